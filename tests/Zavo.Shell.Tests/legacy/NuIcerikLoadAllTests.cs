/*
 * Checks how NuIcerik.LoadAll combines built-in resources with assets listed in an activated
 * manifest. The constructor puts both sources in place and activates the content, so each test
 * only asks for a folder or a key. Object names shared between the sources, with different texts,
 * show which source answered. NuIcerik is static, so the tests run in a named collection, whose
 * members xUnit does not run in parallel.
 */
using Zavo.Engine.Bundles;
using Zavo.Engine.Resources;
using Zavo.Shell.Legacy;
using Zavo.Shell.Tests.Launcher;

namespace Zavo.Shell.Tests.Legacy;

[Collection(BridgeCollection.Name)]
public sealed class NuIcerikLoadAllTests : ContentFacadeTestBase
{
    private const string ItemsBundle = "Bundles/items.bundle";

    public NuIcerikLoadAllTests()
    {
        PutResource("Items/a.txt", "built-in a");
        PutResource("Items/c.txt", "built-in c");
        PutResource("Items/e.txt", "built-in e");
        PutResource("Items/panel.template", """{"name":"BuiltInPanel"}""");
        PutResource("Items2/x.txt", "built-in x");

        // The sheet asset carries two sub-objects, so one listed key can give three texts. The
        // text c is stored under assets/more but listed as Items/z: the key decides the folder it
        // belongs to, while its own name decides what it replaces.
        var bundle = OpenBundle(new BundleWriter(ItemsBundle)
            .AddText("assets/items/a.txt", "bundle a")
            .AddText("assets/more/c.txt", "bundle c")
            .AddAsset("assets/items/sheet.txt", AssetDecoders.TextType, "sheet"u8.ToArray(), TextSub("b", "bundle b"), TextSub("e", "bundle e"))
            .AddText("assets/items2/x.txt", "bundle x")
            .AddTemplate("assets/items/panel.template", Template("BundlePanel")));

        // Manifest order, not key order, decides which bundle object wins a shared name.
        NuIcerik.Etkinlestir(
            ReleaseRoot,
            Manifest([
                Asset("Items/sheet", ItemsBundle, "assets/items/sheet.txt"),
                Asset("Items/z", ItemsBundle, "assets/more/c.txt"),
                Asset("Items/a", ItemsBundle, "assets/items/a.txt"),
                Asset("Items/panel", ItemsBundle, "assets/items/panel.template"),
                Asset("Items2/x", ItemsBundle, "assets/items2/x.txt"),
            ]),
            ByPath(bundle),
            hot: false);
    }

    /// <summary>
    /// Trailing slashes make no difference. Starting from a, c, e, the sheet entry comes first: it
    /// appends sheet and b and replaces e in place. Items/z then replaces c, and Items/a replaces
    /// a, which gives a, c, e, sheet, b.
    /// </summary>
    [Theory]
    [InlineData("Items")]
    [InlineData("Items/")]
    [InlineData("Items//")]
    public void FolderMergesBuiltInObjectsWithListedAssetsInManifestOrderReplacingNamesInPlace(string folder)
    {
        // Built-in a, c, e keep their places; listed assets replace them by name or append new names.
        // "Items2/x" is not inside "Items/", so its x stays out.
        Assert.Equal(
            ["a=bundle a", "c=bundle c", "e=bundle e", "sheet=sheet", "b=bundle b"],
            Texts(NuIcerik.LoadAll<TextAsset>(folder)));
        // The type asked for filters the result. Both templates are named panel, so only the name
        // of the instantiated object tells that the bundle's one replaced the built-in.
        Assert.Equal(["panel"], NuIcerik.LoadAll<ObjectTemplate>(folder).Select(t => t.Name));
        Assert.Equal("BundlePanel", NuIcerik.LoadAll<ObjectTemplate>(folder)[0].Instantiate(World).Name);
    }

    /// <summary>
    /// An exact key is not treated as a folder: the main asset comes first, then its sub-objects,
    /// and no built-in object is mixed in.
    /// </summary>
    [Fact]
    public void ListedKeyGivesOnlyItsAssetWithSubObjects()
    {
        Assert.Equal(["sheet=sheet", "b=bundle b", "e=bundle e"], Texts(NuIcerik.LoadAll<TextAsset>("Items/sheet")));
        // A listed key without objects of the requested type gives an empty result, not null.
        Assert.Empty(NuIcerik.LoadAll<ObjectTemplate>("Items/sheet"));
    }

    [Fact]
    public void FolderReadsOnlyBuiltInResourcesUnlessAListedKeyLiesInsideIt()
    {
        // No manifest key starts with Other/, so the activated content adds nothing here.
        PutResource("Other/q.txt", "built-in q");

        Assert.Equal(["q=built-in q"], Texts(NuIcerik.LoadAll<TextAsset>("Other")));
        Assert.Equal(["x=bundle x"], Texts(NuIcerik.LoadAll<TextAsset>("Items2")));
    }
}
