/*
 * Drives a hot code download through a component in a small engine world, using a transport that
 * reports byte counts and then fails, so the failure path runs without a network. Begin only
 * starts the work: the world has to be run, here for up to 100 steps, before the result callback
 * fires. The checks then look at three outcomes together: the progress text, the result's error
 * and what is left on disk.
 */
using System.Collections;
using Zavo.Engine.Core;
using Zavo.Shell.Code;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Code;

public sealed class HotCodeDownloadRunnerTests : IDisposable
{
    /// <summary>
    /// A fresh Guid gives each test instance its own root, and the path is only named here, not
    /// created, which lets a test check that nothing was written.
    /// </summary>
    private readonly string _cacheRoot = Path.Combine(Path.GetTempPath(), "zavo-code-runner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The refusal test never creates the root, and Directory.Delete throws on a missing
        // directory.
        if (Directory.Exists(_cacheRoot))
        {
            Directory.Delete(_cacheRoot, recursive: true);
        }
    }

    [Fact]
    public void ShowsEachByteCountAsProgressTextAndNegativeCountsAsZero()
    {
        var world = new World();
        var runner = world.CreateObject("runner").AddComponent<HotCodeDownloadRunner>();
        var progress = new List<(float Value, string Text)>();
        var results = new List<HotCodeDownloadResult>();
        var request = new HotCodeDownloadRequest(
            new Uri("https://cdn.example.test/r/hot-code.json"),
            new Uri("https://cdn.example.test/r/"),
            _cacheRoot,
            TestSigningKeys.Primary.PublicKeyXml,
            HotReleaseFixture.CodeEnvironment);

        runner.Begin(request, results.Add, new CountingTransport(-5, 1048576), (value, text) => progress.Add((value, text)));
        Assert.True(world.RunUntil(() => results.Count > 0, 100));

        // The count -5 is shown as 0 bytes, and the value stays 0 even at 1048576 bytes.
        Assert.Equal([(0f, "İndirilen: 0 bayt"), (0f, "İndirilen: 1048576 bayt")], progress);
        Assert.Equal("bağlantı yok", Assert.IsType<IOException>(Assert.Single(results).Error).Message);
        Assert.False(runner.IsDownloading);
        // Enumerating a missing directory throws, so this also shows that the staging directory
        // exists and was left empty.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_cacheRoot, HotCodeDownloader.StagingDirectoryName)));
    }

    [Fact]
    public void RefusesToBeginOnADisabledComponent()
    {
        var world = new World();
        var runner = world.CreateObject("runner").AddComponent<HotCodeDownloadRunner>();
        runner.Enabled = false;
        var request = new HotCodeDownloadRequest(
            new Uri("https://cdn.example.test/r/hot-code.json"), new Uri("https://cdn.example.test/r/"), _cacheRoot, "key", HotReleaseFixture.CodeEnvironment);

        var failure = Assert.Throws<InvalidOperationException>(() => runner.Begin(request, _ => { }, new CountingTransport()));

        Assert.Equal("Hot kod indirme sahibi etkin değil.", failure.Message);
        Assert.False(runner.IsDownloading);
        // The refusal comes before the cache root is created.
        Assert.False(Directory.Exists(_cacheRoot));
    }

    /// <summary>Reports the given byte counts one frame apart, then fails the transfer without touching the network.</summary>
    private sealed class CountingTransport(params long[] counts) : IHotCodeDownloadTransport
    {
        public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
        {
            foreach (var count in counts)
            {
                request.Progress?.Invoke(count);
                yield return null;
            }

            completed(HotCodeTransferResult.Failure(request.Uri, 0, "bağlantı yok"));
        }
    }
}
