using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Content;

/// <summary>The real file system whose flushes to the device wait until the test opens the gate (or a safety limit passes).</summary>
internal sealed class GatedFlushStorage : IHotStorage, IDisposable
{
    /// <summary>Longest a flush waits for the gate, so a faulty routine cannot hang the test run.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ManualResetEventSlim _open = new();

    /// <summary>Set once a flush has begun.</summary>
    public ManualResetEventSlim Entered { get; } = new();

    public void Open() => _open.Set();

    public void FlushToDevice(FileStream stream)
    {
        Entered.Set();
        _open.Wait(Limit);
        LocalHotStorage.Instance.FlushToDevice(stream);
    }

    public void FlushDirectory(string path) => LocalHotStorage.Instance.FlushDirectory(path);

    public long AvailableBytes(string path) => LocalHotStorage.Instance.AvailableBytes(path);

    public IDisposable OpenExclusiveLock(string path) => LocalHotStorage.Instance.OpenExclusiveLock(path);

    public bool IsSymbolicLink(string path) => LocalHotStorage.Instance.IsSymbolicLink(path);

    public void Dispose()
    {
        _open.Set();
        _open.Dispose();
        Entered.Dispose();
    }
}
