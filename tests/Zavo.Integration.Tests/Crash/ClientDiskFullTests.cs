using System.Globalization;
using Zavo.Integration.Tests.Transfer;
using Zavo.Shell.Install;

namespace Zavo.Integration.Tests.Crash;

/// <summary>A client whose persistent data directory lies on a small file system that runs full.</summary>
public sealed class ClientDiskFullTests : IDisposable
{
    private const int FileSystemKibibytes = 8192;
    private const int FillerChunkBytes = 65536;
    private const int Mebibyte = 1048576;

    private readonly CrashClient _client = new();

    /// <summary>
    /// A disk with no room left fails the code download itself; one with room for the code but not for a large
    /// content release is stopped by the storage gate before any content is written.
    /// </summary>
    public static TheoryData<int, int, string, string> Disks => new()
    {
        { 0, 0, HotInstallStep.Descriptor, HotReleaseFailureText.Storage },
        { 4 * Mebibyte, Mebibyte, HotInstallStep.Content, "Not enough storage: " },
    };

    [SmallFileSystemTheory]
    [MemberData(nameof(Disks))]
    public void AFullDiskFailsTheInstallWithTheStorageTextKeepsWhatIsStoredAndFreedSpaceLetsTheNextRunSucceed(
        int paddingBytes, int leftFreeBytes, string step, string textStart)
    {
        using var disk = new SmallFileSystem(FileSystemKibibytes);
        var launcher = Path.Combine(disk.Root, "hot-launcher");
        var first = _client.Server.Publish().Sequence;
        Assert.Equal("installed " + Text(first), _client.Run(launcher));
        var stored = Snapshot(launcher);
        var second = _client.Server.Publish(paddingBytes: paddingBytes).Sequence;

        var filler = Path.Combine(disk.Root, "filler");
        Fill(filler, new DriveInfo(disk.Root).AvailableFreeSpace - leftFreeBytes);
        var ended = _client.Run(launcher);

        Assert.True(ended.StartsWith("failed " + step + ": " + textStart, StringComparison.Ordinal), ended);
        Assert.Equal(first, CrashClient.ReadJournal(launcher).HighestAcceptedSequence);
        foreach (var (path, bytes) in stored)
        {
            Assert.True(File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), $"{path} changed on the full disk.");
        }

        File.Delete(filler);
        Assert.Equal("installed " + Text(second), _client.Run(launcher));
        Assert.Equal(second, CrashClient.ReadJournal(launcher).HighestAcceptedSequence);
    }

    public void Dispose() => _client.Dispose();

    private static string Text(long sequence) => sequence.ToString(CultureInfo.InvariantCulture);

    // Every stored file but the lock files, which hold no data.
    private static Dictionary<string, byte[]> Snapshot(string launcher) =>
        Directory.EnumerateFiles(launcher, "*", SearchOption.AllDirectories)
            .Where(p => !p.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(p => p, File.ReadAllBytes, StringComparer.Ordinal);

    // Writes the given number of bytes, or as many as the file system takes.
    private static void Fill(string path, long bytes)
    {
        var chunk = new byte[FillerChunkBytes];
        using var filler = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (filler.Length < bytes)
            {
                filler.Write(chunk, 0, (int)Math.Min(chunk.Length, bytes - filler.Length));
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full; what did not fit of the last chunk stays out.
        }

        Assert.True(filler.Length > 0);
    }
}
