using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Legacy;

/// <summary>
/// The real file system, except that each flush records what lay at the flushed file's final name at
/// that moment, and can be told to fail like a full disk.
/// </summary>
public sealed class SlotWatchingStorage : IHotStorage
{
    public const string TemporarySuffix = ".tmp";

    public bool FailFlush { get; init; }

    /// <summary>Per flush: the flushed file's name, and the text at its target then (null when absent).</summary>
    public List<(string Flushed, string? TargetThen)> Flushes { get; } = [];

    public void FlushToDevice(FileStream stream)
    {
        var target = stream.Name.EndsWith(TemporarySuffix, StringComparison.Ordinal) ? stream.Name[..^TemporarySuffix.Length] : stream.Name;
        Flushes.Add((stream.Name, File.Exists(target) ? File.ReadAllText(target) : null));
        if (FailFlush)
        {
            throw new IOException("No space left on device");
        }

        LocalHotStorage.Instance.FlushToDevice(stream);
    }

    public void FlushDirectory(string path) => LocalHotStorage.Instance.FlushDirectory(path);

    public long AvailableBytes(string path) => LocalHotStorage.Instance.AvailableBytes(path);

    public IDisposable OpenExclusiveLock(string path) => LocalHotStorage.Instance.OpenExclusiveLock(path);

    public bool IsSymbolicLink(string path) => LocalHotStorage.Instance.IsSymbolicLink(path);
}
