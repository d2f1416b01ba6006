using Zavo.Release.Signing;

namespace Zavo.Release.Building;

/// <summary>
/// The content half of a release: game-data files and bundles. Writes the files into a release directory
/// and lists them, with their resources, scenes and dependencies, in the content descriptor.
/// </summary>
public sealed class ContentReleaseBuilder : IReleaseContent
{
    /// <summary>Folder of every game-data file below the release root.</summary>
    public const string DataDirectory = "GameData/";

    private readonly List<(string Path, byte[] Bytes)> _data = [];
    private readonly List<ContentBundle> _bundles = [];

    /// <summary>The game-data files in the order they were added.</summary>
    public IReadOnlyList<(string Path, byte[] Bytes)> Data => _data;

    /// <summary>The bundles in the order they were added.</summary>
    public IReadOnlyList<ContentBundle> Bundles => _bundles;

    /// <summary>Adds a game-data file at <paramref name="path"/> ("GameData/....json").</summary>
    public ContentReleaseBuilder AddData(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!path.StartsWith(DataDirectory, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Game-data files live below {DataDirectory}: '{path}'.", nameof(path));
        }

        if (_data.Exists(d => string.Equals(d.Path, path, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException($"The release already holds '{path}'.", nameof(path));
        }

        _data.Add((path, bytes));
        return this;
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
        var written = _bundles.ToDictionary(b => b.Name, b => b.Write(releaseDirectory), StringComparer.Ordinal);
        foreach (var bundle in _bundles)
        {
            var (path, bytes) = written[bundle.Name];
            descriptor.AddBundle(path, bytes, [.. bundle.Dependencies.Select(d => written[d].Path)]);
        }

        foreach (var (path, bytes) in _data)
        {
            ReleaseFile.WriteNew(releaseDirectory, path, bytes);
            descriptor.AddData(path, bytes);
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
