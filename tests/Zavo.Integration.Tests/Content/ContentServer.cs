using Zavo.Integration.Tests.Transfer;
using Zavo.Shell.Content;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Content;

/// <summary>Publishes content releases on a loopback HTTPS server and runs downloads against them frame by frame.</summary>
internal sealed class ContentServer(LoopbackHttpsServer server)
{
    public LoopbackHttpsServer Server => server;

    /// <summary>Serves the files under a fresh release directory; returns its address.</summary>
    public Uri Publish(IEnumerable<(string Path, byte[] Content)> files)
    {
        var prefix = "/releases/" + Guid.NewGuid().ToString("N") + "/";
        foreach (var (path, content) in files)
        {
            server.Map(prefix + path, LoopbackResponses.Bytes(content));
        }

        return server.Url(prefix);
    }

    /// <summary>Paths requested below <paramref name="releaseRoot"/>, relative to it, in arrival order.</summary>
    public string[] Requested(Uri releaseRoot) =>
        [.. server.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith(releaseRoot.AbsolutePath, StringComparison.Ordinal)).Select(p => p[releaseRoot.AbsolutePath.Length..])];

    /// <summary>Runs one download to its end and returns what it reported.</summary>
    public static HotContentDownloadResult Run(HotContentDownloader downloader, HotContentDownloadRequest request, List<HotContentProgress>? progress = null)
    {
        using var frames = new TestFrames();
        return Run(frames, downloader, request, progress);
    }

    /// <summary>As above, on frames the caller pumps for other routines too.</summary>
    public static HotContentDownloadResult Run(TestFrames frames, HotContentDownloader downloader, HotContentDownloadRequest request, List<HotContentProgress>? progress = null)
    {
        HotContentDownloadResult? result = null;
        var calls = 0;
        var routine = downloader.DownloadAndStage(request, r => (result, calls) = (r, calls + 1), progress == null ? null : new Action<HotContentProgress>(progress.Add));
        RoutineDriver.Run(frames, routine);
        Assert.Equal(1, calls);
        return result!;
    }
}
