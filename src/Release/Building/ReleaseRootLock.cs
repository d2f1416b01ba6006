namespace Zavo.Release.Building;

/// <summary>
/// The one publish at a time into a release root, its channels and its history: an exclusive lock on
/// "." + root name + ".publish-lock" beside the root, held from the first check to the last rename.
/// </summary>
public sealed class ReleaseRootLock : IDisposable
{
    private readonly FileStream _file;

    private ReleaseRootLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="root"/>, or refuses at once when another publish holds it.</summary>
    /// <exception cref="IOException">Another publish into the root is running.</exception>
    public static ReleaseRootLock Take(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var parent = Path.GetDirectoryName(full) ?? throw new ArgumentException("A release root cannot be a file system root.", nameof(root));
        Directory.CreateDirectory(parent);
        var path = Path.Combine(parent, "." + Path.GetFileName(full) + ".publish-lock");
        try
        {
            return new ReleaseRootLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex)
        {
            throw new IOException($"Another publish into {full} is running ({path} is locked).", ex);
        }
    }

    public void Dispose() => _file.Dispose();
}
