/*
 * Drives the content updater into its refusals: bad settings, server faults, manifests it must not
 * accept, bundles that lack the signed content, refused gameplay data and calls made during a run.
 * Each theory pairs a fault name, which the test's switch turns into one concrete change, with the
 * exact message the caller must receive. Check or Start then runs the updater, and
 * AssertNothingInstalled confirms the shared end state. What remains on the device depends on how
 * far the run came, so the tests check that themselves.
 */
using System.Text.Json.Nodes;
using Zavo.Engine.Bundles;
using Zavo.Engine.Diagnostics;
using Zavo.Integration.Tests.Http;
using Zavo.Release.Legacy;
using Zavo.Release.Signing;
using Zavo.Shell.Legacy;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Legacy;

[Collection(LegacyUpdaterCollection.Name)]
public sealed class LegacyUpdaterRefusalTests(LoopbackServerFixture fixture) : LegacyUpdaterTestBase(fixture.Server), IClassFixture<LoopbackServerFixture>
{
    /// <summary>
    /// The names also matter by prefix: those starting with "file" let the manifest pass and fail
    /// during download. A redirect gives the same message as a 404, so it is not followed.
    /// </summary>
    public static TheoryData<string, string> ServerFaults => new()
    {
        { "manifest too large", "Güncelleme listesi çok büyük." },
        { "manifest missing", "Güncelleme sunucusuna ulaşılamadı. Tekrar deneyin." },
        { "manifest redirected", "Güncelleme sunucusuna ulaşılamadı. Tekrar deneyin." },
        { "manifest not utf-8", "Güncelleme imzası eksik." },
        { "file too large", "İndirilen içerik beklenen boyutu aştı." },
        { "file damaged", "İçerik doğrulaması başarısız. Tekrar deneyin." },
        { "file missing", "İndirme tamamlanamadı. Tekrar deneyin." },
        { "file redirected", "İndirme tamamlanamadı. Tekrar deneyin." },
    };

    /// <summary>
    /// Apart from the missing file, the bad settings share one message, so the message alone does
    /// not tell which part was refused.
    /// </summary>
    public static TheoryData<string, string> ConfigFaults => new()
    {
        { "missing", "Güncelleme yapılandırması eksik." },
        { "not json", "Güncelleme adresi veya anahtarı geçersiz." },
        { "plain http", "Güncelleme adresi veya anahtarı geçersiz." },
        { "relative", "Güncelleme adresi veya anahtarı geçersiz." },
        { "user info", "Güncelleme adresi veya anahtarı geçersiz." },
        { "query", "Güncelleme adresi veya anahtarı geçersiz." },
        { "empty query", "Güncelleme adresi veya anahtarı geçersiz." },
        { "fragment", "Güncelleme adresi veya anahtarı geçersiz." },
        { "empty key", "Güncelleme adresi veya anahtarı geçersiz." },
    };

    public static TheoryData<string, string> ManifestFaults => new()
    {
        { "required file absent", "Güncellemede gerekli oyun verisi eksik: SKILLS.json" },
        { "required file in other case", "Güncellemede gerekli oyun verisi eksik: items.json" },
        { "required list empty", "Uygulamanın gerekli içerik listesi eksik." },
        { "required list absent", "Uygulamanın gerekli içerik listesi eksik." },
        { "foreign signature", "Güncelleme imzası doğrulanamadı." },
    };

