/*
 * Activates a release with NuIcerik.Etkinlestir and then asks the static facade for data file
 * paths (VeriYolu) and scene paths (SahneYolu). The two lookups treat unknown names differently:
 * VeriYolu answers null, while SahneYolu hands the name back. The active release is static state,
 * so each test activates its own manifest before it asks.
 */
using Zavo.Shell.Legacy;
using Zavo.Shell.Tests.Launcher;

namespace Zavo.Shell.Tests.Legacy;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps them from replacing each
/// other's active release.
/// </summary>
[Collection(BridgeCollection.Name)]
public sealed class NuIcerikVeriSahneTests : ContentFacadeTestBase
{
    private const string ScenesBundle = "Bundles/scenes.bundle";

    /// <summary>Listed data paths that are not plain relative paths (adopted manifests are not checked by the legacy rules).</summary>
    public static TheoryData<string> UnsafeListedNames => new()
    {
        "../escape.json",
        "sub/../../escape.json",
        "./ITEMS.json",
        "sub//ITEMS.json",
        "sub\\ITEMS.json",
        "C:ITEMS.json",
        "%2e%2e/ITEMS.json",
        "ITEMS\u0000.json",
        "ITEMS\n.json",
        new string('a', 300) + ".json",
    };

    [Fact]
    public void ListedDataFilesResolveUnderTheReleaseDirectoryAndOthersAnswerNothing()
    {
        Directory.CreateDirectory(Path.Combine(ReleaseRoot, "GameData"));
        File.WriteAllText(Path.Combine(ReleaseRoot, "GameData", "ITEMS.json"), """{"items":[]}""");
        // SKILLS.json is listed, but with the kind "bundle", so a lookup for data must not find
        // it.
        NuIcerik.Etkinlestir(
            ReleaseRoot,
            Manifest(files: [FileEntry("GameData/ITEMS.json", "data"), FileEntry("GameData/SKILLS.json", "bundle")]),
            ByPath(),
            hot: false);

        var path = NuIcerik.VeriYolu("ITEMS.json");
        Assert.Equal(Path.Combine(ReleaseRoot, "GameData", "ITEMS.json"), path);
        Assert.Equal("""{"items":[]}""", File.ReadAllText(path!));
        // Names match by exact case, whatever the file system itself would accept.
        Assert.Null(NuIcerik.VeriYolu("items.json"));
        Assert.Null(NuIcerik.VeriYolu("MONSTERS.json"));
        Assert.Null(NuIcerik.VeriYolu("SKILLS.json"));
    }

    [Fact]
    public void AdoptedDataFileWithLettersOutsideAsciiIsReachable()
    {
        Directory.CreateDirectory(Path.Combine(ReleaseRoot, "GameData", "Eşyalar"));
        File.WriteAllText(Path.Combine(ReleaseRoot, "GameData", "Eşyalar", "KILIÇ.json"), "{}");
        // The letters "ş" and "Ç" must come through unchanged from the listing to the path on
        // disk.
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest(files: [FileEntry("GameData/Eşyalar/KILIÇ.json", "data")]), ByPath(), hot: true);

        var path = NuIcerik.VeriYolu("Eşyalar/KILIÇ.json");

        Assert.Equal(Path.Combine(ReleaseRoot, "GameData", "Eşyalar", "KILIÇ.json"), path);
        Assert.Equal("{}", File.ReadAllText(path!));
    }

    [Theory]
    [MemberData(nameof(UnsafeListedNames))]
    public void RefusesListedDataPathsThatAreNotPlainRelativePaths(string name)
    {
        // Activation takes the bad listing without complaint; the refusal comes only at the
        // lookup. The last name gives 9 + 300 + 5 = 314 characters with its folder, which is too
        // long.
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest(files: [FileEntry("GameData/" + name, "data")]), ByPath(), hot: true);

        var refusal = Assert.Throws<InvalidDataException>(() => NuIcerik.VeriYolu(name));

        Assert.Equal("İçerik yolu geçersiz.", refusal.Message);
        // A refused lookup leaves the release active.
        Assert.Equal("r7", NuIcerik.Surum);
    }

    [Fact]
    public void SceneNamesMatchExactlyAndTheFirstListingWins()
    {
        NuIcerik.Etkinlestir(
            ReleaseRoot,
            Manifest(scenes: [
                Scene("Town", ScenesBundle, "Assets/Scenes/Town.vemo"),
                Scene("Dungeon", ScenesBundle, "assets/scenes/dungeon.vemo"),
                Scene("Town", ScenesBundle, "Assets/Scenes/TownOld.vemo"),
            ]),
            ByPath(),
            hot: false);

        // "Town" is listed twice, and TownOld must not replace the earlier path.
        Assert.Equal("Assets/Scenes/Town.vemo", NuIcerik.SahneYolu("Town"));
        Assert.Equal("assets/scenes/dungeon.vemo", NuIcerik.SahneYolu("Dungeon"));
        // "town" differs from a listed name only in case, so it counts as unlisted and comes back
        // as given.
        Assert.Equal("town", NuIcerik.SahneYolu("town"));
        Assert.Equal("Arena", NuIcerik.SahneYolu("Arena"));
    }
}
