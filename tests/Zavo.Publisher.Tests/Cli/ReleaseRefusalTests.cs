/*
 * Feeds the `release` command broken input and checks that it exits with the right code, names the
 * cause and leaves the live root byte for byte the same. `PublishLiveRelease` first puts a good
 * release 1 in place and returns the arguments shared by later runs; `Break` then damages a copy
 * of its content, or the sequence or platform, according to the name of the case. The remaining
 * tests start from the same live release and cover missing files in `verify`, the `--name=value`
 * form, and the cleanup of build folders left behind.
 */
using System.Security.Cryptography;
using Zavo.Release.Building;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.TestSupport;
using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

/// <summary>What the publisher refuses before anything is published: each refusal names the file and the rule, and the live release stays.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReleaseRefusalTests
{
    // A module whose validator, bound through the bridge as a release binds it, wants schema 1.
    private const string ModuleSource = """
        namespace Zavo.Gameplay.Hot
        {
            public sealed class Module : Zavo.Shell.Activation.IHotGameplayModule
            {
                private System.IDisposable? _binding;

                public int ContractVersion => 1;

                public void Initialize() { }

                public void ActivateSubsystems() =>
                    _binding = Zavo.Shell.Launcher.NuAotUpdaterBridge.Bind(() => { }, () => { }, Validate);

                public void AfterSceneLoaded() { }

                public Zavo.Shell.Activation.HotGameplayLoginMode PrepareShutdown(bool codeVersionChanged, bool saveAcknowledged, bool pendingWorkCompleted) =>
                    Zavo.Shell.Activation.HotGameplayLoginMode.NormalLogin;

                public void CompleteShutdown() { }

                public void Dispose() => _binding?.Dispose();

                private static bool Validate(string json, out string error)
                {
                    error = json.Contains("\"schema\":1") ? string.Empty : "şema sürümü 1 olmalı.";
                    return error.Length == 0;
                }
            }
        }
        """;

    /// <summary>
    /// Columns are the case name, which must match a label in `Break`, the exit code, and the
    /// fragments that must all occur in the output. Exit code 2 stands for a wrong argument, here
    /// the platform; refused content and a refused sequence give 1.
    /// </summary>
    public static TheoryData<string, int, string[]> Refusals => new()
    {
        { "invalid JSON in a data file", 1, ["GameData/items.json", "line 2", "not valid JSON"] },
        { "an action file the game's validator refuses", 1, ["GAMEPLAY_ACTIONS.json", "validator refuses it", "şema sürümü 1 olmalı."] },
        { "random bytes saved as .json", 1, ["GameData/noise.json", "not valid JSON"] },
        { "an unknown platform", 2, ["--platform linux", "StandaloneLinux64"] },
        { "the live sequence again", 1, ["Release 1 is live", "publish 2 or above, not 1"] },
        { "a data file over the per-file limit", 1, ["GameData/big.json", "536870913 bytes", "at most 536870912 bytes"] },
        { "a broken scene file", 1, ["town.vemo", "line 3"] },
        { "a scene naming a component the release lacks", 1, ["town.vemo: object 'Square/Flag'", "Zavo.Gameplay.Hot.Banner' was not found"] },
        { "an image that does not decode", 1, ["hud/flag.png", "the image does not decode"] },
        { "names that differ only in case, Unicode form or the Kelvin sign", 1, ["GameData/Items.json and GameData/items.json", "GameData/cafe\u0301.json and GameData/caf\u00e9.json", "GameData/key.json and GameData/\u212Aey.json"] },
        { "names reserved on Windows", 1, ["GameData/CON.json", "GameData/aux.txt.json", "GameData/a<b.json", "COM1"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesBeforePublishingAndLeavesTheLiveReleaseAsItWas(string broken, int exitCode, string[] named)
    {
        using var temp = new TempDirectory();
        // The returned arguments leave out sequence, platform, content and assembly, so each run
        // can add its own.
        var (root, release) = PublishLiveRelease(temp);
        var live = Snapshot(root);
        var content = temp.Combine("content-2");
        // The damage is done to a copy of content that was just published successfully, so a
        // refusal can be traced to the one thing that `Break` changed.
        TestFiles.CopyTree(temp.Combine("content-1"), content);
        var sequence = "2";
        var platform = "Android";
        Break(broken, content, ref sequence, ref platform);
        // Runs after `Break`, because the file name and the assembly name must follow the sequence
        // it may have changed. For "the live sequence again" that gives a proper R1 assembly, so
        // the sequence is the reason for the refusal and not a name mismatch.
        File.WriteAllBytes(temp.Combine("Zavo.Gameplay.R" + sequence + ".dll"), Assembly(long.Parse(sequence, System.Globalization.CultureInfo.InvariantCulture)));

        var code = Run(out var text, [.. release, "--sequence", sequence, "--platform", platform, "--content", content, "--assembly", temp.Combine("Zavo.Gameplay.R" + sequence + ".dll")]);

        // Puts the case and the full output into the failure message, since a bare exit code would
        // not tell which rule stepped in.
        Assert.True(exitCode == code, $"{broken}: exit {code}\n{text}");
        Assert.All(named, part => Assert.Contains(part, text, StringComparison.Ordinal));
        Assert.DoesNotContain("Published release", text, StringComparison.Ordinal);
        Assert.Equal(live, Snapshot(root));
    }

    [Fact]
    public void VerifyNamesEveryMissingFileAndPublishAcceptsTheSameContentUnbroken()
    {
        using var temp = new TempDirectory();
        var (root, _) = PublishLiveRelease(temp);
        string[] verify = ["verify", "--root", root, "--public-key", temp.Combine("signing-public.xml")];
        // The undamaged release has to pass first, so that the problems reported later come from
        // the deletions.
        Assert.Equal(0, Run(out var accepted, verify));

        // Two files are removed to show that `verify` goes on after the first problem: it must
        // count both and name each with its path.
        File.Delete(Path.Combine(root, "GameData", "items.json"));
        File.Delete(Path.Combine(root, "GameData", "GAMEPLAY_ACTIONS.json"));

        Assert.Equal(1, Run(out var refused, verify));
        Assert.Contains("(2 problems)", refused, StringComparison.Ordinal);
        Assert.Contains("GameData/items.json: a content file is missing", refused, StringComparison.Ordinal);
        Assert.Contains("GameData/GAMEPLAY_ACTIONS.json: a content file is missing", refused, StringComparison.Ordinal);
    }

    [Fact]
    public void TakesOptionValuesAfterAnEqualsSign()
    {
        using var temp = new TempDirectory();
        var (root, _) = PublishLiveRelease(temp);
        // Makes sure the file is there to begin with; without this the final check that it is gone
        // would prove nothing about `--no-zstd`.
        Assert.True(File.Exists(Path.Combine(root, "hot-transfer.json")), "release 1 carries zstd copies");
        File.WriteAllBytes(temp.Combine("Zavo.Gameplay.R2.dll"), Assembly(2));

        var code = Run(
            out var text,
            "release", $"--root={root}", "--sequence=2", "--platform=Android", "--client-abi=4", $"--signing-key={temp.Combine("signing-key.pem")}",
            $"--content={temp.Combine("content-1")}", $"--assembly={temp.Combine("Zavo.Gameplay.R2.dll")}", "--no-zstd");

        Assert.True(code == 0, $"exit {code}: {text}");
        Assert.Contains("Published release 2", text, StringComparison.Ordinal);
        // The root is reused, so the hot-transfer.json of release 1 must have disappeared and not
        // just have been left unwritten.
        Assert.False(File.Exists(Path.Combine(root, "hot-transfer.json")));
    }

    [Fact]
    public void RemovesWhatAKilledPublishLeftBesideTheRootButNotABuildStillRunning()
    {
        using var temp = new TempDirectory();
        var (root, release) = PublishLiveRelease(temp);
        // Both folders follow the naming pattern of build folders beside the root. What sets them
        // apart is the lock: `dead` has no .lock file, while `running` has one that is held open.
        var dead = temp.Combine(".android.build-" + Guid.NewGuid().ToString("N"));
        var running = temp.Combine(".android.build-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dead, "release"));
        File.WriteAllText(Path.Combine(dead, "release", "hot-code.json"), "{}");
        Directory.CreateDirectory(running);
        // `FileShare.None` keeps others from opening the lock file while the stream lives, which
        // is how a build in progress looks to the publisher. The `using` keeps it held until the
        // test ends, past the assertions.
        using var held = new FileStream(Path.Combine(running, ".lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        File.WriteAllBytes(temp.Combine("Zavo.Gameplay.R2.dll"), Assembly(2));

        var code = Run(out var text, [.. release, "--sequence", "2", "--platform", "Android", "--content", temp.Combine("content-1"), "--assembly", temp.Combine("Zavo.Gameplay.R2.dll")]);

        Assert.True(code == 0, text);
        Assert.False(Directory.Exists(dead));
        Assert.True(Directory.Exists(running));
        // Also proves that the successful publish removed its own build folder, since `running` is
        // the only one left.
        Assert.Equal([running], Directory.EnumerateDirectories(temp.Path, ".android.build-*"));
    }

    /// <summary>
    /// Applies the damage for one case. Most cases write into the content folder; the platform and
    /// sequence cases change the arguments through the `ref` parameters instead.
    /// </summary>
    private static void Break(string broken, string content, ref string sequence, ref string platform)
    {
        var data = Path.Combine(content, "GameData");
        switch (broken)
        {
            case "invalid JSON in a data file":
                File.WriteAllText(Path.Combine(data, "items.json"), "{\n  \"items\": [1, 2,]\n}");
                break;
            case "an action file the game's validator refuses":
                // Well-formed JSON, so the syntax check lets it through; the `Validate` method in
                // `ModuleSource` refuses it because it looks for `"schema":1`. This shows that the
                // game's own code is run before publishing.
                File.WriteAllText(Path.Combine(data, "GAMEPLAY_ACTIONS.json"), """{"schema":2,"actions":[]}""");
                break;
            case "random bytes saved as .json":
                File.WriteAllBytes(Path.Combine(data, "noise.json"), RandomNumberGenerator.GetBytes(4096));
                break;
            case "an unknown platform":
                platform = "linux";
                break;
            case "the live sequence again":
                sequence = "1";
                break;
            case "a data file over the per-file limit":
                // Sparse: its length is what the publisher judges, before reading a byte.
                using (var big = File.Create(Path.Combine(data, "big.json")))
                {
                    // One byte over the limit: 512 × 1024 × 1024 = 536870912, plus 1.
                    big.SetLength(536870913);
                }

                break;
            case "a broken scene file":
                File.WriteAllText(Path.Combine(content, "bundles", "town", "town.vemo"), "{\n  \"objects\": [\n    {\"name\": \"Square\",}\n  ]\n}");
                break;
            case "a scene naming a component the release lacks":
                // The JSON is valid, but `ModuleSource` declares no Banner type. Flag is nested
                // under Square, hence the object path Square/Flag in the message.
                File.WriteAllText(Path.Combine(content, "bundles", "town", "town.vemo"), """{"objects":[{"name":"Square","children":[{"name":"Flag","components":[{"type":"Zavo.Gameplay.Hot.Banner"}]}]}]}""");
                break;
            case "an image that does not decode":
                // A PNG signature over a cut-off header.
                File.WriteAllBytes(Path.Combine(content, "bundles", "ui", "resources", "hud", "flag.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13]);
                break;
            case "names that differ only in case, Unicode form or the Kelvin sign":
                // Collides with the items.json already copied from the first content folder. The
                // two can exist side by side only on a file system that tells upper and lower case
                // apart.
                File.WriteAllText(Path.Combine(data, "Items.json"), "{}");
                // An é as one character here and as e plus a combining accent in the next line:
                // different strings that look the same and become equal under Unicode
                // normalization.
                File.WriteAllText(Path.Combine(data, "caf\u00e9.json"), "{}");
                File.WriteAllText(Path.Combine(data, "cafe\u0301.json"), "{}");
                // U+212A is the Kelvin sign, whose lower-case form is an ordinary k, so this name
                // and key.json become equal when case is ignored.
                File.WriteAllText(Path.Combine(data, "\u212Aey.json"), "{}");
                File.WriteAllText(Path.Combine(data, "key.json"), "{}");
                break;
            case "names reserved on Windows":
                // Windows reserves device names such as CON and AUX whatever extension follows, so
                // aux.txt.json is caught by the part before its first dot. The `<` two lines down
                // is a character that Windows does not allow in file names.
                File.WriteAllText(Path.Combine(data, "CON.json"), "{}");
                File.WriteAllText(Path.Combine(data, "aux.txt.json"), "{}");
                File.WriteAllText(Path.Combine(data, "a<b.json"), "{}");
                // The reserved name is a folder this time, which shows that each part of the path
                // is checked and not just the file name. It is written in lower case, while the
                // message is expected to say COM1.
                Directory.CreateDirectory(Path.Combine(data, "com1"));
                File.WriteAllText(Path.Combine(data, "com1", "x.json"), "{}");
                break;
            default:
                // A theory row whose name has no label here stops with that name, instead of
                // publishing unbroken content and failing with a confusing exit code.
                throw new ArgumentException(broken);
        }
    }

    // Release 1 live in the root, published from a content folder with data, actions, a resource and a scene.
    private static (string Root, string[] Release) PublishLiveRelease(TempDirectory temp)
    {
        var keyFile = temp.Combine("signing-key.pem");
        TestReleases.Key.SavePrivateKey(keyFile);
        File.WriteAllText(temp.Combine("signing-public.xml"), TestReleases.Key.PublicKeyXml);
        var content = temp.Combine("content-1");
        Directory.CreateDirectory(Path.Combine(content, "GameData"));
        Directory.CreateDirectory(Path.Combine(content, "bundles", "ui", "resources", "hud"));
        Directory.CreateDirectory(Path.Combine(content, "bundles", "town"));
        File.WriteAllText(Path.Combine(content, "GameData", "items.json"), """{"items":[1]}""");
        // About 120 KB of one repeated string (20000 × 5 characters, 19999 commas and 2 brackets
        // make 120001), which compresses very well; the test of `--no-zstd` depends on release 1
        // having zstd copies.
        File.WriteAllText(Path.Combine(content, "GameData", "rows.json"), "[" + string.Join(",", Enumerable.Repeat("\"row\"", 20000)) + "]");
        File.WriteAllText(Path.Combine(content, "GameData", "GAMEPLAY_ACTIONS.json"), """{"schema":1,"actions":[]}""");
        File.WriteAllText(Path.Combine(content, "bundles", "ui", "resources", "hud", "title.txt"), "Zavo");
        File.WriteAllText(Path.Combine(content, "bundles", "town", "town.vemo"), """{"objects":[{"name":"Square"}]}""");
        File.WriteAllText(Path.Combine(content, "bundles", "town", ContentFolder.BundleSettingsFile), """{"dependencies":["ui"]}""");
        File.WriteAllBytes(temp.Combine("Zavo.Gameplay.R1.dll"), Assembly(1));
        var root = temp.Combine("android");
        string[] release = ["release", "--root", root, "--client-abi", "4", "--signing-key", keyFile];
        var code = Run(out var text, [.. release, "--sequence", "1", "--platform", "Android", "--content", content, "--assembly", temp.Combine("Zavo.Gameplay.R1.dll")]);
        // Stops at once with the publisher's output if the good release is refused, so the tests
        // that build on it do not fail later for an unrelated reason.
        Assert.True(code == 0, text);
        return (root, release);
    }

    /// <summary>
    /// Compiles the same source under the name that belongs to the sequence, so the assemblies of
    /// two releases differ in identity while their validator behaves alike.
    /// </summary>
    private static byte[] Assembly(long sequence) =>
        SourceCompiler.Compile(HotModuleLoader.VersionedAssemblyName(sequence), ModuleSource, [.. SourceCompiler.Runtime, SourceCompiler.Of(typeof(IHotGameplayModule))]);

    /// <summary>
    /// Relative path to SHA-256 for the files under the root. Paths are compared ordinally, so a
    /// change in nothing but the case of a name counts as a difference.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))), StringComparer.Ordinal);
}
