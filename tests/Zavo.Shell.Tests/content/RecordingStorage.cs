using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Content;

/// <summary>The real file system, remembering what was flushed and which leases are open, so a test can end them as a crash would.</summary>
internal sealed class RecordingStorage : IHotStorage
{
    private readonly List<IDisposable> _leases = [];

    /// <summary>Files flushed to the device, in order, with whether <see cref="Watched"/> existed at that moment.</summary>
    public List<(string Path, bool WatchedExisted)> Flushed { get; } = [];

    public string Watched { get; set; } = "/nonexistent";

    public void FlushToDevice(FileStream stream)
    {
        lock (Flushed)
        {
            Flushed.Add((stream.Name, Directory.Exists(Watched)));
        }

        LocalHotStorage.Instance.FlushToDevice(stream);
    }

    public void FlushDirectory(string path) => LocalHotStorage.Instance.FlushDirectory(path);

    public long AvailableBytes(string path) => LocalHotStorage.Instance.AvailableBytes(path);

    public IDisposable OpenExclusiveLock(string path)
    {
        var lease = LocalHotStorage.Instance.OpenExclusiveLock(path);
        _leases.Add(lease);
        return lease;
    }

    public bool IsSymbolicLink(string path) => LocalHotStorage.Instance.IsSymbolicLink(path);

    /// <summary>Closes every lease, as the end of the process would.</summary>
    public void ReleaseLeases()
    {
        _leases.ForEach(lease => lease.Dispose());
        _leases.Clear();
    }
}
