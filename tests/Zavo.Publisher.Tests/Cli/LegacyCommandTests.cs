/*
 * Runs the `legacy` publish command in-process against a temporary folder and checks its result
 * with the client's own manifest and file checks. xUnit builds a new instance for each test case,
 * so the constructor lays out a fresh signing key and content folder and `Dispose` removes them.
 * `Publish` builds the argument list, `Run` executes it, and the tests then read the published
 * line back through `Manifest` and `FileOf`. The refusal cases publish r1 first, break one thing,
 * and compare a `Snapshot` from before with one from after.
 */
using Zavo.Release.Building;
using Zavo.Shell.Legacy;

using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

public sealed class LegacyCommandTests : IDisposable
{
    private const string Platform = "Android";

    private readonly TempDirectory _temp = new();
    private readonly string _key;
    private readonly string _line;
    private readonly string _content;

    public LegacyCommandTests()
    {
        _key = _temp.Combine("signing-key.pem");
        TestReleases.Key.SavePrivateKey(_key);
        // Just a path at this point: the folder comes into being with the first successful
        // publish, so `Snapshot`, which enumerates it, must not run before that.
        _line = _temp.Combine("legacy");
        _content = _temp.Combine("content");
        Write("GameData/ITEMS.json", """{"items":[1]}""");
        Write("bundles/ui/resources/hud/title.txt", "Zavo");
        Write("bundles/town/town.vemo", """{"objects":[{"name":"Square"}]}""");
    }

    /// <summary>
    /// One manifest per platform folder, replaced by a newer release, while the files it lists sit
    /// under that release's own folder (see `FileOf`).
    /// </summary>
    private string Manifest => Path.Combine(_line, Platform, "current.json");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void PublishesFilesAndAManifestTheClientAcceptsThenANewerReleaseBesideThem()
    {
        Assert.Equal(0, Run(out var output, Publish("r1", 1)));

        // The three files are ITEMS.json plus one bundle for each of the folders bundles/town and
        // bundles/ui.
        Assert.Contains("Published legacy release r1 (sequence 1, 3 files)", output, StringComparison.Ordinal);
        var first = NuIcerikManifest.Dogrula(File.ReadAllText(Manifest), TestReleases.Key.PublicKeyXml, Platform, 1);
        Assert.Equal(["Bundles/town.bundle", "Bundles/ui.bundle", "GameData/ITEMS.json"], first.files!.Select(f => f.path).Order(StringComparer.Ordinal));
        Assert.All(first.files!, f => Assert.True(NuIcerikManifest.DosyaDogrula(FileOf("r1", f.path), f)));
        // The resource name is the path below `resources/` without its extension, so
        // bundles/ui/resources/hud/title.txt is found as hud/title, while the asset keeps the
        // whole path under `assets/`.
        Assert.Equal(new NuIcerikVarlik { resource = "hud/title", bundle = "Bundles/ui.bundle", asset = "assets/ui/resources/hud/title.txt" }, Assert.Single(first.assets!));
        Assert.Equal(new NuIcerikSahne { name = "town", bundle = "Bundles/town.bundle", path = "assets/town/town.vemo" }, Assert.Single(first.scenes!));

        Write("GameData/ITEMS.json", """{"items":[1,2]}""");
        Assert.Equal(0, Run(out _, Publish("r2", 2)));

        var second = NuIcerikManifest.Dogrula(File.ReadAllText(Manifest), TestReleases.Key.PublicKeyXml, Platform, 2);
        Assert.Equal("r2", second.release);
        Assert.All(second.files!, f => Assert.True(NuIcerikManifest.DosyaDogrula(FileOf("r2", f.path), f)));
        // The r1 files are checked against the manifest read before r2 went out, which proves that
        // the second publish left them intact for a client still holding the first manifest.
        Assert.All(first.files!, f => Assert.True(NuIcerikManifest.DosyaDogrula(FileOf("r1", f.path), f)));
        Assert.Empty(Directory.EnumerateFiles(_line, "*.tmp-*", SearchOption.AllDirectories));
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        // what goes wrong, exit code, start of the message
        { "same-sequence", 2, "Sequence 1 is not above the published sequence 1" },
        { "release-exists", 1, "already exists; a published release is never rewritten" },
        { "other-key", 1, "does not verify with this signing key" },
        { "dependencies", 2, "Bundle 'town': the legacy line has no bundle dependencies" },
        { "bad-release-name", 2, "'r 2' is not a name" },
        { "not-game-data", 1, "Desteklenmeyen içerik türü." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesAndLeavesThePublishedLineAsItWas(string problem, int exitCode, string message)
    {
        Assert.Equal(0, Run(out _, Publish("r1", 1)));
        var before = Snapshot();
        var key = _key;
        // Each refusal must come from its own rule, so the other values stay valid:
        // "release-exists" reuses r1 but raises the sequence to 2, and "same-sequence" takes the
        // new name r2 but stays at 1.
        var (release, sequence) = problem switch
        {
            "same-sequence" => ("r2", 1L),
            "release-exists" => ("r1", 2L),
            "bad-release-name" => ("r 2", 2L),
            _ => ("r2", 2L),
        };
        // These cases alter the key or the content folder. Both lie outside `_line`, so the
        // changes made here cannot show up in the snapshot comparison.
        switch (problem)
        {
            case "other-key":
                key = _temp.Combine("other-key.pem");
                TestReleases.OtherKey.SavePrivateKey(key);
                break;
            case "dependencies":
                Write("bundles/town/" + ContentFolder.BundleSettingsFile, """{"dependencies":["ui"]}""");
                break;
            case "not-game-data":
                Write("GameData/notes.txt", "not json");
                break;
        }

        // `Publish` puts in the default key path, so the argument equal to `_key` is swapped for
        // the chosen one; in the cases other than "other-key" the swap changes nothing.
        var code = Run(out var error, [.. Publish(release, sequence).Select(a => a == _key ? key : a)]);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void ExplainsItself()
    {
        Assert.Equal(0, Run(out var help, "legacy", "--help"));
        Assert.StartsWith("usage: zavo-publish legacy", help, StringComparison.Ordinal);
    }

    private string[] Publish(string release, long sequence) =>
    [
        "legacy", "--root", _line, "--platform", Platform, "--release", release,
        "--sequence", sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), "--signing-key", _key, "--content", _content,
    ];

    private string FileOf(string release, string path) => Path.Combine(_line, Platform, "releases", release, "files", path);

    /// <summary>
    /// Maps each file's relative path to the SHA-256 of its bytes, so an added, removed, renamed or
    /// rewritten file makes two snapshots unequal, whatever order the files are enumerated in.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(_line, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_line, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