    public static TheoryData<string, string> BundleFaults => new()
    {
        { "asset missing", "İçerik varlığı pakette yok: UI/missing" },
        { "scene path in other case", "İçerik sahnesi pakette yok: Castle" },
        { "bundle damaged", "İçerik paketi açılamadı: " + UiBundle },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void ServerFaultAbortsTheRunAndLeavesNoPartialFileSlotOrBundle(string fault, string message)
    {
        Publish(Release("r1", 1));
        // Read from the published release, so the damaged variant can differ from the signed bytes
        // in just one place.
        var ui = File.ReadAllBytes(Path.Combine(LineRoot, Platform, "releases", "r1", "files", "Bundles", "ui.bundle"));
        switch (fault)
        {
            case "manifest too large":
                // One byte above the limit, the smallest size that has to be refused.
                Server.Map(ManifestPathOnServer, LoopbackResponses.Pattern(NuIcerikManifest.MaxManifestBytes + 1));
                break;
            case "manifest missing":
                Server.Map(ManifestPathOnServer, LoopbackResponses.Text("yok", 404));
                break;
            case "manifest redirected":
                Server.Map(ManifestPathOnServer, LoopbackResponses.Redirect(302, FilePathOnServer("r1", ItemsPath)));
                break;
            case "manifest not utf-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid continuation byte,
                // so the body cannot be decoded strictly.
                Server.Map(ManifestPathOnServer, LoopbackResponses.Bytes([.. "{\"payload\":\""u8, 0xC3, 0x28, .. "\"}"u8]));
                break;
            case "file too large":
                Server.Map(FilePathOnServer("r1", UiBundle), LoopbackResponses.Pattern(4_000_000));
                break;
            case "file damaged":
                // Changes the last byte and keeps the length, so the size check passes and the
                // hash has to catch it.
                ui[^1] ^= 0x5a;
                Server.Map(FilePathOnServer("r1", UiBundle), LoopbackResponses.Bytes(ui));
                break;
            case "file missing":
                Server.Map(FilePathOnServer("r1", UiBundle), LoopbackResponses.Text("yok", 404));
                break;
            default:
                // The target is a file that exists on the same server, so the refusal is due to
                // the redirect itself and not to a missing target.
                Server.Map(FilePathOnServer("r1", UiBundle), LoopbackResponses.Redirect(307, FilePathOnServer("r1", TownBundle)));
                break;
        }

        Assert.Equal((false, message), Check());

        AssertNothingInstalled(message);
        Assert.Contains(Logged, l => l is { Level: LogLevel.Warning, Line: var line } && line == "[Updater] " + message);
        if (fault.StartsWith("file", StringComparison.Ordinal))
        {
            // The file verified before the failure stays for the next run; nothing of the refused one remains.
            Assert.Equal(["r1/" + ItemsPath], DeviceFiles());
        }
        else
        {
            Assert.Empty(DeviceFiles());
            Assert.Empty(FileRequests);
        }
    }

    [Theory]
    [MemberData(nameof(ConfigFaults))]
    public void BadSettingsAreRefusedBeforeAnyRequest(string fault, string message)
    {
        var config = Config();
        // Gives the parts of the valid address, so each fault below changes one feature of it and
        // keeps the rest.
        var address = new Uri(BaseUrl);
        switch (fault)
        {
            case "missing":
                File.Delete(Path.Combine(ResourcesRoot, "Updater", "config.json"));
                break;
            case "not json":
                WriteConfig("{\"baseUrl\": ");
                break;
            case "plain http":
                config["baseUrl"] = "http://" + address.Authority + address.AbsolutePath;
                break;
            case "relative":
                config["baseUrl"] = address.AbsolutePath;
                break;
            case "user info":
                config["baseUrl"] = "https://kim@" + address.Authority + address.AbsolutePath;
                break;
            case "query":
                config["baseUrl"] = BaseUrl + "?p=1";
                break;
            case "empty query":
                // A lone "?" carries no parameters, yet it is refused just like a real query.
                config["baseUrl"] = BaseUrl + "?";
                break;
            case "fragment":
                config["baseUrl"] = BaseUrl + "#x";
                break;
            default:
                config["publicKeyXml"] = string.Empty;
                break;
        }

        // The first two faults have already changed the file on disk; writing the valid settings
        // now would undo them.
        if (fault is not ("missing" or "not json"))
        {
            WriteConfig(config);
        }

        Publish(Release("r1", 1));
        // Counted just before the check, so an equal count afterwards proves that the settings
        // were refused without any request.
        var requests = Server.Requests.Count;

        Assert.Equal((false, message), Check());

        AssertNothingInstalled(message);
        Assert.Equal(requests, Server.Requests.Count);
    }

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void ManifestRefusedForItsContentsWritesNothing(string fault, string message)
    {
        var config = Config();
        switch (fault)
        {
            case "required file absent":
                // The release carries ITEMS.json but no SKILLS.json, so the message names the
                // second entry.
                config["requiredDataFiles"] = new JsonArray("ITEMS.json", "SKILLS.json");
                break;
            case "required file in other case":
                // Required names are matched by exact case: "items.json" is not satisfied by the
                // release's "ITEMS.json".
                config["requiredDataFiles"] = new JsonArray("items.json");
                break;
            case "required list empty":
                config["requiredDataFiles"] = new JsonArray();
                break;
            case "required list absent":
                config.Remove("requiredDataFiles");
                break;
            default:
                // The release keeps its own signature while the settings name another key pair's
                // public key, so verification must fail. Only the key text is needed after the
                // using block.
                using (var foreign = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits))
                {
                    config["publicKeyXml"] = foreign.PublicKeyXml;
                }

                break;
        }

        WriteConfig(config);
        Publish(Release("r1", 1));

        Assert.Equal((false, message), Check());

        AssertNothingInstalled(message);
        Assert.Empty(DeviceFiles());
        // These refusals come after the manifest is fetched but before the first file is
        // requested.
        Assert.Empty(FileRequests);
    }

