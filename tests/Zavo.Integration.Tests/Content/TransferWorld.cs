using System.Net;
using Zavo.Release.Building;
using Zavo.ReleaseServer;
using Zavo.ReleaseServer.Files;
using Zavo.Shell.Content;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Content;

/// <summary>
/// Content releases published with their zstd copies and deltas on the real release server, behind a fault proxy,
/// and a device cache that downloads them. Each release lies in a folder of its own below the served line.
/// </summary>
internal sealed class TransferWorld : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("zavo-transfer-").FullName;
    private readonly ReleaseServerHost _server;
    private readonly List<string> _history = [];

    public TransferWorld()
    {
        Directory.CreateDirectory(Served);
        _server = ReleaseServerHost.StartAsync(new ServerSettings
        {
            Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
            Address = IPAddress.Loopback,
            Port = 0,
            Roots = [FileRoot.Create("/line/", Served)],
        }).GetAwaiter().GetResult();
        Proxy = FaultProxy.Start(_server.BaseUri);
    }

    public FaultProxy Proxy { get; }

    public string Cache => Path.Combine(_work, "cache");

    private string Served => Path.Combine(_work, "served");

    /// <summary>Serves <paramref name="files"/> as release <paramref name="sequence"/>; with <paramref name="copies"/> also its copies and deltas from the releases before.</summary>
    public (HotVerifiedContent Content, Uri Root) Publish(long sequence, IReadOnlyList<(string Path, byte[] Content)> files, bool copies = true)
    {
        var content = ContentReleases.Verified(sequence, files);
        var directory = Path.Combine(Served, sequence.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(directory, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        if (copies)
        {
            var plain = Path.Combine(_work, "plain", sequence.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var transfer = new TransferCopies([.. _history], plain);
            transfer.Write(directory, [.. files.Select(f => f.Path)]);
            transfer.WriteIndex(directory, content.PayloadSha256);
            _history.Insert(0, plain);
        }

        return (content, new Uri(Proxy.BaseUri, "/line/" + sequence + "/"));
    }

    /// <summary>Runs one download of <paramref name="content"/> into the cache.</summary>
    public HotContentDownloadResult Download(HotVerifiedContent content, Uri root) =>
        ContentServer.Run(new HotContentDownloader(new HttpHotCodeTransport(), null, null), new HotContentDownloadRequest(content, root, Cache));

    /// <summary>The served file of release <paramref name="sequence"/> at <paramref name="path"/>.</summary>
    public string ServedFile(long sequence, string path) => Path.Combine(Served, sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), path);

    public void Dispose()
    {
        Proxy.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_work, recursive: true);
    }
}
