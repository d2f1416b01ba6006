namespace Zavo.Shell.Platform;

/// <summary>
/// The device write of a file that is still growing: bytes already written may be sent on their way to the device
/// while more are appended, so the final flush waits only for what came last. The caller keeps the file open until
/// this is disposed.
/// </summary>
public interface IHotWriteBehind : IDisposable
{
    /// <summary>The file's first <paramref name="length"/> bytes are written; their device write may start. Never waits for the device.</summary>
    void Written(long length);

    /// <summary>Stops any early writes and forces every written byte of the file to the device; returns once they are there.</summary>
    /// <exception cref="IOException">A write to the device failed.</exception>
    void FlushToDevice();
}
