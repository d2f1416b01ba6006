using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;
using FileEntry = Zavo.Shell.Content.HotVerifiedContent.FileEntry;

namespace Zavo.Shell.Content;

/// <summary>
/// Turns verified content into a complete, verified release directory of the content cache: files come
/// from older complete releases where they match, the rest from the release server. One step-wise routine
/// per call; no step hashes or copies more than <see cref="PauseBytes"/>.
/// </summary>
public sealed partial class HotContentDownloader
{
    /// <summary>File in a complete release directory holding its payload digest; written last.</summary>
    public const string Marker = "content-payload-sha256.txt";

    /// <summary>Bytes hashed or copied between two frames.</summary>
    public const int PauseBytes = 4194304;

    /// <summary>Parent of the staging directories below the cache root.</summary>
    public const string StagingDirectoryName = ".staging";

    /// <summary>Parent of the one damaged release kept for inspection below the cache root.</summary>
    public const string QuarantineDirectoryName = ".quarantine";

    /// <summary>Folder below the cache root holding partial transfers of the release being installed.</summary>
    public const string ResumeDirectory = HotResumeFolder.Name;

    private readonly IHotCodeDownloadTransport _transport;
    private readonly Func<string, long?>? _freeBytes;
    private readonly Func<bool>? _turkish;
    private readonly IHotStorage _storage;
    private readonly IHotRandom _random;

    /// <summary>A downloader measuring free space and reading the language preference the standard way.</summary>
    public HotContentDownloader(IHotCodeDownloadTransport transport)
        : this(transport, HotStorageGate.MeasureFreeBytes, HotStorageGate.TurkishPreferred)
    {
    }

    /// <summary>A downloader with its own free-space measurement and language preference; either may be missing.</summary>
    public HotContentDownloader(IHotCodeDownloadTransport transport, Func<string, long?>? freeBytes, Func<bool>? turkishPreferred)
        : this(transport, freeBytes, turkishPreferred, LocalHotStorage.Instance, SystemHotRandom.Instance)
    {
    }

    internal HotContentDownloader(
        IHotCodeDownloadTransport transport,
        Func<string, long?>? freeBytes,
        Func<bool>? turkishPreferred,
        IHotStorage storage,
        IHotRandom random)
    {
        ArgumentNullException.ThrowIfNull(transport);
        _transport = transport;
        _freeBytes = freeBytes;
        _turkish = turkishPreferred;
        _storage = storage;
        _random = random;
    }

    /// <summary>
    /// Told the sequence of a complete release found damaged (a file of another size or digest, or missing) and
    /// moved to quarantine before it is fetched again; called on the routine's thread.
    /// </summary>
    public Action<long>? Quarantined { get; init; }

    /// <summary>The routine that stages <paramref name="request"/>; <paramref name="completed"/> hears of the end unless the routine is disposed first.</summary>
    public IEnumerator DownloadAndStage(HotContentDownloadRequest request, Action<HotContentDownloadResult> completed) =>
        DownloadAndStage(request, completed, (Action<HotContentProgress>?)null);

