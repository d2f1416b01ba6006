/*
 * Checks how NuIcerik answers single keys, synchronously and asynchronously, with and without
 * activated content. Tests store built-in resources, usually open a bundle, and call Etkinlestir
 * with a manifest that maps keys to bundle assets. Built-in and bundle texts differ, so the text
 * received reveals its source. Asynchronous requests are finished by running the world until they
 * report done. NuIcerik keeps its state statically, hence the shared collection that keeps these
 * tests from running in parallel.
 */
using System.Collections;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Resources;
using Zavo.Shell.Legacy;
using Zavo.Shell.Tests.Launcher;

namespace Zavo.Shell.Tests.Legacy;

[Collection(BridgeCollection.Name)]
public sealed class NuIcerikLoadTests : ContentFacadeTestBase
{
    private const string UiBundle = "Bundles/ui.bundle";

    /// <summary>
    /// Each case breaks a different link between a listed key and its object: the asset's name, the
    /// lookup of the bundle, or the bundle's open state.
    /// </summary>
    public static TheoryData<string> UnloadableListedKeys => new() { "asset absent", "bundle not handed over", "bundle closed" };

    /// <summary>
    /// Etkinlestir is not called here, so the test depends on no content being active from an
    /// earlier one.
    /// </summary>
    [Fact]
    public void WithoutContentEveryKeyComesFromTheBuiltInResources()
    {
        PutResource("Texts/hello.txt", "built-in hello");
        PutResource("Items/a.txt", "built-in a");
        var embedded = new ObjectTemplate("Embedded", Template("Embedded"));

        Assert.Equal("APK", NuIcerik.Surum);
        Assert.False(NuIcerik.HotBenimsendi);
        Assert.False(NuIcerik.VarlikVar("Texts/hello"));
        Assert.Equal("built-in hello", NuIcerik.Load<TextAsset>("Texts/hello")!.Text);
        Assert.Null(NuIcerik.Load<TextAsset>("Texts/absent"));
        Assert.Equal(["a=built-in a"], Texts(NuIcerik.LoadAll<TextAsset>("Items")));
        // Without content there is no data file path to give, so the answer is null, while a scene
        // name and the embedded template come back unchanged.
        Assert.Null(NuIcerik.VeriYolu("ITEMS.json"));
        Assert.Equal("Town", NuIcerik.SahneYolu("Town"));
        Assert.Same(embedded, NuIcerik.HudTemplate(embedded));

        var request = NuIcerik.LoadAsync<TextAsset>("Texts/hello");
        // Runs the world until the request is done, with 5000 as the bound, so a request that
        // never ends fails here instead of hanging.
        Assert.True(World.RunUntil(() => request.isDone, 5000));
        Assert.False(request.keepWaiting);
        Assert.Equal("built-in hello", ((TextAsset)request.asset!).Text);
    }

    [Fact]
    public void ListedKeysLoadFromTheirBundleAndOtherKeysFallBackToBuiltInResources()
    {
        PutResource("Texts/hello.txt", "built-in hello");
        PutResource("Texts/other.txt", "built-in other");
        var bundle = OpenBundle(new BundleWriter(UiBundle)
            .AddText("assets/texts/hello.txt", "bundle hello")
            .AddTemplate("assets/ui/main.template", Template("MainCanvas")));
        NuIcerik.Etkinlestir(
            ReleaseRoot,
            Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt"), Asset("UI/NU_MainCanvas", UiBundle, "assets/ui/main.template")]),
            ByPath(bundle),
            hot: false);

        Assert.Equal("r7", NuIcerik.Surum);
        Assert.True(NuIcerik.VarlikVar("Texts/hello"));
        // The manifest lookup is case-sensitive: only the exact spelling counts as listed.
        Assert.False(NuIcerik.VarlikVar("texts/hello"));
        Assert.Equal("bundle hello", NuIcerik.Load<TextAsset>("Texts/hello")!.Text);
        Assert.Equal("built-in other", NuIcerik.Load<TextAsset>("Texts/other")!.Text);

        // Keys are exact: another letter case is not the listed key, so the built-in resource answers.
        PutResource("texts/hello.txt", "built-in lower-case hello");
        Assert.Equal("built-in lower-case hello", NuIcerik.Load<TextAsset>("texts/hello")!.Text);

        // The listed key UI/NU_MainCanvas takes precedence over the embedded template passed in.
        // The template's name, main, comes from its asset path, while the instantiated object
        // takes MainCanvas from the template's content.
        var hud = NuIcerik.HudTemplate(new ObjectTemplate("Embedded", Template("Embedded")));
        Assert.Equal("main", hud!.Name);
        Assert.Equal("MainCanvas", hud.Instantiate(World).Name);
    }

