/*
 * Tests how the content facade switches between releases and back to the built-in resources. Each
 * test opens real bundles, activates them with Etkinlestir and then looks at the version, the hot
 * flag, the loaded text and which bundles are still open. The constructor binds a reset handler
 * that loads through the facade while a switch is under way and notes what it saw in _seenAtReset.
 * Sifirla returns to the built-in state, whose version reads "APK". Refused or failing activations
 * must leave the earlier release fully in place.
 */
using Zavo.Engine.Bundles;
using Zavo.Engine.Resources;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using Zavo.Shell.Tests.Launcher;

namespace Zavo.Shell.Tests.Legacy;

/// <summary>
/// The facade and bridge are static, and xUnit does not run tests of one collection in parallel
/// with each other.
/// </summary>
[Collection(BridgeCollection.Name)]
public sealed class NuIcerikEtkinlestirTests : ContentFacadeTestBase
{
    private const string UiBundle = "Bundles/ui.bundle";

    private readonly List<string> _seenAtReset = [];

    /// <summary>
    /// The base constructor runs first and resets the bridge, so the binding made here survives
    /// until the test ends or binds again.
    /// </summary>
    public NuIcerikEtkinlestirTests()
    {
        PutResource("Texts/hello.txt", "built-in hello");

        // Gameplay code that reloads at once in its reset handler, as a cache-dropping game does.
        NuAotUpdaterBridge.Bind(
            () => _seenAtReset.Add(NuIcerik.Surum + ":" + NuIcerik.Load<TextAsset>("Texts/hello")?.Text + ":" + NuIcerik.HotBenimsendi),
            () => { },
            (string _, out string error) =>
            {
                error = string.Empty;
                return true;
            });
    }

    /// <summary>
    /// Each row names one fault, which the test turns into a bad argument, and the parameter the
    /// exception must blame.
    /// </summary>
    public static TheoryData<string, string> RefusedActivations => new()
    {
        { "no root", "root" },
        { "empty root", "root" },
        { "no manifest", "manifest" },
        { "no bundles", "bundles" },
        { "duplicate key", "manifest" },
        { "asset entry missing", "manifest" },
        { "file entry missing", "manifest" },
        { "scene entry missing", "manifest" },
    };

    [Fact]
    public void ResetHandlerReadsTheNewContentAfterActivationAndTheBuiltInOnesAfterReset()
    {
        var first = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/hello.txt", "release 7 hello"));
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt")]), ByPath(first), hot: false);

        var secondBundle = new BundleWriter("Bundles/ui8.bundle").AddText("assets/texts/hello.txt", "release 8 hello");
        var second = OpenBundle(secondBundle);
        NuIcerik.Etkinlestir(
            ReleaseRoot,
            Manifest([Asset("Texts/hello", "Bundles/ui8.bundle", "assets/texts/hello.txt")], release: "r8"),
            ByPath(second),
            hot: true);

        // No content is left after this, so the handler's third load must fall back to the file
        // written by PutResource.
        NuIcerik.Sifirla();

        // Each entry is version, text and hot flag as seen inside the handler. "r8:release 8
        // hello:True" shows that all three had already changed when the handler ran; had it run
        // before the switch, it would have cached release 7 again.
        Assert.Equal(["r7:release 7 hello:False", "r8:release 8 hello:True", "APK:built-in hello:False"], _seenAtReset);
    }

    [Fact]
    public void NewContentUnloadsTheReplacedBundlesAndKeepsTheOnesItReuses()
    {
        // This bundle is passed to both activations but no asset entry names it, so being in the
        // new map is enough to keep it open.
        var shared = OpenBundle(new BundleWriter("bundles/c0123456789abcdef/shared.bundle").AddText("assets/texts/a.txt", "shared"));
        var old = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/hello.txt", "release 7 hello"));
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt")]), ByPath(shared, old), hot: true);
        var loaded = NuIcerik.Load<TextAsset>("Texts/hello")!;

        var next = OpenBundle(new BundleWriter("Bundles/ui8.bundle").AddText("assets/texts/hello.txt", "release 8 hello"));
        NuIcerik.Etkinlestir(
            ReleaseRoot,
            Manifest([Asset("Texts/hello", "Bundles/ui8.bundle", "assets/texts/hello.txt")], release: "r8"),
            ByPath(shared, next),
            hot: true);

        Assert.False(old.IsOpen);
        Assert.True(shared.IsOpen);
        Assert.True(next.IsOpen);
        // The object loaded before the switch keeps its text although its bundle is now closed; a
        // new load of the same key gets release 8.
        Assert.Equal("release 7 hello", loaded.Text);
        Assert.Equal("release 8 hello", NuIcerik.Load<TextAsset>("Texts/hello")!.Text);
    }

