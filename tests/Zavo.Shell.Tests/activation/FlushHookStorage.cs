using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Activation;

/// <summary>The real file system, with a hook that runs when a written file is flushed to the device.</summary>
internal sealed class FlushHookStorage(Action<FileStream> onFlush) : IHotStorage
{
    public void FlushToDevice(FileStream stream)
    {
        onFlush(stream);
        LocalHotStorage.Instance.FlushToDevice(stream);
    }

    public void FlushDirectory(string path) => LocalHotStorage.Instance.FlushDirectory(path);

    public long AvailableBytes(string path) => LocalHotStorage.Instance.AvailableBytes(path);

    public IDisposable OpenExclusiveLock(string path) => LocalHotStorage.Instance.OpenExclusiveLock(path);

    public bool IsSymbolicLink(string path) => LocalHotStorage.Instance.IsSymbolicLink(path);
}