    /// <summary>
    /// With sequence 2 installed, sequence 1 is older and refused. Sequence 2 under the same name
    /// but with another greeting is the same release with different content, which is refused with
    /// its own message.
    /// </summary>
    [Theory]
    [InlineData(1, "r0", "Güncelleme sürümü geçersiz veya eski.")]
    [InlineData(2, "r2", "Aynı sürümün içeriği değişmiş; yayın doğrulanamadı.")]
    public void ReleaseOlderThanOrContradictingTheInstalledOneIsRefusedAndTheSlotsStay(long sequence, string release, string message)
    {
        Publish(Release("r2", 2));
        Assert.True(Check().Ok);
        // Without this reset the ready content would answer the next check and the second release
        // would never be looked at.
        NuIcerikGuncelleme.RelogIcinSifirla();
        var slot = File.ReadAllText(DeviceFile("active-a.json"));
        var before = DeviceFiles();
        var downloads = FileRequests.Count;

        Publish(Release(release, sequence, greeting: "başka"));
        Assert.Equal((false, message), Check());

        AssertNothingInstalled(message);
        Assert.Equal(before, DeviceFiles());
        Assert.Equal(slot, File.ReadAllText(DeviceFile("active-a.json")));
        Assert.Equal(downloads, FileRequests.Count);
    }

    [Theory]
    [MemberData(nameof(BundleFaults))]
    public void BundleThatDoesNotHoldTheSignedContentUnloadsEveryBundleOfTheRun(string fault, string message)
    {
        // All three releases are correctly signed, so downloading and hashing succeed and the
        // fault shows only when the bundles are opened. The first two promise an asset or scene
        // path that the bundle does not hold; the last ships plain text as a bundle.
        var release = fault switch
        {
            "asset missing" => Release("r1", 1).AddAsset("UI/missing", UiBundle, "assets/ui/missing.txt"),
            "scene path in other case" => Release("r1", 1).AddScene("Castle", TownBundle, "assets/scenes/town.vemo"),
            _ => new LegacyReleaseBuilder(Platform, "r1", 1)
                .AddData(ItemsPath, "{}")
                .AddFile(UiBundle, "bundle", "not a bundle at all"u8.ToArray())
                .AddBundle(TownBundle, new BundleWriter(TownBundle)),
        };
        Publish(release);
        var opened = new List<Bundle>();
        var (routine, answers) = Start();
        Assert.True(World.RunUntil(
            () =>
            {
                // Collected while the run goes on, because the updater unloads its bundles on
                // failure and the world's list is empty by the end. Except keeps a bundle from
                // being added twice.
                opened.AddRange(World.Bundles.Except(opened));
                return routine.IsDone;
            },
            20000));

        Assert.Equal((false, message), Assert.Single(answers));
        AssertNothingInstalled(message);
        Assert.Empty(World.Bundles);
        Assert.All(opened, b => Assert.False(b.IsOpen));
        // Keeps the assertion above from passing on an empty list: the damaged UI bundle ends the
        // run before any bundle opens, while the other faults must have opened at least one.
        Assert.Equal(fault != "bundle damaged", opened.Count > 0);
        Assert.DoesNotContain(DeviceFiles(), f => f.StartsWith("active-", StringComparison.Ordinal));
    }