    [Theory]
    [MemberData(nameof(UnloadableListedKeys))]
    public void ListedKeyThatCannotBeLoadedLogsAndAnswersNothingWithoutAskingBuiltInResources(string fault)
    {
        // Present on purpose: if a failed bundle load fell back to built-in resources, this text
        // would come back instead of null.
        PutResource("Texts/hello.txt", "built-in hello");
        var bundle = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/other.txt", "other"));
        // Only the first case names an asset the bundle lacks. The others name one it holds, so
        // the bundle itself is the sole cause of failure.
        var asset = fault == "asset absent" ? "assets/texts/hello.txt" : "assets/texts/other.txt";
        NuIcerik.Etkinlestir(
            ReleaseRoot,
            Manifest([Asset("Texts/hello", UiBundle, asset)]),
            fault == "bundle not handed over" ? ByPath() : ByPath(bundle),
            hot: false);
        if (fault == "bundle closed")
        {
            // Closed after activation, so NuIcerik already has the bundle when it becomes
            // unusable.
            bundle.Unload(false);
        }

        Assert.Null(NuIcerik.Load<TextAsset>("Texts/hello"));
        // Checked before LoadAll and LoadAsync run, so the entry must come from the Load call
        // above.
        Assert.Contains((LogLevel.Error, "[Updater] Paket varlığı yüklenemedi: Texts/hello"), Logged);
        Assert.Empty(NuIcerik.LoadAll<TextAsset>("Texts/hello"));

        var request = NuIcerik.LoadAsync<TextAsset>("Texts/hello");
        // A failed request must still finish, with a null asset, or a routine waiting on it would
        // never resume.
        Assert.True(World.RunUntil(() => request.isDone, 5000));
        Assert.Null(request.asset);
    }

    [Fact]
    public void AsynchronousLoadOfAListedKeyResumesAWaitingRoutineWithTheBundleObject()
    {
        PutResource("Texts/hello.txt", "built-in hello");
        var bundle = OpenBundle(new BundleWriter(UiBundle).AddText("assets/texts/hello.txt", "bundle hello"));
        NuIcerik.Etkinlestir(ReleaseRoot, Manifest([Asset("Texts/hello", UiBundle, "assets/texts/hello.txt")]), ByPath(bundle), hot: false);

        var host = World.CreateObject("Host").AddComponent<RoutineHost>();
        string? received = null;
        var routine = host.StartRoutine(WaitFor(NuIcerik.LoadAsync<TextAsset>("Texts/hello"), text => received = text));

        // If the routine never resumed, this wait would fail. The text is passed on only after the
        // yield, so it proves that the routine continued with a loaded asset.
        Assert.True(World.RunUntil(() => !routine.IsRunning, 5000));
        Assert.Equal("bundle hello", received);
    }

    /// <summary>
    /// Yields the request itself, so the engine decides when to continue, and the asset is read
    /// only after that point.
    /// </summary>
    private static IEnumerator WaitFor(NuIcerikIstek request, Action<string> received)
    {
        yield return request;
        Assert.True(request.isDone);
        received(((TextAsset)request.asset!).Text);
    }

    /// <summary>An object to run routines on.</summary>
    public sealed class RoutineHost : Component
    {
    }
}