    /// <summary>As <see cref="DownloadAndStage(HotContentDownloadRequest, Action{HotContentDownloadResult})"/>, reporting to <paramref name="progress"/>.</summary>
    public IEnumerator DownloadAndStage(
        HotContentDownloadRequest request,
        Action<HotContentDownloadResult> completed,
        Action<HotContentProgress>? progress)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var state = new State();
        return new Operation(Core(request, state, progress), state, completed);
    }

    /// <summary>As above, reporting each record's fraction and display text.</summary>
    public IEnumerator DownloadAndStage(
        HotContentDownloadRequest request,
        Action<HotContentDownloadResult> completed,
        Action<float, string>? progress) =>
        DownloadAndStage(request, completed, progress == null ? null : report => progress(report.Fraction, report.DisplayText));

    /// <inheritdoc cref="Reuse.OnbellekAdaylari"/>
    public static IReadOnlyList<string> OnbellekAdaylari(string cache, string finalRoot, string relativePath, long size) =>
        Reuse.OnbellekAdaylari(cache, finalRoot, relativePath, size);

    private IEnumerator Core(HotContentDownloadRequest? request, State state, Action<HotContentProgress>? receiver)
    {
        ArgumentNullException.ThrowIfNull(request);
        var releaseRoot = request.ReleaseRootUri;
        Files.CheckReleaseRoot(releaseRoot);
        var content = request.Content;
        var files = OrderedFiles(content);
        var tally = new Tally(state, receiver, content.Files.Count, TotalBytes(content));
        tally.Report(HotContentProgressPhase.Verifying, 0, null);

        var cache = Path.GetFullPath(request.CacheRoot);
        HotPrivateFiles.CreateDirectory(cache);
        var name = ReleaseName(content.Sequence);
        var finalRoot = Path.Combine(cache, name);
        var locks = Path.Combine(cache, HotCacheLock.LocksDirectoryName);
        HotPrivateFiles.CreateDirectory(locks);
        state.Lease = _storage.OpenExclusiveLock(Path.Combine(locks, name + ".lock"));

        // Held until the staging directory is gone, so the start-up sweep of another process leaves it alone.
        state.CacheLock = HotCacheLock.Enter(_storage, cache);

        var pacer = new Pacer();
        if (Directory.Exists(finalRoot))
        {
            CheckMarker(finalRoot, content);
            Exception? damage = null;
            var counted = 0;
            tally.Report(HotContentProgressPhase.Verifying, 0, FileLabel(files[0]));
            yield return Files.VerifyFiles(
                [.. files.Select(file => (Files.FilePath(finalRoot, file.Path), file))],
                hashed =>
                {
                    // The workers hash several files at once; the report counts the bytes, and as many whole files as they make.
                    var bytes = Math.Min(hashed, tally.TotalBytes);
                    while (counted < files.Count && tally.VerifiedBytes + files[counted].Size <= bytes)
                    {
                        tally.Add(files[counted++]);
                    }

                    tally.Report(HotContentProgressPhase.Verifying, bytes, counted < files.Count ? FileLabel(files[counted]) : null);
                },
                (_, failure) => damage = failure);

            if (damage == null)
            {
                content.MarkVerified(finalRoot);
                state.Candidate = new HotContentStagedRelease(finalRoot, content, reusedCache: true);
                tally.Report(HotContentProgressPhase.Completed, tally.TotalBytes, null);
                yield break;
            }

            // Only bytes that are provably not the signed ones make a release damaged; a read that failed may
            // work next time and fails this run as it is.
            if (damage is not (InvalidDataException or FileNotFoundException or DirectoryNotFoundException))
            {
                ExceptionDispatchInfo.Throw(damage);
            }

            // A damaged complete release would fail every retry; it moves aside whole and is fetched again.
            Quarantine(cache, finalRoot, name, content.Sequence, damage);
            tally.Restart();
        }

        PassStorageGate(cache, tally.TotalBytes);

        var stagingParent = Path.Combine(cache, StagingDirectoryName);
        HotPrivateFiles.CreateDirectory(stagingParent);
        var staging = Path.Combine(stagingParent, name + "-" + _random.NewName());
        state.Staging = staging;
        HotPrivateFiles.CreateDirectory(staging);

        Fetcher.PruneResume(cache, content);
        var fetch = new FetchContext(content, releaseRoot, cache, finalRoot, staging);
        state.Fetch = fetch;
        var fetcher = new Fetcher(_transport, fetch, tally);
        byte[]? copyBuffer = null;
        foreach (var file in files)
        {
            var path = Files.FilePath(staging, file.Path);
            HotPrivateFiles.CreateDirectory(Path.GetDirectoryName(path)!);
            var start = tally.VerifiedBytes;
            var label = FileLabel(file);

            string? source = null;
            copyBuffer ??= GC.AllocateUninitializedArray<byte>(HotContentHasher.BlockBytes);
            yield return Reuse.OnbellektenKopyala(
                cache,
                finalRoot,
                file,
                path,
                found => source = found,
                hashed => tally.Report(HotContentProgressPhase.CopyingCache, start + hashed, label),
                pacer,
                copyBuffer);

            if (source == null)
            {
                yield return fetcher.FetchFile(file, path, start, label);
            }

            // Copies are flushed too: a marker must never vouch for bytes still only in the page cache.
            state.Flushes = Later(state, () => FlushFile(path));
            tally.Add(file);
        }

        // The marker follows the last file's flush, and the move follows the marker's.
        state.Flushes = Later(state, () => WriteMarker(staging, content));
        while (!state.Flushes.IsCompleted)
        {
            yield return null;
        }

        state.Flushes.GetAwaiter().GetResult();
        Directory.Move(staging, finalRoot);
        state.Staging = null;
        HotResumeFolder.Clear(cache);
        if (tally.TransferredBytes > 0)
        {
            Log.Info("[RodUvizuvav] İçerik indirildi: " + HotContentProgress.MegabyteText(tally.TransferredBytes, tally.TotalBytes) + " MB aktarıldı, release "
                + HotContentProgress.MegabyteText(tally.TotalBytes, tally.TotalBytes) + " MB.");
        }

        content.MarkVerified(finalRoot);
        state.Candidate = new HotContentStagedRelease(finalRoot, content, reusedCache: false);
        tally.Report(HotContentProgressPhase.Completed, tally.TotalBytes, null);
    }

    /// <summary>Bundles in load order, then every other file in descriptor order.</summary>
    private static List<FileEntry> OrderedFiles(HotVerifiedContent content)
    {
        var byPath = content.Files.ToDictionary(file => file.Path, StringComparer.Ordinal);
        var ordered = content.BundleLoadOrder.Select(path => byPath[path]).ToList();
        ordered.AddRange(content.Files.Where(file => !string.Equals(file.Kind, HotContentDescriptor.BundleKind, StringComparison.Ordinal)));
        return ordered;
    }

    private static long TotalBytes(HotVerifiedContent content)
    {
        long total = 0;
        foreach (var file in content.Files)
        {
            total = checked(total + file.Size);
        }

        return total;
    }

    /// <summary>
    /// Hashes ahead, on a worker, the files of the complete release in <paramref name="cacheRoot"/> that the signed
    /// content descriptor in the file <paramref name="descriptorPath"/> names (the last release that ran, on a warm start), so that
    /// the check of that release in a later download takes their digests instead of reading them again. The
    /// descriptor is not trusted here: it only says which files to read, and only files below the release's
    /// directory are; what they hold is judged by the verified descriptor of that later download.
    /// </summary>
    /// <returns>The worker's task; it never fails.</returns>
    public static Task HashAhead(string cacheRoot, string descriptorPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheRoot);
        ArgumentException.ThrowIfNullOrEmpty(descriptorPath);
        return Task.Run(
            () =>
            {
                try
                {
                    if (!File.Exists(descriptorPath) || new FileInfo(descriptorPath).Length > HotContentDescriptor.MaxEnvelopeBytes)
                    {
                        return;
                    }

                    var envelope = JsonSerializer.Deserialize<HotSignedEnvelope>(File.ReadAllBytes(descriptorPath));
                    var descriptor = JsonSerializer.Deserialize<HotContentDescriptor>(Convert.FromBase64String(envelope?.Payload ?? string.Empty));
                    var root = Path.Combine(Path.GetFullPath(cacheRoot), ReleaseName(descriptor?.Sequence ?? 0));
                    if (descriptor?.Files is not { Count: > 0 and <= HotContentDescriptor.MaxFiles } files || !File.Exists(Path.Combine(root, Marker)))
                    {
                        return;
                    }

                    // A core is left for the frames: this runs beside the panel and the update check.
                    var paths = files.OfType<HotContentFile>()
                        .Select(file => (Path: Files.FilePath(root, file.Path ?? string.Empty), file.Size))
                        .Where(file => File.Exists(file.Path) && !HotPrivateFiles.OthersCouldWrite(file.Path))
                        .ToArray();
                    var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
                    Parallel.ForEach(paths, options, file => HotContentHasher.Remember(file.Path, file.Size, CancellationToken.None));
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
                {
                    // Nothing is hashed ahead; the download hashes as it always does.
                }
            },
            CancellationToken.None);
    }

    private static string ReleaseName(long sequence) => "C" + sequence.ToString("D9", CultureInfo.InvariantCulture);

    private static string FileLabel(FileEntry file) => file.Path[(file.Path.LastIndexOf('/') + 1)..];

    private static void CheckMarker(string finalRoot, HotVerifiedContent content)
    {
        // The digest is ASCII, so strict UTF-8 text equal to it means exactly its bytes: no BOM, no line end.
        var marker = new FileInfo(Path.Combine(finalRoot, Marker));
        var expected = Encoding.UTF8.GetBytes(content.PayloadSha256);
        if (!marker.Exists || marker.Length != expected.Length || !File.ReadAllBytes(marker.FullName).AsSpan().SequenceEqual(expected))
        {
            throw new InvalidDataException("Aynı içerik sequence farklı veya doğrulanamayan payload taşıyor.");
        }
    }

    private static long JudgeTransfer(Uri uri, FileEntry file, HotCodeTransferResult? result, int calls)
    {
        if (calls != 1 || result is not { Succeeded: true })
        {
            throw new IOException(string.IsNullOrEmpty(result?.Error) ? "İçerik aktarımı tek başarılı sonuç vermedi." : result.Error);
        }

        if (result.FinalUri == null || !string.Equals(result.FinalUri.AbsoluteUri, uri.AbsoluteUri, StringComparison.Ordinal))
        {
            throw new InvalidDataException("İçerik HTTP yönlendirmesi reddedildi.");
        }

        if (result.BytesWritten != file.Size)
        {
            throw new InvalidDataException("İçerik aktarılan byte sayısı imzalı boyutla uyuşmuyor.");
        }

        return result.BytesWritten;
    }

    private void PassStorageGate(string cache, long totalBytes)
    {
        long? free = null;
        if (_freeBytes != null)
        {
            try
            {
                free = _freeBytes(cache);
            }
            catch (Exception)
            {
                // An unknown free space never blocks a download.
                free = null;
            }
        }

        var refusal = HotStorageGate.Evaluate(totalBytes, free, _turkish?.Invoke() ?? false);
        if (refusal != null)
        {
            Log.Warning("[RodUvizuvav] " + refusal.Message);
            throw refusal;
        }
    }

    /// <summary>
    /// Moves a damaged release aside whole, then removes the copies quarantined before it: one damaged copy is
    /// enough to inspect, and each one may be as large as a release.
    /// </summary>
    private void Quarantine(string cache, string finalRoot, string name, long sequence, Exception damage)
    {
        var quarantine = Path.Combine(cache, QuarantineDirectoryName);
        HotPrivateFiles.CreateDirectory(quarantine);
        var target = Path.Combine(quarantine, name + "-" + _random.NewName());
        Directory.Move(finalRoot, target);
        Log.Warning("[RodUvizuvav] Önbellekteki içerik doğrulanamadı (" + damage.Message + "); " + target + " altına taşındı, yeniden indiriliyor.");
        foreach (var older in new DirectoryInfo(quarantine).GetFileSystemInfos())
        {
            if (string.Equals(older.FullName, target, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                HotCacheLock.Remove(older);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[RodUvizuvav] Eski karantina kopyası silinemedi: " + older.FullName + ": " + e.Message);
            }
        }

        Quarantined?.Invoke(sequence);
    }

    /// <summary>
    /// Runs <paramref name="flush"/> on a worker once the flushes before it have succeeded, so that waiting for the
    /// storage device never holds up a frame and flushes happen one at a time, in order. A failure passes down the
    /// chain; once the download has ended, what has not begun is skipped.
    /// </summary>
    private static Task Later(State state, Action flush) =>
        state.Flushes.ContinueWith(
            done =>
            {
                done.GetAwaiter().GetResult();
                if (state.Active)
                {
                    flush();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);

    private void FlushFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1);
        _storage.FlushToDevice(stream);
    }

    private void WriteMarker(string staging, HotVerifiedContent content)
    {
        using var stream = HotPrivateFiles.Open(Path.Combine(staging, Marker), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        stream.Write(Encoding.UTF8.GetBytes(content.PayloadSha256));
        _storage.FlushToDevice(stream);
    }
}