    [Fact]
    public void GameplayActionDataIsInstalledOnlyWhenGameplayCodeAcceptsIt()
    {
        const string Actions = """{"actions":["kılıç"]}""";
        Publish(Release("r1", 1).AddData("GameData/GAMEPLAY_ACTIONS.json", Actions));
        ActionRefusal = "adım 3 bilinmiyor";

        Assert.Equal((false, "Oyun davranışı güncellemesi geçersiz: adım 3 bilinmiyor"), Check());
        AssertNothingInstalled("Oyun davranışı güncellemesi geçersiz: adım 3 bilinmiyor");

        // A failed run leaves nothing ready, so the next check runs in full without a session
        // reset.
        ActionRefusal = null;
        Assert.Equal((true, "Güncel: r1"), Check());
        // Gameplay code was asked once per run and received the file's text unchanged.
        Assert.Equal([Actions, Actions], ValidatedActions);
    }

    [Fact]
    public void CallsDuringARunAreRefusedWithoutDisturbingIt()
    {
        Publish(Release("r1", 1));
        var ui = File.ReadAllBytes(Path.Combine(LineRoot, Platform, "releases", "r1", "files", "Bundles", "ui.bundle"));
        // Slows the UI bundle down so that the run is still downloading when the other calls
        // arrive.
        Server.Map(FilePathOnServer("r1", UiBundle), LoopbackResponses.Drip(ui, 16, TimeSpan.FromMilliseconds(10)));
        var (first, firstAnswers) = Start();
        Assert.True(World.RunUntil(() => NuIcerikGuncelleme.Suruyor && File.Exists(DeviceFile("r1", "Bundles", "ui.bundle.download")), 20000));

        var (second, secondAnswers) = Start();
        var relog = Assert.Throws<InvalidOperationException>(NuIcerikGuncelleme.RelogIcinSifirla);
        // Both arguments are null, yet the running update is what gets reported: that test comes
        // before the argument checks.
        var adoption = Assert.Throws<InvalidOperationException>(() => NuIcerikGuncelleme.HotIcerigiEtkinlestir(null!, ContentRoot, null!));

        // The second run ends without another frame, with its one answer already given.
        Assert.True(second.IsDone);
        Assert.Equal((false, "Güncelleme zaten sürüyor."), Assert.Single(secondAnswers));
        Assert.Equal("İçerik güncellenirken yeniden giriş başlatılamaz.", relog.Message);
        Assert.Equal("İçerik güncellemesi halen sürüyor.", adoption.Message);
        Assert.Equal(0, RelogResets);
        Assert.True(World.RunUntil(() => first.IsDone, 20000));
        Assert.Equal((true, "Güncel: r1"), Assert.Single(firstAnswers));
        Assert.Contains(Progress, p => p.Text.StartsWith("İndiriliyor: ", StringComparison.Ordinal) && p.Text.EndsWith(" MB", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the state every refusal shares: not ready, not running, the message kept in SonHata,
    /// the facade on "APK" and no partial download. Slots and fully verified files are left out,
    /// since they may rightly remain from an earlier step.
    /// </summary>
    private static void AssertNothingInstalled(string message)
    {
        Assert.False(NuIcerikGuncelleme.Hazir);
        Assert.False(NuIcerikGuncelleme.Suruyor);
        Assert.Equal(message, NuIcerikGuncelleme.SonHata);
        Assert.Equal("APK", NuIcerik.Surum);
        Assert.DoesNotContain(DeviceFiles(), f => f.EndsWith(".download", StringComparison.Ordinal));
    }
}
