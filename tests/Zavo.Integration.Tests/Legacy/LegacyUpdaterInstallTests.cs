/*
 * Runs the content updater against a loopback server and checks what lands on the device after a
 * first install, an upgrade, a repeated check and a stopped run. Publish puts a signed release on
 * the server, Check drives a whole run to its answer, and Start with Stop gives control over a run
 * in progress. Once content is ready, Check answers without contacting the server, so a test that
 * wants another run must first call RelogIcinSifirla or YeniOturum.
 */
using Zavo.Engine.Platform;
using Zavo.Engine.Resources;
using Zavo.Integration.Tests.Http;
using Zavo.Shell.Legacy;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Legacy;

[Collection(LegacyUpdaterCollection.Name)]
public sealed class LegacyUpdaterInstallTests(LoopbackServerFixture fixture) : LegacyUpdaterTestBase(fixture.Server), IClassFixture<LoopbackServerFixture>
{
    [Fact]
    public void FirstInstallDownloadsEveryFileRecordsTheEnvelopeAndActivatesTheRelease()
    {
        // Publish returns the envelope text, which the slot file must later hold unchanged.
        var envelope = Publish(Release("r1", 1));

        Assert.Equal((true, "Güncel: r1"), Check());

        Assert.True(NuIcerikGuncelleme.Hazir);
        Assert.False(NuIcerikGuncelleme.Suruyor);
        Assert.Null(NuIcerikGuncelleme.SonHata);
        Assert.Equal("r1", NuIcerik.Surum);
        Assert.False(NuIcerik.HotBenimsendi);
        Assert.Equal("merhaba", NuIcerik.Load<TextAsset>("UI/greeting")?.Text);
        Assert.Equal(DeviceFile("r1", "GameData", "ITEMS.json"), NuIcerik.VeriYolu("ITEMS.json"));
        Assert.Equal(TownScene, NuIcerik.SahneYolu("Town"));
        // The comparison covers order too: the data file is fetched before the two bundles.
        Assert.Equal([FilePathOnServer("r1", ItemsPath), FilePathOnServer("r1", UiBundle), FilePathOnServer("r1", TownBundle)], FileRequests);
        Assert.All(Server.Requests.Where(r => r.PathAndQuery == ManifestPathOnServer || FileRequests.Contains(r.PathAndQuery)), r => Assert.Equal("no-cache", r.Headers["Cache-Control"]));
        Assert.Equal(["active-b.json", "r1/" + TownBundle, "r1/" + UiBundle, "r1/" + ItemsPath], DeviceFiles());
        Assert.Equal(envelope, File.ReadAllText(DeviceFile("active-b.json")));
        Assert.Equal((0f, "Güncellemeler kontrol ediliyor..."), Progress[0]);
        Assert.Equal((1f, "Güncelleme tamamlandı. Start ile devam edin."), Progress[^1]);
        Assert.Contains(Logged, l => l.Line == "[Updater] doğrulandı: r1 dosya=3");

        // Ready content answers at once, without asking the server again.
        var requests = Server.Requests.Count;
        Assert.Equal((true, "Güncel: r1"), Check());
        Assert.Equal(requests, Server.Requests.Count);
    }

