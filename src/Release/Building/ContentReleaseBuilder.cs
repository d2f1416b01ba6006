using Zavo.Release.Signing;
using Zavo.Shell.Content;

namespace Zavo.Release.Building;

/// <summary>
/// The content half of a release: game-data files and bundles. Writes the files into a release directory
/// and lists them, with their resources, scenes and dependencies, in the content descriptor.
/// </summary>
public sealed class ContentReleaseBuilder : IReleaseContent
{
    /// <summary>Folder of every game-data file below the release root.</summary>
    public const string DataDirectory = "GameData/";

    // A data file's bytes, or the file they are streamed from when the release is written.
    private readonly List<(string Path, byte[]? Bytes, string? Source)> _data = [];
    private readonly List<ContentBundle> _bundles = [];

    /// <summary>Told of the bytes of every write while the release is written, from several threads at once, for progress output.</summary>
    public Action<long>? BytesWritten { get; set; }

    /// <summary>The game-data files in the order they were added, each read whole.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> ReadData() => _data.Select(d => (d.Path, d.Bytes ?? File.ReadAllBytes(d.Source!)));

    /// <summary>The bundles in the order they were added.</summary>
    public IReadOnlyList<ContentBundle> Bundles => _bundles;

    /// <summary>Adds a game-data file at <paramref name="path"/> ("GameData/....json").</summary>
    public ContentReleaseBuilder AddData(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckDataPath(path);
        _data.Add((path, bytes, null));
        return this;
    }

    /// <summary>Adds a game-data file at <paramref name="path"/> whose bytes are read from <paramref name="sourceFile"/> while the release is written, never held whole.</summary>
    public ContentReleaseBuilder AddDataFile(string path, string sourceFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFile);
        CheckDataPath(path);
        _data.Add((path, null, sourceFile));
        return this;
    }

    private void CheckDataPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.StartsWith(DataDirectory, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Game-data files live below {DataDirectory}: '{path}'.", nameof(path));
        }

        if (_data.Exists(d => string.Equals(d.Path, path, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException($"The release already holds '{path}'.", nameof(path));
        }
    }

    /// <summary>Adds a bundle and hands it back for its assets, resources, scenes and dependencies.</summary>
    public ContentBundle AddBundle(string name, bool contentNamed = false)
    {
        var bundle = new ContentBundle(name, contentNamed);
        if (_bundles.Exists(b => string.Equals(b.Name, name, StringComparison.Ordinal)))
        {
            throw new ArgumentException($"The release already holds a bundle named '{name}'.", nameof(name));
        }

        _bundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Writes every bundle and data file below <paramref name="releaseDirectory"/> and appends their entries
    /// to <paramref name="descriptor"/>; returns the written files' release paths.
    /// </summary>
    /// <exception cref="ArgumentException">A bundle depends on one this release does not hold.</exception>
    public IReadOnlyList<string> WriteTo(string releaseDirectory, HotContentDescriptorBuilder descriptor)
    {
        ArgumentException.ThrowIfNullOrEmpty(releaseDirectory);
        ArgumentNullException.ThrowIfNull(descriptor);
        foreach (var bundle in _bundles)
        {
            var missing = bundle.Dependencies.FirstOrDefault(d => !_bundles.Exists(b => string.Equals(b.Name, d, StringComparison.Ordinal)));
            if (missing is not null)
            {
                throw new ArgumentException($"Bundle '{bundle.Name}' depends on '{missing}', which this release does not hold.", nameof(descriptor));
            }
        }

        // Content-named paths are known only once a bundle is written, so all are written before any is listed.
        // Files are written side by side, each streaming, and listed in the order they were added.
        var bundleFiles = new (string Path, long Size, string Sha256)[_bundles.Count];
        var dataFiles = new (long Size, string Sha256)[_data.Count];
        SideBySide.For(bundleFiles.Length + dataFiles.Length, i =>
        {
            if (i < bundleFiles.Length)
            {
                bundleFiles[i] = _bundles[i].Write(releaseDirectory, BytesWritten);
                return;
            }

            var (path, bytes, source) = _data[i - bundleFiles.Length];
            dataFiles[i - bundleFiles.Length] = source is null
                ? ReleaseFile.WriteNew(releaseDirectory, path, bytes!)
                : ReleaseFile.CopyNew(releaseDirectory, path, source, BytesWritten);
        });
        var written = _bundles.Select((b, i) => (b.Name, File: bundleFiles[i])).ToDictionary(w => w.Name, w => w.File, StringComparer.Ordinal);
        foreach (var bundle in _bundles)
        {
            var (path, size, sha256) = written[bundle.Name];
            ContentSizeLimit.Check(path, size);
            descriptor.AddFile(path, size, sha256, HotContentDescriptor.BundleKind, [.. bundle.Dependencies.Select(d => written[d].Path)]);
        }

        for (var i = 0; i < _data.Count; i++)
        {
            var path = _data[i].Path;
            var (size, sha256) = dataFiles[i];
            ContentSizeLimit.Check(path, size);
            descriptor.AddFile(path, size, sha256, HotContentDescriptor.DataKind);
        }

        foreach (var bundle in _bundles)
        {
            var path = written[bundle.Name].Path;
            foreach (var (key, asset) in bundle.Resources)
            {
                descriptor.AddResource(key, path, asset);
            }

            foreach (var (name, scenePath) in bundle.Scenes)
            {
                descriptor.AddScene(name, path, scenePath);
            }
        }

        return [.. _bundles.Select(b => written[b.Name].Path), .. _data.Select(d => d.Path)];
    }
}
