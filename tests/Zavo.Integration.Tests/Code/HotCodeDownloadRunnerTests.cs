/*
 * Checks the component that runs a code download inside a World's frames. Begin starts the work,
 * frames move it on, and the result callback fires once at the end; disabling the component
 * cancels the download without a report. Results gather in one list per test, so a single entry
 * also proves that refused or cancelled attempts stayed silent.
 */
using Zavo.Engine.Core;
using Zavo.Integration.Tests.Http;
using Zavo.Shell.Code;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Code;

public sealed class HotCodeDownloadRunnerTests : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private const long Sequence = 7;
    /// <summary>
    /// Upper bound for RunUntil, so a download that never ends fails the test rather than blocking
    /// it.
    /// </summary>
    private const int MaxFrames = 20_000;

    private readonly CodeReleaseSite _site;
    private readonly List<HotCodeDownloadResult> _results = [];
    private readonly World _world;
    private readonly HotCodeDownloadRunner _runner;

    /// <summary>
    /// xUnit builds a new instance for each test, so the site, world and runner are fresh while the
    /// loopback server is shared through the fixture.
    /// </summary>
    public HotCodeDownloadRunnerTests(LoopbackServerFixture fixture)
    {
        _site = new CodeReleaseSite(fixture.Server);
        _world = new World();
        _runner = _world.CreateObject("runner").AddComponent<HotCodeDownloadRunner>();
    }

    public void Dispose() => _site.Dispose();

    [Fact]
    public void ReportsTheStagedReleaseOnceWithItsByteCountsAsProgress()
    {
        var release = _site.Publish(Sequence, 300_000);
        var progress = new List<(float Value, string Text)>();

        _runner.Begin(_site.Request(), _results.Add, transport: null, (value, text) => progress.Add((value, text)));
        Assert.True(_runner.IsDownloading);
        Assert.True(_world.RunUntil(() => _results.Count > 0, MaxFrames));
        // Extra frames after the result would expose a second callback.
        _world.RunFrames(3);

        Assert.Equal(release.ReleaseDirectory, Assert.Single(_results).Candidate?.ReleaseRoot);
        Assert.False(_runner.IsDownloading);
        // The value stays at 0 throughout; only the text carries the growing byte count.
        Assert.All(progress, p => Assert.Equal(0f, p.Value));
        Assert.All(progress, p => Assert.Matches("^İndirilen: [0-9]+ bayt$", p.Text));
        Assert.Equal("İndirilen: 300000 bayt", progress[^1].Text);
    }

    [Fact]
    public void ASecondBeginFailsAndLeavesTheFirstDownloadRunning()
    {
        var release = _site.Publish(Sequence);
        _runner.Begin(_site.Request(), _results.Add, transport: null);

        // The refusal is thrown from Begin itself and not passed to the callback.
        var refused = Assert.Throws<InvalidOperationException>(() => _runner.Begin(_site.Request(), _results.Add, transport: null));

        Assert.Equal("Hot kod indirmesi zaten sürüyor.", refused.Message);
        Assert.True(_runner.IsDownloading);
        Assert.True(_world.RunUntil(() => _results.Count > 0, MaxFrames));
        Assert.Equal(release.ReleaseDirectory, Assert.Single(_results).Candidate?.ReleaseRoot);
    }

    [Fact]
    public void DisablingMidDownloadRemovesItsStagingDirectoryAndReportsNothing()
    {
        var release = _site.Publish(Sequence, 2_000_000);
        // The server sends 100,000 bytes and then stalls, so the download is certain to be
        // unfinished when the runner is disabled.
        _site.Answer(release.AssemblyPath, LoopbackResponses.Stall(release.Assembly[..100_000]));
        _runner.Begin(_site.Request(), _results.Add, transport: null);
        // Disabling before the assembly was requested would not test a cancelled transfer.
        Assert.True(_world.RunUntil(() => _site.RequestsFor(release.AssemblyPath) == 1, MaxFrames));

        _runner.Enabled = false;
        _world.RunFrames(3);

        Assert.False(_runner.IsDownloading);
        Assert.Empty(_site.StagingEntries());
        Assert.False(Directory.Exists(release.ReleaseDirectory));
        Assert.Empty(_results);
        var inactive = Assert.Throws<InvalidOperationException>(() => _runner.Begin(_site.Request(), _results.Add, transport: null));
        Assert.Equal("Hot kod indirme sahibi etkin değil.", inactive.Message);

        // Enabled again, the runner starts afresh and the cancelled download still never reports.
        _site.Publish(Sequence, release.Assembly);
        _runner.Enabled = true;
        _runner.Begin(_site.Request(), _results.Add, transport: null);
        Assert.True(_world.RunUntil(() => _results.Count > 0, MaxFrames));
        _world.RunFrames(3);

        // The list was never cleared, so Single covers the cancelled download too.
        Assert.Equal(release.ReleaseDirectory, Assert.Single(_results).Candidate?.ReleaseRoot);
        Assert.Empty(_site.StagingEntries());
    }
}
