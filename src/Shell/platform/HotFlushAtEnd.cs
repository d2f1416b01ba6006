namespace Zavo.Shell.Platform;

/// <summary>Write-behind that starts nothing early: the whole file goes to the device in the final flush.</summary>
public sealed class HotFlushAtEnd(IHotStorage storage, FileStream stream) : IHotWriteBehind
{
    public void Written(long length)
    {
    }

    public void FlushToDevice() => storage.FlushToDevice(stream);

    public void Dispose()
    {
    }
}
