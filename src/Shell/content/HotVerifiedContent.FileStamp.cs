namespace Zavo.Shell.Content;

public sealed partial class HotVerifiedContent
{
    /// <summary>A file's length and last-write time (UTC ticks) as the file system reports them; only compared for equality.</summary>
    internal readonly record struct FileStamp(long Size, long Ticks)
    {
        public static FileStamp Of(FileInfo info) => new(info.Length, info.LastWriteTimeUtc.Ticks);
    }
}
