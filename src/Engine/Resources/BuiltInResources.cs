using System.Collections.Concurrent;
using Zavo.Engine.Async;

namespace Zavo.Engine.Resources;

/// <summary>
/// Content shipped in a folder beside the program ("Resources/"), looked up by a '/'-separated path
/// without extension ("Updater/config" finds "Updater/config.json"). The file's extension picks its
/// decoder (<see cref="AssetDecoders"/>).
/// </summary>
public sealed class BuiltInResources : IResourceSource
{
    /// <summary>Name of the folder beside the program.</summary>
    public const string FolderName = "Resources";

    /// <summary>Largest built-in resource file read.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private readonly MainThreadDispatcher _dispatcher;

    // Decodes begun ahead by Prepare, by full file path; each is taken by the first load of its file.
    private readonly ConcurrentDictionary<string, Task<Asset>> _prepared = new(StringComparer.Ordinal);

    public BuiltInResources(string root, MainThreadDispatcher dispatcher)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(dispatcher);
        Root = Path.GetFullPath(root);
        _dispatcher = dispatcher;
    }

    /// <summary>The "Resources" folder beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>Absolute folder the resources are read from.</summary>
    public string Root { get; }

    /// <summary>The text of the resource at <paramref name="path"/>, or none.</summary>
    public string? LoadText(string path) => Load<TextAsset>(path)?.Text;

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or none.</summary>
    /// <exception cref="ArgumentException">The path is absolute or leaves the resource folder.</exception>
    /// <exception cref="InvalidDataException">The file is too large or does not decode.</exception>
    public T? Load<T>(string path)
        where T : Asset
    {
        var file = FindFile(path, typeof(T));
        if (file == null)
        {
            return null;
        }

        return (_prepared.TryRemove(file.FullName, out var prepared) ? Finished(prepared) : null) as T ?? Decode(file, Read(file)) as T;
    }

    /// <summary>
    /// Starts reading and decoding, on worker threads, every file in the folder <paramref name="path"/> (not its
    /// subfolders) whose decoder is a built-in one; the first <see cref="Load{T}"/> of each file then takes that
    /// asset, waiting for it if need be, instead of decoding on the main thread. Later loads decode afresh as before.
    /// Meant for start-up: what the first screen shows is decoded while the window opens.
    /// </summary>
    /// <exception cref="ArgumentException">The path is absolute or leaves the resource folder.</exception>
    public void Prepare(string path)
    {
        var folder = new DirectoryInfo(Path.Combine(Root, Check(path.TrimEnd('/'))));
        if (!folder.Exists)
        {
            return;
        }

        foreach (var file in folder.EnumerateFiles().Where(f => AssetDecoders.DecodesOnAnyThread(AssetDecoders.TagForFile(f.Name))))
        {
            _prepared.TryAdd(file.FullName, Task.Run(() => Decode(file, Read(file))));
        }
    }

    /// <summary>
    /// Every <typeparamref name="T"/> at <paramref name="path"/>: the resource of that name and every
    /// resource in the folder of that name and its subfolders, in ordinal path order.
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string path)
        where T : Asset
    {
        var relative = Check(path.TrimEnd('/'));
        var found = new List<T>();
        var file = relative.Length == 0 ? null : FindFile(relative, typeof(T));
        if (file != null && Decode(file, Read(file)) is T single)
        {
            found.Add(single);
        }

        var folder = new DirectoryInfo(Path.Combine(Root, relative));
        if (!folder.Exists)
        {
            return found;
        }

        var files = folder.EnumerateFiles("*", SearchOption.AllDirectories)
            .Where(f => AssetDecoders.CanProduce(AssetDecoders.TagForFile(f.Name), typeof(T)))
            .OrderBy(f => f.FullName, StringComparer.Ordinal);
        foreach (var candidate in files)
        {
            if (Decode(candidate, Read(candidate)) is T asset)
            {
                found.Add(asset);
            }
        }

        return found;
    }

    /// <summary>Reads the resource off the main thread and decodes it in a later frame.</summary>
    public AssetLoadOperation LoadAsync<T>(string path)
        where T : Asset
    {
        var operation = new AssetLoadOperation(typeof(T));
        var file = FindFile(path, typeof(T));
        if (file == null)
        {
            _dispatcher.Post(() => operation.Complete([]));
            return operation;
        }

        Offload.Run(
            _dispatcher,
            () => Read(file),
            bytes =>
            {
                try
                {
                    operation.Complete([Decode(file, bytes)]);
                }
                catch (InvalidDataException ex)
                {
                    operation.Complete(ex);
                }
            },
            operation.Complete);
        return operation;
    }

    // A file that did not read or decode ahead is read again by the load, which raises its failure as before.
    private static Asset? Finished(Task<Asset> prepared)
    {
        try
        {
            return prepared.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[] Read(FileInfo file)
    {
        if (file.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"Resource file '{file.Name}' is larger than {MaxFileBytes} bytes.");
        }

        return File.ReadAllBytes(file.FullName);
    }

    private static Asset Decode(FileInfo file, byte[] bytes) =>
        AssetDecoders.Decode(AssetDecoders.TagForFile(file.Name), Path.GetFileNameWithoutExtension(file.Name), bytes);

    /// <summary>A resource path is relative, '/'-separated, without empty, "." or ".." parts.</summary>
    private static string Check(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return path;
        }

        if (path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path)
            || path.Split('/').Any(part => part.Length == 0 || part == "." || part == ".."))
        {
            throw new ArgumentException($"'{path}' is not a resource path.", nameof(path));
        }

        return path;
    }

    /// <summary>The first file (ordinal) named like the path's last part without extension whose decoder fits <paramref name="wanted"/>.</summary>
    private FileInfo? FindFile(string path, Type wanted)
    {
        var relative = Check(path);
        if (relative.Length == 0)
        {
            return null;
        }

        var slash = relative.LastIndexOf('/');
        var folder = new DirectoryInfo(slash < 0 ? Root : Path.Combine(Root, relative[..slash]));
        var name = relative[(slash + 1)..];
        if (!folder.Exists)
        {
            return null;
        }

        var file = folder.EnumerateFiles()
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f.Name), name, StringComparison.Ordinal)
                && AssetDecoders.CanProduce(AssetDecoders.TagForFile(f.Name), wanted))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .FirstOrDefault();
        return file;
    }
}
