namespace Zavo.Publisher;

/// <summary>
/// The scratch folder a release is built in, beside its root (so publishing moves files instead of copying them),
/// held by an exclusive lock file while the build runs. Folders a killed publish left behind hold no live lock and
/// are removed when the next build starts; a build still running elsewhere keeps its own.
/// </summary>
public sealed class BuildDirectory : IDisposable
{
    private const string Marker = ".build-";
    private const string LockName = ".lock";

    private readonly FileStream _lock;

    private BuildDirectory(string path, FileStream held)
    {
        Path = path;
        _lock = held;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>Makes a new build folder beside <paramref name="root"/>, first removing those that no running build holds.</summary>
    /// <exception cref="ArgumentException">The root is a file system root.</exception>
    public static BuildDirectory Create(string root, Action<string> progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(progress);
        var full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
        var parent = System.IO.Path.GetDirectoryName(full) ?? throw new ArgumentException("A release root cannot be a file system root.");
        var prefix = "." + System.IO.Path.GetFileName(full) + Marker;
        if (Directory.Exists(parent))
        {
            foreach (var leftover in Directory.EnumerateDirectories(parent, prefix + "*"))
            {
                if (Unheld(leftover))
                {
                    progress("Removing " + leftover + ", left by an interrupted publish");
                    Directory.Delete(leftover, recursive: true);
                }
            }
        }

        var path = System.IO.Path.Combine(parent, prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return new BuildDirectory(path, Hold(path));
    }

    public void Dispose()
    {
        _lock.Dispose();
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }

    private static FileStream Hold(string path) =>
        new(System.IO.Path.Combine(path, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    private static bool Unheld(string directory)
    {
        try
        {
            using var probe = Hold(directory);
            return true;
        }
        catch (IOException)
        {
            // Its build is still running.
            return false;
        }
    }
}