    [Fact]
    public void ResetUnloadsTheBundlesButKeepsLoadedObjectsUsable()
    {
        var bundle = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/hello.txt", "bundle hello"));
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt")]), ByPath(bundle), hot: true);
        var loaded = NuIcerik.Load<TextAsset>("Texts/hello")!;

        NuIcerik.Sifirla();

        Assert.False(bundle.IsOpen);
        Assert.Empty(World.Bundles);
        Assert.Equal("bundle hello", loaded.Text);
        Assert.Equal("APK", NuIcerik.Surum);
        Assert.False(NuIcerik.HotBenimsendi);
        // VarlikVar reports false here while Load still succeeds, because Load falls back to the
        // built-in resource.
        Assert.False(NuIcerik.VarlikVar("Texts/hello"));
        Assert.Equal("built-in hello", NuIcerik.Load<TextAsset>("Texts/hello")!.Text);
    }

    [Fact]
    public void HotFlagMarksAdoptedContentUntilAnotherActivationOrAReset()
    {
        // A manifest without assets and an empty bundle map are valid, so the flag and version can
        // be tested without opening a bundle.
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest(release: "hot5"), ByPath(), hot: true);
        Assert.True(NuIcerik.HotBenimsendi);
        Assert.Equal("hot5", NuIcerik.Surum);

        NuIcerik.Etkinlestir(ReleaseRoot, Manifest(release: "legacy9"), ByPath(), hot: false);
        Assert.False(NuIcerik.HotBenimsendi);
        Assert.Equal("legacy9", NuIcerik.Surum);

        NuIcerik.Etkinlestir(ReleaseRoot, Manifest(release: "hot6"), ByPath(), hot: true);
        NuIcerik.Sifirla();
        Assert.False(NuIcerik.HotBenimsendi);
        Assert.Equal("APK", NuIcerik.Surum);
    }

    [Theory]
    [MemberData(nameof(RefusedActivations))]
    public void RefusedActivationChangesNothingAndResetsNoGameplay(string fault, string parameter)
    {
        var bundle = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/hello.txt", "bundle hello"));
        var active = ByPath(bundle);
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt")]), active, hot: true);
        // The setup activation ran the reset handler too. Its entry is dropped so that the list
        // shows just what the refused call does.
        _seenAtReset.Clear();

        var asset = Asset("Texts/other", UiBundle, "assets/texts/hello.txt");
        // One argument is spoiled per row and the others stay valid. They carry release r8 and
        // hot: false, both different from the active r7 and true, so a partly applied activation
        // would show in the checks below.
        var refusal = Assert.ThrowsAny<ArgumentException>(() => NuIcerik.Etkinlestir(
            fault switch { "no root" => null!, "empty root" => string.Empty, _ => ReleaseRoot },
            fault switch
            {
                "no manifest" => null!,
                "duplicate key" => Manifest([asset, asset], release: "r8"),
                "asset entry missing" => Manifest([asset, null!], release: "r8"),
                "file entry missing" => Manifest(files: [null!], release: "r8"),
                "scene entry missing" => Manifest(scenes: [null!], release: "r8"),
                _ => Manifest(release: "r8"),
            },
            fault == "no bundles" ? null! : ByPath(),
            hot: false));

        Assert.Equal(parameter, refusal.ParamName);
        Assert.Empty(_seenAtReset);
        Assert.Equal("r7", NuIcerik.Surum);
        Assert.True(NuIcerik.HotBenimsendi);
        Assert.True(bundle.IsOpen);
        Assert.Equal("bundle hello", NuIcerik.Load<TextAsset>("Texts/hello")!.Text);
    }

    [Fact]
    public void AResetHandlerThatFailsLeavesThePreviousContentActiveWithItsBundlesOpen()
    {
        var old = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/hello.txt", "release 7 hello"));
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt")]), ByPath(old), hot: true);
        // Bound after the first activation, which therefore succeeds; the throwing handler is met
        // by the second one.
        using var refusing = NuAotUpdaterBridge.Bind(
            () => throw new InvalidOperationException("gameplay refused"),
            () => { },
            (string _, out string error) =>
            {
                error = string.Empty;
                return true;
            });
        var next = OpenBundle(new BundleWriter("Bundles/ui8.bundle").AddText("assets/texts/hello.txt", "release 8 hello"));

        // The handler's exception must reach the caller unchanged, and the facade must go back to
        // r7. The old bundle has to be still open at that point, so replaced bundles may be
        // unloaded only once the handler has returned.
        var failure = Assert.Throws<InvalidOperationException>(() => NuIcerik.Etkinlestir(
            ReleaseRoot, Manifest([Asset("Texts/hello", "Bundles/ui8.bundle", "assets/texts/hello.txt")], release: "r8"), ByPath(next), hot: false));

        Assert.Equal("gameplay refused", failure.Message);
        Assert.True(old.IsOpen);
        Assert.Equal("r7", NuIcerik.Surum);
        Assert.True(NuIcerik.HotBenimsendi);
        Assert.Equal("release 7 hello", NuIcerik.Load<TextAsset>("Texts/hello")!.Text);
    }

    [Fact]
    public void KeepsItsOwnCopyOfTheBundleMap()
    {
        var bundle = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/hello.txt", "bundle hello"));
        var handedOver = ByPath(bundle);
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt")]), handedOver, hot: false);

        // Emptying the caller's dictionary must not affect the active release. If the facade kept
        // a reference to it, the load below would no longer find the bundle.
        handedOver.Clear();

        Assert.Equal("bundle hello", NuIcerik.Load<TextAsset>("Texts/hello")!.Text);
    }
}
