/*
 * Checks how content that was already verified and opened elsewhere is adopted by the content
 * updater, and what a refusal or a re-login leaves behind. Content writes a release to disk and
 * returns its verified descriptor, Open then opens the bundles from those files, and
 * HotIcerigiEtkinlestir receives the descriptor, the release directory and the bundles. Content
 * must therefore run before Open. Results are read from the static NuIcerikGuncelleme and
 * NuIcerik, so the class belongs to the collection that runs its tests one at a time.
 */
using Zavo.Engine.Bundles;
using Zavo.Engine.Platform;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;
using Zavo.Integration.Tests.Http;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Legacy;
using Zavo.Shell.Policy;

namespace Zavo.Integration.Tests.Legacy;

[Collection(LegacyUpdaterCollection.Name)]
public sealed class LegacyHotAdoptionTests : LegacyUpdaterTestBase, IClassFixture<LoopbackServerFixture>
{
    private const string HotUi = "bundles/ui.bundle";
    private const string HotTown = "bundles/town.bundle";
    private const string HotItems = "GameData/items.json";
    private const string MainAsset = "assets/game/resources/ui/main.txt";
    /// <summary>
    /// Differs from WrittenScene only in letter case. Adoption accepts that for scenes and reports
    /// the bundle's spelling, while an asset name in other case is refused.
    /// </summary>
    private const string SignedScene = "assets/scenes/town.vemo";
    private const string WrittenScene = "Assets/Scenes/Town.vemo";

    /// <summary>
    /// Signing, staging and content verification all receive this one environment.
    /// </summary>
    private static readonly HotCodeEnvironment Environment = new(7, "Android", "1.0.0", 3, 0);

    private readonly string _releaseRoot;

    public LegacyHotAdoptionTests(LoopbackServerFixture fixture)
        : base(fixture.Server)
    {
        // A sibling of the persistent data folder, not a child of it, so the hot release stays
        // apart from what the updater stores there.
        _releaseRoot = Path.Combine(Path.GetDirectoryName(Application.PersistentDataPath)!, "hot", "C42");
    }

