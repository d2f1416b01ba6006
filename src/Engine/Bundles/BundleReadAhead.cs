using Microsoft.Win32.SafeHandles;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;

namespace Zavo.Engine.Bundles;

/// <summary>
/// Reads bundle files before they are opened, on the calling thread (a worker): parses a scene, decodes named
/// assets, and keeps them for the next <see cref="BundleList.OpenAsync"/> of the same file, which then finds them
/// parsed and decoded (as <see cref="Bundle.Preload"/> would leave them). What is kept counts only while the file
/// keeps the size and last-write time it had when it was read, and only for entries whose digest is unchanged.
/// Whatever does not read or decode here is left out, for the bundle's own load to meet and report as before.
/// </summary>
public static class BundleReadAhead
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Kept> Files = new(StringComparer.Ordinal);

    /// <summary>
    /// Parses the scene at <paramref name="scenePath"/> (ignoring case) of the bundle file at <paramref name="path"/>,
    /// keeps it, and returns every text value in its component data, as <see cref="Bundle.ReadSceneTexts"/> does;
    /// empty when the file holds no such scene or does not read.
    /// </summary>
    public static IReadOnlyList<string> ReadScene(string path, string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        return Read(path, (file, contents, full, kept) =>
        {
            var entry = contents.Scenes.FirstOrDefault(s => string.Equals(s.Name, scenePath, StringComparison.OrdinalIgnoreCase));
            if (entry is null)
            {
                return [];
            }

            var scene = SceneData.Parse(BundleFormat.ReadEntry(file, contents, entry, full));
            kept.Scenes[entry.Name] = (entry.Sha256, scene);
            return Bundle.TextsOf(scene);
        }) ?? [];
    }

    /// <summary>Decodes the named assets of the bundle file at <paramref name="path"/> that decode on any thread, and keeps them.</summary>
    public static void Decode(string path, IEnumerable<string> names, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(names);
        var wanted = new HashSet<string>(names, StringComparer.OrdinalIgnoreCase);
        _ = Read(path, (file, contents, full, kept) =>
        {
            var entries = contents.Assets
                .Where(a => wanted.Contains(a.Name) && a.SubObjects.Count == 0 && AssetDecoders.DecodesOnAnyThread(a.TypeTag))
                .ToArray();
            var decoded = new (BundleEntry Entry, Asset Asset)?[entries.Length];
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1), CancellationToken = cancel };
            Parallel.For(0, entries.Length, options, i =>
            {
                try
                {
                    var entry = entries[i];
                    decoded[i] = (entry, AssetDecoders.Decode(entry.TypeTag, Path.GetFileNameWithoutExtension(entry.Name), BundleFormat.ReadEntry(file, contents, entry, full)));
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException)
                {
                    // Left undecoded: the load that needs it reads it again and reports the fault there.
                }
            });
            foreach (var (entry, asset) in decoded.OfType<(BundleEntry, Asset)>())
            {
                kept.Assets[entry.Name] = (entry.Sha256, asset);
            }

            return (IReadOnlyList<string>)[];
        });
    }

    /// <summary>Drops what was kept for the bundle files at <paramref name="paths"/>.</summary>
    public static void Forget(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        lock (Gate)
        {
            foreach (var path in paths)
            {
                Files.Remove(Path.GetFullPath(path));
            }
        }
    }

    /// <summary>Takes what was kept for the file at <paramref name="fullPath"/>, just opened as <paramref name="file"/>, if the file is unchanged since.</summary>
    internal static Kept? Take(string fullPath, SafeFileHandle file)
    {
        Kept? kept;
        lock (Gate)
        {
            if (!Files.Remove(fullPath, out kept))
            {
                return null;
            }
        }

        // A read of this file still under way is waited for, so what it decodes is not decoded again; a copy is
        // handed out, as a read that only begins now still adds to the one that was taken.
        lock (kept)
        {
            return kept.Stamp == Stamp(fullPath, file) ? kept.Copy() : null;
        }
    }

    private static (long Size, long Ticks) Stamp(string fullPath, SafeFileHandle file) =>
        (RandomAccess.GetLength(file), File.GetLastWriteTimeUtc(fullPath).Ticks);

    private static IReadOnlyList<string>? Read(string path, Func<SafeFileHandle, BundleContents, string, Kept, IReadOnlyList<string>> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        try
        {
            using var file = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            var stamp = Stamp(full, file);
            Kept kept;
            lock (Gate)
            {
                if (!Files.TryGetValue(full, out kept!) || kept.Stamp != stamp)
                {
                    kept = new Kept(stamp);
                    Files[full] = kept;
                }
            }

            var contents = BundleFormat.Read(file, full);
            lock (kept)
            {
                return read(file, contents, full, kept);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>What was read ahead of one bundle file, by entry name, with the digest each entry had.</summary>
    internal sealed class Kept((long Size, long Ticks) stamp)
    {
        public (long Size, long Ticks) Stamp { get; } = stamp;

        public Dictionary<string, (byte[] Digest, Asset Asset)> Assets { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, (byte[] Digest, SceneData Scene)> Scenes { get; } = new(StringComparer.Ordinal);

        public Kept Copy()
        {
            var copy = new Kept(Stamp);
            foreach (var (name, asset) in Assets)
            {
                copy.Assets[name] = asset;
            }

            foreach (var (name, scene) in Scenes)
            {
                copy.Scenes[name] = scene;
            }

            return copy;
        }
    }
}
