using Zavo.Shell.Platform;

namespace Zavo.Release.Building;

/// <summary>Files that hold secrets or private keys: created owner-only and never replaced, read only while no one else can reach them.</summary>
public static class PrivateFile
{
    /// <summary>Largest private file read; secrets and PEM keys are far smaller.</summary>
    public const int MaxBytes = 64 * 1024;

    private const UnixFileMode OwnerOnly = HotPrivateFiles.FileCreateMode;

    private const UnixFileMode OthersAccess = HotPrivateFiles.GroupOrOther;

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file readable by its owner only. The bytes go to a temporary
    /// owner-only file first, so a crash never leaves a half-written key under the real name.
    /// </summary>
    /// <exception cref="IOException"><paramref name="path"/> already exists.</exception>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes) => WriteNewFile(path, bytes, OwnerOnly);

    /// <summary>Writes a public file (a certificate, a public key) that must not replace an existing one.</summary>
    /// <exception cref="IOException"><paramref name="path"/> already exists.</exception>
    public static void WriteNewPublic(string path, ReadOnlySpan<byte> bytes) =>
        WriteNewFile(path, bytes, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

    /// <summary>The bytes of <paramref name="path"/>, after <see cref="EnsurePrivate"/>.</summary>
    /// <exception cref="InvalidDataException">The file is larger than <see cref="MaxBytes"/>.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        EnsurePrivate(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes)
        {
            throw new InvalidDataException($"{path} is larger than {MaxBytes} bytes.");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Refuses <paramref name="path"/> when its group or other users have any access to it.</summary>
    /// <exception cref="UnauthorizedAccessException">The file is open to group or others.</exception>
    public static void EnsurePrivate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"File not found: {path}", path);
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & OthersAccess) != 0)
        {
            throw new UnauthorizedAccessException($"{path} can be read by other users; allow its owner only (chmod 600).");
        }
    }

    private static void WriteNewFile(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (File.Exists(path) || Directory.Exists(path))
        {
            throw new IOException($"{path} already exists; it is left as it is.");
        }

        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            // Set at creation: the secret is never readable by others, not even for a moment.
            options.UnixCreateMode = mode;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // No overwrite: a file that appeared meanwhile is kept and this write fails.
            File.Move(temp, path, overwrite: false);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
