/*
 * Drives the download component inside an engine world against a loopback HTTPS server, checking
 * when it reports, refuses, stops and can start again. Each test publishes the files, calls Begin
 * on the lazily made component and pumps world frames until a condition holds. Results gather in
 * one list, so an empty list proves silence and a single entry proves one delivery. Tests that
 * need a download still in flight replace the bundle's response after Publish and before Begin.
 */
using Zavo.Engine.Core;
using Zavo.Integration.Tests.Http;
using Zavo.Shell.Content;
using Zavo.TestSupport;
using static Zavo.Integration.Tests.Content.ContentReleases;

namespace Zavo.Integration.Tests.Content;

/// <summary>
/// Shares the collection of the tests that read the static verification counter, so its downloads
/// do not run beside them.
/// </summary>
[Collection(ContentCacheCollection.Name)]
public sealed class HotContentDownloadRunnerTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>, IDisposable
{
    /// <summary>
    /// At least one path must start with "bundles/", since Verified attaches its scene to the first
    /// bundle.
    /// </summary>
    private static readonly (string Path, byte[] Content)[] Files =
    [
        ("bundles/town.bundle", Bytes("town", 1024 * 1024)),
        ("GameData/items.json", Bytes("items", 3000)),
    ];

    private readonly ContentServer _server = new(fixture.Server);
    private readonly ContentCache _cache = new();
    private readonly World _world = new();
    private readonly List<HotContentDownloadResult> _results = [];
    private HotContentDownloadRunner? _component;

    /// <summary>
    /// The component joins the world at first use and is then kept, so a test talks to the same one
    /// before and after disabling it.
    /// </summary>
    private HotContentDownloadRunner Runner => _component ??= _world.CreateObject("downloads").AddComponent<HotContentDownloadRunner>();

    public void Dispose() => _cache.Dispose();

    [Fact]
    public void DeliversTheStagedReleaseOnceWithProgressText()
    {
        var request = new HotContentDownloadRequest(Verified(42, Files), _server.Publish(Files), _cache.Root);
        var shown = new List<(float Fraction, string Text)>();

        Runner.Begin(request, _results.Add, null, (fraction, text) => shown.Add((fraction, text)));
        Assert.True(Runner.IsDownloading);
        RunUntil(() => _results.Count > 0);
        // Extra frames give a wrong second delivery time to show before the count is checked.
        _world.RunFrames(5);

        var result = Assert.Single(_results);
        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.False(Runner.IsDownloading);
        Assert.Equal((1f, "Güncelleme hazır"), shown[^1]);
        Assert.All(shown[..^1], s => Assert.True(s.Fraction < 1f));
    }

    [Fact]
    public void RefusesASecondBeginAndLeavesTheRunningDownloadUntouched()
    {
        var root = _server.Publish(Files);
        // The 1 MiB bundle makes 16 pieces of 65,536 bytes, sent slowly so that the first download
        // is still running at the second Begin.
        _server.Server.Map(root.AbsolutePath + Files[0].Path, LoopbackResponses.Drip(Files[0].Content, 65536, TimeSpan.FromMilliseconds(5)));
        var request = new HotContentDownloadRequest(Verified(42, Files), root, _cache.Root);
        Runner.Begin(request, _results.Add, null);
        // A staging directory is the outside sign that the download has really started.
        RunUntil(() => _cache.StagingDirectories().Length == 1);

        var e = Assert.Throws<InvalidOperationException>(() => Runner.Begin(request, _results.Add, null));

        Assert.Equal("İçerik indirmesi zaten sürüyor.", e.Message);
        Assert.True(Runner.IsDownloading);
        RunUntil(() => _results.Count > 0);
        Assert.True(Assert.Single(_results).Succeeded);
    }

    [Fact]
    public void DisablingMidDownloadRemovesStagingDeliversNothingAndAllowsAFreshBegin()
    {
        var root = _server.Publish(Files);
        // Only 70,000 of the bundle's 1,048,576 bytes are offered, so the download cannot finish
        // before it is disabled.
        _server.Server.Map(root.AbsolutePath + Files[0].Path, LoopbackResponses.Stall(new byte[70_000]));
        var request = new HotContentDownloadRequest(Verified(42, Files), root, _cache.Root);
        Runner.Begin(request, _results.Add, null);
        RunUntil(() => _cache.StagingDirectories().Length == 1);

        Runner.Enabled = false;
        // Staging is checked only after some frames, and the same frames would expose a late
        // result.
        _world.RunFrames(10);

        Assert.False(Runner.IsDownloading);
        Assert.Empty(_cache.StagingDirectories());
        Assert.Empty(_results);
        var refused = Assert.Throws<InvalidOperationException>(() => Runner.Begin(request, _results.Add, null));
        Assert.Equal("İçerik indirme owner'ı etkin değil.", refused.Message);

        Runner.Enabled = true;
        // The full response must be back before Begin, or the new download would stall as well.
        _server.Server.Map(root.AbsolutePath + Files[0].Path, LoopbackResponses.Bytes(Files[0].Content));
        Runner.Begin(request, _results.Add, null);
        RunUntil(() => _results.Count > 0);
        Assert.True(Assert.Single(_results).Succeeded);
    }

    [Fact]
    public void CancelStopsTheDownloadWithoutAResult()
    {
        var root = _server.Publish(Files);
        _server.Server.Map(root.AbsolutePath + Files[0].Path, LoopbackResponses.Stall(new byte[70_000]));
        Runner.Begin(new HotContentDownloadRequest(Verified(42, Files), root, _cache.Root), _results.Add, null);
        RunUntil(() => _cache.StagingDirectories().Length == 1);

        Runner.Cancel();
        _world.RunFrames(10);

        Assert.False(Runner.IsDownloading);
        Assert.Empty(_cache.StagingDirectories());
        Assert.Empty(_results);
        Assert.Throws<ArgumentNullException>("request", () => Runner.Begin(null!, _results.Add, null));
        // A refused argument must not leave the component marked as busy.
        Assert.False(Runner.IsDownloading);
    }

    /// <summary>
    /// The limit turns a download that hangs into a failed assertion.
    /// </summary>
    private void RunUntil(Func<bool> condition) => Assert.True(_world.RunUntil(condition, 30_000), "condition not reached");
}
