/*
 * Publishes small releases into a temporary folder and checks them with the client's own manifest
 * and file verification, so builder and client are tested against each other. One test follows a
 * release from builder to signed envelope to files on disk. The others check that unsafe names and
 * repeated paths are refused without leaving anything behind.
 */
using Zavo.Engine.Bundles;
using Zavo.Release.Legacy;
using Zavo.Release.Signing;
using Zavo.Shell.Legacy;

namespace Zavo.Shell.Tests.Legacy;

public sealed class LegacyReleaseBuilderTests : IDisposable
{
    private const string Platform = LegacySigningFixture.Platform;

    /// <summary>
    /// Static because xUnit creates a new instance for each test case, and generating an RSA key
    /// every time would be slow.
    /// </summary>
    private static readonly ReleaseSigningKey Key = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);

    private readonly string _line = Directory.CreateTempSubdirectory("zavo-legacy-line-").FullName;

    /// <summary>
    /// Each row spoils one name and ends with the parameter the exception must blame.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedNames => new()
    {
        { "../android", "r1", "GameData/ITEMS.json", "platform" },
        { Platform, "r1/../r2", "GameData/ITEMS.json", "release" },
        { Platform, "r1", "../GameData/ITEMS.json", "path" },
        { Platform, "r1", "/etc/ITEMS.json", "path" },
        { Platform, "r1", "GameData\\ITEMS.json", "path" },
    };

    public void Dispose() => Directory.Delete(_line, recursive: true);

    [Fact]
    public void PublishesFilesAndASignedManifestThatTheClientAccepts()
    {
        var builder = new LegacyReleaseBuilder(Platform, "r1", 3)
            .AddData("GameData/ITEMS.json", """{"items":[]}""")
            .AddBundle("Bundles/ui.bundle", new BundleWriter("Bundles/ui.bundle").AddText("assets/ui/a.txt", "a"))
            .AddAsset("UI/a", "Bundles/ui.bundle", "assets/ui/a.txt");

        var envelope = builder.Publish(_line, Key);

        var platformRoot = Path.Combine(_line, Platform);
        Assert.Equal(envelope, File.ReadAllText(Path.Combine(platformRoot, "current.json")));
        var manifest = NuIcerikManifest.Dogrula(envelope, Key.PublicKeyXml, Platform, 3);
        Assert.Equal(("r1", 3L), (manifest.release, manifest.sequence));
        Assert.Equal(["GameData/ITEMS.json", "Bundles/ui.bundle"], manifest.files!.Select(f => f.path));
        Assert.All(manifest.files!, f => Assert.True(NuIcerikManifest.DosyaDogrula(Path.Combine(platformRoot, "releases", "r1", "files", f.path), f)));
        // The three are current.json, the data file and the bundle, so publishing leaves no
        // temporary or extra file behind.
        Assert.Equal(3, Directory.EnumerateFiles(_line, "*", SearchOption.AllDirectories).Count());
    }

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void RefusesNamesThatWouldLeaveTheContentLine(string platform, string release, string path, string parameter)
    {
        // Construction, AddData and Publish all run inside the lambda, so the refusal may come
        // from any of them, as long as nothing was written.
        var failure = Assert.ThrowsAny<ArgumentException>(() =>
            new LegacyReleaseBuilder(platform, release, 1).AddData(path, "{}").Publish(_line, Key));

        Assert.Equal(parameter, failure.ParamName);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_line));
    }

    [Fact]
    public void RefusesAPathListedTwice()
    {
        var builder = new LegacyReleaseBuilder(Platform, "r1", 1).AddData("GameData/ITEMS.json", "{}");

        Assert.Equal("path", Assert.Throws<ArgumentException>(() => builder.AddData("GameData/ITEMS.json", "[]")).ParamName);
        // The refused second call must leave the first entry in place and add none.
        Assert.Single(builder.Contents);
    }
}
