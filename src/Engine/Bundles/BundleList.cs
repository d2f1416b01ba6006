using System.Collections;
using Microsoft.Win32.SafeHandles;
using Zavo.Engine.Async;
using Zavo.Engine.Core;

namespace Zavo.Engine.Bundles;

/// <summary>The bundles open in a world, in the order they were opened; opens them asynchronously.</summary>
public sealed class BundleList : IReadOnlyList<Bundle>
{
    private readonly List<Bundle> _open = [];
    private readonly HashSet<string> _opening = new(StringComparer.Ordinal);

    internal BundleList(World world) => Dispatcher = world.Dispatcher;

    public int Count => _open.Count;

    public Bundle this[int index] => _open[index];

    internal MainThreadDispatcher Dispatcher { get; }

    public IEnumerator<Bundle> GetEnumerator() => _open.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The first open bundle whose name equals <paramref name="name"/> ignoring case, or none.</summary>
    public Bundle? FindByName(string name) => _open.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/>: the header and table of contents are read and
    /// checked on a worker thread, and the operation finishes during a later frame. A damaged file
    /// fails it with an <see cref="InvalidDataException"/>, a missing one with an <see cref="IOException"/>,
    /// and a file that is already open (or being opened) with an <see cref="InvalidOperationException"/>.
    /// </summary>
    public BundleOpenOperation OpenAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var operation = new BundleOpenOperation(fullPath);
        if (_opening.Contains(fullPath) || _open.Any(b => string.Equals(b.FilePath, fullPath, StringComparison.Ordinal)))
        {
            var refusal = new InvalidOperationException($"The bundle file '{fullPath}' is already open.");
            Dispatcher.Post(() => operation.Complete(refusal));
            return operation;
        }

        _opening.Add(fullPath);
        Offload.Run(
            Dispatcher,
            () => Read(fullPath),
            read =>
            {
                _opening.Remove(fullPath);
                var bundle = new Bundle(this, fullPath, read.File, read.Contents, read.Kept);
                _open.Add(bundle);
                operation.Complete(bundle);
            },
            error =>
            {
                _opening.Remove(fullPath);
                operation.Complete(error);
            });
        return operation;
    }

    internal void Remove(Bundle bundle) => _open.Remove(bundle);

    private static (SafeFileHandle File, BundleContents Contents, BundleReadAhead.Kept? Kept) Read(string fullPath)
    {
        var file = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return (file, BundleFormat.Read(file, fullPath), BundleReadAhead.Take(fullPath, file));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }
}
