using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Zavo.Shell.Shared;

/// <summary>
/// SHA-256 of content files, off the main thread: one file with its next block read while the current one is
/// hashed, or many files spread over every core.
/// </summary>
internal static class HotContentHasher
{
    /// <summary>Bytes copied per block by the callers that copy files in slices.</summary>
    public const int BlockBytes = 65536;

    /// <summary>Bytes read and hashed at a time on a worker; two such buffers per file being hashed.</summary>
    public const int HashBlockBytes = 1024 * 1024;

    // Digests hashed ahead of their use by path, each with the stamp its file had; taken once.
    private static readonly ConcurrentDictionary<string, ((long Size, long Ticks) Stamp, FileDigest Digest)> Remembered = new(StringComparer.Ordinal);

    /// <summary>Opens a file for reading with others; the callers' blocks are the only buffer, so the stream gets none of its own.</summary>
    public static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);

    /// <summary>
    /// Hashes the file at <paramref name="path"/> if its length is <paramref name="expectedSize"/>, reading at most
    /// one block past it, so a file that grows meanwhile costs no more than that. <paramref name="hashed"/> hears
    /// of every block as it is hashed (on this thread). With <paramref name="readAhead"/>, the next block is read
    /// on another thread while this one hashes; callers that already keep every core busy leave it off.
    /// </summary>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was signalled between two blocks.</exception>
    public static FileDigest HashFile(string path, long expectedSize, bool readAhead, Action<int>? hashed, CancellationToken cancel)
    {
        if (TakeRemembered(path, expectedSize) is { } remembered)
        {
            for (var left = remembered.Total; left > 0; left -= int.MaxValue)
            {
                hashed?.Invoke((int)Math.Min(left, int.MaxValue));
            }

            return remembered;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        if (length != expectedSize)
        {
            return new FileDigest(length, 0, null);
        }

        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var current = ArrayPool<byte>.Shared.Rent(HashBlockBytes);
        var next = readAhead ? ArrayPool<byte>.Shared.Rent(HashBlockBytes) : null;
        Task<int>? pending = null;
        try
        {
            long total = 0;
            var read = Read(handle, current, 0);
            while (read > 0)
            {
                total += read;
                if (total <= expectedSize && next is not null)
                {
                    var buffer = next;
                    var offset = total;
                    pending = Task.Run(() => Read(handle, buffer, offset), CancellationToken.None);
                }

                sha256.AppendData(current, 0, read);
                hashed?.Invoke(read);
                cancel.ThrowIfCancellationRequested();
                if (total > expectedSize)
                {
                    break;
                }

                if (pending is null)
                {
                    read = Read(handle, current, total);
                    continue;
                }

                read = pending.GetAwaiter().GetResult();
                pending = null;
                (current, next) = (next!, current);
            }

            return new FileDigest(length, total, Convert.ToHexStringLower(sha256.GetHashAndReset()));
        }
        finally
        {
            // The handle closes after this block: a read still under way must have finished with it and its buffer.
            if (pending is not null)
            {
                pending.ContinueWith(static _ => { }, TaskScheduler.Default).Wait(CancellationToken.None);
            }

            ArrayPool<byte>.Shared.Return(current);
            if (next is not null)
            {
                ArrayPool<byte>.Shared.Return(next);
            }
        }
    }

    /// <summary>
    /// Hashes every file of <paramref name="files"/> over up to every core. Stops early after a failure (a read
    /// error, another length or digest) but not before every earlier file was judged, so the first failure in list
    /// order is always found. <paramref name="judge"/> returns the failure of a file's digest, or null;
    /// it and <paramref name="hashed"/> are called on the workers, several at a time.
    /// </summary>
    /// <returns>The index and failure of the first file in list order that failed, or (-1, null).</returns>
    public static (int Index, Exception? Failure) VerifyAll(
        IReadOnlyList<(string Path, long Size)> files,
        Func<int, FileDigest, Exception?> judge,
        Action<int>? hashed,
        CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(judge);
        var failures = new Exception?[files.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = cancel };
        Parallel.For(0, files.Count, options, (i, loop) =>
        {
            try
            {
                var (path, size) = files[i];
                failures[i] = judge(i, HashFile(path, size, readAhead: files.Count == 1, hashed, cancel));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures[i] = e;
            }
            catch (OperationCanceledException)
            {
                // The options carry the same token: no further file starts, and the loop raises the cancellation.
                return;
            }

            if (failures[i] is not null)
            {
                // Files after this one need not be read; the earlier ones still run to their end.
                loop.Break();
            }
        });

        cancel.ThrowIfCancellationRequested();
        for (var i = 0; i < failures.Length; i++)
        {
            if (failures[i] is { } failure)
            {
                return (i, failure);
            }
        }

        return (-1, null);
    }

    /// <summary>
    /// Hashes the file now and remembers its digest with its size and last-write time, for the next hashing of the
    /// same path to take instead of reading it again, once, while the file keeps its size and time. A file that does not
    /// read is not remembered; one that another user could write must not be handed in, as that user could keep both.
    /// </summary>
    public static void Remember(string path, long expectedSize, CancellationToken cancel)
    {
        try
        {
            var before = Stamp(path);
            var digest = HashFile(path, expectedSize, readAhead: false, null, cancel);
            if (digest.Digest is not null && Stamp(path) == before)
            {
                Remembered[path] = (before, digest);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Hashed again by whoever needs it, who then meets the fault.
        }
    }

    /// <summary>
    /// The digests hashed ahead for every file of <paramref name="files"/>, taken, when each one was remembered and
    /// its file still has the size and time it was hashed with; otherwise none, and those taken so far are gone, to
    /// be hashed again. Opens no file, so a caller on the main thread need not hand the check to a worker.
    /// </summary>
    public static FileDigest[]? TakeAllRemembered(IReadOnlyList<(string Path, long Size)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (Remembered.IsEmpty || files.Any(file => !Remembered.ContainsKey(file.Path)))
        {
            return null;
        }

        var digests = new FileDigest[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            if (TakeRemembered(files[i].Path, files[i].Size) is not { } digest)
            {
                return null;
            }

            digests[i] = digest;
        }

        return digests;
    }

    private static FileDigest? TakeRemembered(string path, long expectedSize)
    {
        if (Remembered.IsEmpty || !Remembered.TryRemove(path, out var kept))
        {
            return null;
        }

        try
        {
            return kept.Digest.Length == expectedSize && Stamp(path) == kept.Stamp ? kept.Digest : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static (long Size, long Ticks) Stamp(string path)
    {
        var info = new FileInfo(path);
        return (info.Length, info.LastWriteTimeUtc.Ticks);
    }

    private static int Read(SafeFileHandle handle, byte[] buffer, long offset) =>
        RandomAccess.Read(handle, buffer.AsSpan(0, HashBlockBytes), offset);

    /// <summary>
    /// A file's length when opened, the bytes hashed and their SHA-256 as 64 lower-case hexadecimal digits;
    /// no digest when the length was not the expected one.
    /// </summary>
    internal readonly record struct FileDigest(long Length, long Total, string? Digest)
    {
        /// <summary>Whether the file had exactly <paramref name="size"/> bytes, both when opened and when read, and the given digest.</summary>
        public bool Matches(long size, string? sha256) =>
            Digest is not null && Length == size && Total == size && string.Equals(Digest, sha256, StringComparison.Ordinal);
    }
}
