using Zavo.Shell.Transfer;

namespace Zavo.Release.Building;

/// <summary>
/// Publishes staged releases into one release root so that no reader ever sees a half-written release or
/// a mix of two: the new release is assembled beside the root (files first, envelopes last, each by
/// rename) and then swapped with the root in one atomic step.
/// </summary>
/// <remarks>
/// The two envelopes name each other's release (the content is bound to the code's payload digest), so
/// renaming them one after the other inside a live root would leave a moment in which the root serves the
/// old code with the new content; and an encrypted release changes every file's bytes under the same path.
/// Only a whole-tree swap keeps every instant either the old release or the new one.
/// </remarks>
public sealed class ReleasePublisher
{
    private const string StagingMarker = ".staging-";
    private const int CopyBufferBytes = 1 << 16;

    private readonly string _root;
    private readonly string _parent;
    private readonly string _name;

    /// <param name="root">The directory a server serves for one platform's release line.</param>
    public ReleasePublisher(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _parent = Path.GetDirectoryName(_root) ?? throw new ArgumentException("A release root cannot be a file system root.", nameof(root));
        _name = Path.GetFileName(_root);
    }

    /// <summary>Receives one line per step, for progress output.</summary>
    public Action<string>? Progress { get; set; }

    /// <summary>The release root whose trust documents the new tree carries; the root itself unless set (a channel takes its line's).</summary>
    public string? TrustSource { get; set; }

    /// <summary>
    /// Whether the staged files are moved into the new tree instead of copied, using the staged release up: on one
    /// file system a rename, so a large release is not written twice. Each file is still flushed to the device
    /// before the swap.
    /// </summary>
    public bool MoveFiles { get; init; }

    /// <summary>Called after every rename with the path that just came into place (the root itself for the final swap).</summary>
    public Action<string>? Renamed { get; set; }

    /// <summary>
    /// Makes <paramref name="staged"/> the release the root serves. The root's previous content is removed
    /// once the swap is done; a crash at any point leaves the root serving the old or the new release, and
    /// the next publish clears what the crash left beside it.
    /// </summary>
    /// <exception cref="IOException">Another publish into the same root is running, or the file system cannot swap directories.</exception>
    public void Publish(StagedRelease staged)
    {
        ArgumentNullException.ThrowIfNull(staged);
        using var publishLock = ReleaseRootLock.Take(_root);
        PublishLocked(staged);
    }

    /// <summary>As <see cref="Publish"/>, for a caller that already holds the lock of the root's line.</summary>
    public void PublishLocked(StagedRelease staged)
    {
        ArgumentNullException.ThrowIfNull(staged);
        Directory.CreateDirectory(_parent);
        ClearLeftovers();
        var next = Path.Combine(_parent, "." + _name + StagingMarker + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(next);
        try
        {
            foreach (var path in staged.Files)
            {
                Place(staged.Directory, next, path);
            }

            // The trust documents belong to the line, not to one release: every one served so far stays served,
            // so they are copied even when the release's files are moved (the source is a live tree).
            foreach (var path in TrustDocuments())
            {
                Place(TrustRoot, next, path, move: false);
            }

            // Envelopes last: the tree beside the root is complete whenever it holds the code envelope.
            Place(staged.Directory, next, ReleaseLayout.ContentEnvelope);
            Place(staged.Directory, next, ReleaseLayout.CodeEnvelope);
            Switch(next);
        }
        catch
        {
            DeleteTree(next);
            throw;
        }

        // After the swap this is the previous release's tree; the new one is already served, so a failure here is only a note.
        try
        {
            DeleteTree(next);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Progress?.Invoke($"Could not remove the previous release at {next} ({ex.Message}); the next publish removes it");
        }
    }

    private string TrustRoot => TrustSource ?? _root;

    /// <summary>The trust document files below the current root, as release paths.</summary>
    private IEnumerable<string> TrustDocuments()
    {
        var folder = Path.Combine(TrustRoot, HotReleasePaths.TrustFolderName);
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, HotReleasePaths.TrustDocumentName, SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(TrustRoot, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];
    }

    private void Switch(string next)
    {
        if (Directory.Exists(_root))
        {
            DirectorySwap.Exchange(next, _root);
        }
        else if (File.Exists(_root))
        {
            throw new IOException($"{_root} is a file, not a release root.");
        }
        else
        {
            Directory.Move(next, _root);
        }

        Progress?.Invoke($"Switched {_root} to the new release");
        Renamed?.Invoke(_root);
    }

    private void Place(string from, string to, string path) => Place(from, to, path, MoveFiles);

    private void Place(string from, string to, string path, bool move)
    {
        var target = ReleaseFile.FullPath(to, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (move)
        {
            File.Move(ReleaseFile.FullPath(from, path), target, overwrite: false);
            using (var placed = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 1))
            {
                placed.Flush(flushToDisk: true);
            }

            Progress?.Invoke("Placed " + path);
            Renamed?.Invoke(target);
            return;
        }

        var temp = target + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var input = new FileStream(ReleaseFile.FullPath(from, path), FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferBytes, FileOptions.SequentialScan))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferBytes))
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: false);
        }
        finally
        {
            File.Delete(temp);
        }

        Progress?.Invoke("Placed " + path);
        Renamed?.Invoke(target);
    }

    private void ClearLeftovers()
    {
        foreach (var leftover in Directory.EnumerateDirectories(_parent, "." + _name + StagingMarker + "*"))
        {
            Progress?.Invoke("Removing " + leftover + ", left by an interrupted publish");
            DeleteTree(leftover);
        }
    }

    private static void DeleteTree(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
