namespace Zavo.ReleaseServer.Secrets;

/// <summary>Reads files that hold secrets or private keys, refusing any that other users can reach.</summary>
public static class PrivateFile
{
    /// <summary>Largest private file read; secrets and PEM keys are far smaller.</summary>
    public const int MaxBytes = 64 * 1024;

    private const UnixFileMode OthersAccess =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The bytes of <paramref name="path"/>, after <see cref="EnsurePrivate"/>.</summary>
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

        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if ((File.GetUnixFileMode(path) & OthersAccess) != 0)
        {
            throw new UnauthorizedAccessException($"{path} can be read by other users; allow its owner only (chmod 600).");
        }
    }
}