    [Fact]
    public void SecondReleaseCopiesUnchangedFilesFromTheFirstAndDownloadsOnlyTheChangedOne()
    {
        var first = Publish(Release("r1", 1));
        Assert.True(Check().Ok);
        // Drops the active content: the facade falls back to "APK", the bundles close and the next
        // Check runs in full. The downloaded files stay on the device and serve as the source for
        // copying.
        NuIcerikGuncelleme.RelogIcinSifirla();
        Assert.False(NuIcerikGuncelleme.Hazir);
        Assert.Equal("APK", NuIcerik.Surum);
        Assert.Empty(World.Bundles);

        var second = Publish(Release("r2", 2, greeting: "selam"));
        Assert.Equal((true, "Güncel: r2"), Check());

        // The request list still holds the first release's downloads, so it is narrowed to r2.
        // Only the greeting changed, hence only the UI bundle is fetched.
        Assert.Equal([FilePathOnServer("r2", UiBundle)], FileRequests.Where(p => p.Contains("/r2/", StringComparison.Ordinal)));
        Assert.Equal("selam", NuIcerik.Load<TextAsset>("UI/greeting")?.Text);
        Assert.Equal(
            ["active-a.json", "active-a.json.previous", "active-b.json",
             "r1/" + TownBundle, "r1/" + UiBundle, "r1/" + ItemsPath,
             "r2/" + TownBundle, "r2/" + UiBundle, "r2/" + ItemsPath],
            DeviceFiles());
        // Sequence 1 was stored in active-b and sequence 2 goes to active-a, with the first
        // envelope also kept beside it as ".previous".
        Assert.Equal(second, File.ReadAllText(DeviceFile("active-a.json")));
        Assert.Equal(first, File.ReadAllText(DeviceFile("active-a.json.previous")));
        Assert.Equal(File.ReadAllBytes(DeviceFile("r1", "Bundles", "town.bundle")), File.ReadAllBytes(DeviceFile("r2", "Bundles", "town.bundle")));
    }

    [Fact]
    public void ReleaseWhoseFilesAllMatchFinishesWithoutDownloadingAndAMissingOneIsFetchedAlone()
    {
        Publish(Release("r1", 1));
        Assert.True(Check().Ok);
        var downloads = FileRequests.Count;

        NuIcerikGuncelleme.YeniOturum();
        Assert.Equal((true, "Güncel: r1"), Check());
        Assert.Equal(downloads, FileRequests.Count);

        // Only the application's start-up opens a new session: gameplay code cannot clear the guard that
        // keeps the verified content for the rest of the process.
        var newSession = typeof(NuIcerikGuncelleme).GetMethod(nameof(NuIcerikGuncelleme.YeniOturum), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!;
        // IsAssembly is true only for internal access. The lookup asks for public and non-public
        // methods, so a change to public fails here and not as a missing method.
        Assert.True(newSession.IsAssembly);

        NuIcerikGuncelleme.YeniOturum();
        File.Delete(DeviceFile("r1", "Bundles", "ui.bundle"));
        Assert.Equal((true, "Güncel: r1"), Check());
        // Skipping the earlier downloads leaves what this last check fetched.
        Assert.Equal(FilePathOnServer("r1", UiBundle), Assert.Single(FileRequests.Skip(downloads)));
    }

    [Fact]
    public void ADisposedRunInstallsNothingAnswersNothingAndLeavesNoPartialFile()
    {
        Publish(Release("r1", 1));
        // Holds the run in the middle of the UI bundle, so its ".download" file exists when the
        // routine is stopped.
        Server.Map(FilePathOnServer("r1", UiBundle), LoopbackResponses.Stall([1, 2, 3]));
        var (routine, answers) = Start();
        Assert.True(World.RunUntil(() => File.Exists(DeviceFile("r1", "Bundles", "ui.bundle.download")), 20000));
        Stop(routine);

        Assert.Empty(answers);
        Assert.False(NuIcerikGuncelleme.Suruyor);
        Assert.False(NuIcerikGuncelleme.Hazir);
        Assert.Equal("APK", NuIcerik.Surum);
        // The data file was complete before the stop and is kept; the partial bundle is gone and
        // no slot was written.
        Assert.Equal(["r1/" + ItemsPath], DeviceFiles());

        // Publishing again replaces the stalled response, so the next run can finish.
        Publish(Release("r1", 1));
        Assert.Equal((true, "Güncel: r1"), Check());
    }

    [Theory]
    [InlineData("Android", "Android")]
    [InlineData("IPhonePlayer", "iOS")]
    [InlineData("", Application.LinuxPlatformName)]
    public void PlatformNameFollowsTheEmulatedOrRunningPlatform(string engineName, string platform)
    {
        Application.PlatformName = engineName;
        try
        {
            Assert.Equal(platform, NuIcerikGuncelleme.Platform);
        }
        finally
        {
            // The name is process-wide; without this reset an emulated platform would carry over
            // into later tests. Empty means that nothing is emulated.
            Application.PlatformName = string.Empty;
        }
    }
}