    /// <summary>
    /// Pairs a fault name with the exact message expected. A wrong number of bundles is reported as
    /// a set mismatch; with the right number but a wrong key, the message names the signed path
    /// that was not found.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "one bundle fewer", "Yüklenen bundle kümesi imzalı içerikle eşleşmiyor." },
        { "one bundle more", "Yüklenen bundle kümesi imzalı içerikle eşleşmiyor." },
        { "other key", "İçerik bundle yüklenmemiş: " + HotTown },
        { "key in other case", "İçerik bundle yüklenmemiş: " + HotUi },
        { "bundle unloaded", "İçerik bundle yüklenmemiş: " + HotTown },
        { "asset missing", "İmzalı varlık bundle içinde bulunamadı: ui/main" },
        { "asset name in other case", "İmzalı varlık bundle içinde bulunamadı: ui/main" },
        { "scene missing", "İmzalı sahne bundle içinde bulunamadı: Town" },
        { "file damaged", "İçerik dosya hash'i uyuşmuyor: " + HotItems },
        { "action data refused", "Oyun davranışı güncellemesi geçersiz: bilinmeyen eylem" },
    };

    [Fact]
    public void AdoptsVerifiedContentAndRecordsScenePathsAsTheBundleWritesThem()
    {
        // With an unreadable configuration the ordinary check fails first. Adoption must then
        // succeed without that configuration and clear the error the failed check left in SonHata.
        WriteConfig("{");
        Assert.False(Check().Ok);
        var content = Content(UiWriter(MainAsset), TownWriter(WrittenScene));
        var bundles = Open(HotUi, HotTown);
        // Taken just before adoption, so the later comparison counts only the reset that adoption
        // causes.
        var resets = Resets;

        NuIcerikGuncelleme.HotIcerigiEtkinlestir(content, _releaseRoot, bundles);

        Assert.True(NuIcerikGuncelleme.Hazir);
        Assert.Null(NuIcerikGuncelleme.SonHata);
        Assert.True(NuIcerik.HotBenimsendi);
        Assert.Equal(content.Release, NuIcerik.Surum);
        Assert.Equal(WrittenScene, NuIcerik.SahneYolu("Town"));
        Assert.Equal("hot merhaba", NuIcerik.Load<TextAsset>("ui/main")?.Text);
        Assert.Equal(Path.Combine(_releaseRoot, "GameData", "items.json"), NuIcerik.VeriYolu("items.json"));
        Assert.Equal(resets + 1, Resets);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedAdoptionChangesNothingAndLeavesTheBundlesToTheCaller(string fault, string message)
    {
        // Faults inside a bundle have to be chosen before it is written and signed; the switch
        // below applies those that concern the caller's dictionary, the files on disk or the
        // gameplay check.
        var asset = fault == "asset missing" ? "assets/game/resources/ui/other.txt" : fault == "asset name in other case" ? "assets/game/resources/UI/main.txt" : MainAsset;
        var content = Content(UiWriter(asset), TownWriter(fault == "scene missing" ? "Assets/Scenes/Castle.vemo" : WrittenScene), withActions: fault == "action data refused");
        var bundles = Open(HotUi, HotTown);
        switch (fault)
        {
            case "one bundle fewer":
                bundles.Remove(HotTown);
                break;
            case "one bundle more":
                // Reuses an open bundle under a third key, so only the number of entries is wrong:
                // three against two signed.
                bundles["bundles/extra.bundle"] = bundles[HotTown];
                break;
            case "other key":
                // Adding one key and removing another keeps the count at two, so the refusal has
                // to come from looking up the signed path.
                bundles["bundles/other.bundle"] = bundles[HotTown];
                bundles.Remove(HotTown);
                break;
            case "key in other case":
                bundles["bundles/UI.bundle"] = bundles[HotUi];
                bundles.Remove(HotUi);
                break;
            case "bundle unloaded":
                // The entry stays in the dictionary under the right key; only the bundle behind it
                // is closed.
                bundles[HotTown].Unload(false);
                break;
            case "file damaged":
                // Both texts are 13 bytes long, so the size still matches the signed one and only
                // the hash can reveal the change.
                File.WriteAllText(Path.Combine(_releaseRoot, "GameData", "items.json"), """{"items":[9]}""");
                break;
            case "action data refused":
                ActionRefusal = "bilinmeyen eylem";
                break;
        }

        var failure = Assert.Throws<InvalidDataException>(() => NuIcerikGuncelleme.HotIcerigiEtkinlestir(content, _releaseRoot, bundles));

        Assert.Equal(message, failure.Message);
        Assert.False(NuIcerikGuncelleme.Hazir);
        Assert.False(NuIcerik.HotBenimsendi);
        // The facade keeps answering as it does with nothing adopted: the release reads "APK" and
        // a scene name comes back unchanged as its path.
        Assert.Equal("APK", NuIcerik.Surum);
        Assert.Equal("Town", NuIcerik.SahneYolu("Town"));
        // A refusal must not close what the caller opened. The bundle the test itself unloaded is
        // left out, since it is closed already.
        Assert.All(bundles.Values.Where(b => fault != "bundle unloaded" || b.Name != HotTown), b => Assert.True(b.IsOpen));
    }

    [Fact]
    public void MissingArgumentsAreNamed()
    {
        var content = Content(UiWriter(MainAsset), TownWriter(WrittenScene));

        Assert.Equal("content", Assert.Throws<ArgumentNullException>(() => NuIcerikGuncelleme.HotIcerigiEtkinlestir(null!, _releaseRoot, Open(HotUi, HotTown))).ParamName);
        Assert.Equal("loadedBundles", Assert.Throws<ArgumentNullException>(() => NuIcerikGuncelleme.HotIcerigiEtkinlestir(content, _releaseRoot, null!)).ParamName);
    }

    [Fact]
    public void RelogResetKeepsAdoptedHotContentAndTheNextCheckAnswersWithIt()
    {
        var content = Content(UiWriter(MainAsset), TownWriter(WrittenScene));
        var bundles = Open(HotUi, HotTown);
        NuIcerikGuncelleme.HotIcerigiEtkinlestir(content, _releaseRoot, bundles);

        NuIcerikGuncelleme.RelogIcinSifirla();

        Assert.Equal(1, RelogResets);
        Assert.True(NuIcerikGuncelleme.Hazir);
        Assert.True(NuIcerik.HotBenimsendi);
        Assert.All(bundles.Values, b => Assert.True(b.IsOpen));
        Assert.Equal("hot merhaba", NuIcerik.Load<TextAsset>("ui/main")?.Text);
        Assert.Contains(Logged, l => l.Line == "[Updater] Relog: launcher'ın doğruladığı hot içerik korunuyor (" + content.Release + ").");
        // The check answers from the adopted content; the next assertion confirms that no manifest
        // was requested for it.
        Assert.Equal((true, "Güncel: " + content.Release), Check());
        Assert.DoesNotContain(Server.Requests, r => r.PathAndQuery == ManifestPathOnServer);
    }

    private static BundleWriter UiWriter(string asset) => new BundleWriter(HotUi).AddText(asset, "hot merhaba");

    private static BundleWriter TownWriter(string scenePath) => new BundleWriter(HotTown).AddScene(scenePath, new SceneData());

    /// <summary>Writes the release's files and verifies a signed descriptor of exactly those bytes against its code release.</summary>
    private HotVerifiedContent Content(BundleWriter ui, BundleWriter town, bool withActions = false)
    {
        // The code descriptor comes first because the content descriptor is built for it and
        // verified against the candidate staged from it.
        var code = new HotCodeDescriptorBuilder(Environment, 42).WithAssemblyFile(HotModuleLoader.VersionedAssemblyName(42)).Sign(Key);
        var candidate = new HotCodeStagedCandidate(code, "/releases/C42", HotModuleLoader.VerifyDescriptorForStaging(code, Key.PublicKeyXml, Environment, out _));
        // Write returns the same bytes it stored, so the signed descriptor and the files on disk
        // agree until a test damages one.
        var builder = HotContentDescriptorBuilder.ForSignedCode(code)
            .AddBundle(HotUi, Write(HotUi, ui))
            .AddBundle(HotTown, Write(HotTown, town))
            .AddData(HotItems, Write(HotItems, """{"items":[1]}"""u8.ToArray()))
            .AddResource("ui/main", HotUi, MainAsset)
            .AddScene("Town", HotTown, SignedScene);
        if (withActions)
        {
            builder.AddData("GameData/GAMEPLAY_ACTIONS.json", Write("GameData/GAMEPLAY_ACTIONS.json", """{"actions":[]}"""u8.ToArray()));
        }

        return HotContentDescriptor.Verify(builder.Sign(Key), candidate, Key.PublicKeyXml, Environment);
    }

    private byte[] Write(string path, BundleWriter bundle)
    {
        using var bytes = new MemoryStream();
        bundle.Write(bytes);
        return Write(path, bytes.ToArray());
    }

    private byte[] Write(string path, byte[] content)
    {
        var full = Path.Combine(_releaseRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return content;
    }

    private Dictionary<string, Bundle> Open(params string[] paths)
    {
        // Keys are the signed relative paths compared ordinally, which is why a key in other case
        // counts as missing.
        var opened = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var open = World.Bundles.OpenAsync(Path.Combine(_releaseRoot, path));
            // Opening finishes only as the world runs frames, so they are run here until it is
            // done or the limit is reached.
            Assert.True(World.RunUntil(() => open.IsDone, 5000));
            opened[path] = Assert.IsType<Bundle>(open.Bundle);
        }

        return opened;
    }
}
