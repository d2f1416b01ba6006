using System.Collections;
using System.Globalization;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Code;

/// <summary>
/// Brings one code release into the local code cache: fetches and verifies the signed descriptor, lets the
/// caller's gate veto it, reuses a cached release directory of the same descriptor, and otherwise downloads
/// the assembly into a private staging directory that is moved into place by one rename once it checked out.
/// A release directory is never written to, and no partial directory outlives a failed or abandoned download.
/// </summary>
public sealed partial class HotCodeDownloader
{
    /// <summary>The descriptor envelope's file name in a release directory.</summary>
    public const string DescriptorFileName = HotReleasePaths.CodeDescriptorName;

    /// <summary>Parent of the in-progress downloads below the cache root.</summary>
    public const string StagingDirectoryName = ".staging";

    /// <summary>Parent of the cached releases that failed re-verification below the cache root.</summary>
    public const string QuarantineDirectoryName = ".quarantine";

    /// <summary>Folder below the cache root holding the partial assembly of the release being installed.</summary>
    public const string ResumeDirectoryName = HotResumeFolder.Name;

    private const string RequestFailure = "Hot kod indirme isteği geçersiz.";
    private const string DescriptorTransferFailure = "Hot kod descriptor indirilemedi.";
    private const string DescriptorFailure = "Hot kod descriptor doğrulanamadı.";
    private const string AssemblyTransferFailure = "Hot assembly indirilemedi.";
    private const string AssemblyFailure = "Hot assembly doğrulanamadı.";
    private const string NoCandidateFailure = "Hot kod adayı hazırlanamadı.";
    private const string NoRoutineFailure = "Hot kod ağ taşıyıcısı işlem üretmedi.";
    private const string AssemblyOutsideRootFailure = "Hot assembly adresi release kökü dışında.";
    private const string SequenceConflictFailure = "Aynı hot kod sequence cache içinde farklı descriptor taşıyor.";

    private readonly IHotCodeDownloadTransport _transport;
    private readonly IHotRandom _random;

    /// <summary>A downloader whose files all arrive through <paramref name="transport"/>.</summary>
    public HotCodeDownloader(IHotCodeDownloadTransport transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        _transport = transport;
        _random = SystemHotRandom.Instance;
    }

    /// <summary>The name of a release directory: "R" and the sequence as nine digits.</summary>
    public static string ReleaseDirectoryName(long sequence) => "R" + sequence.ToString("D9", CultureInfo.InvariantCulture);

    /// <summary>
    /// A routine the caller advances once per frame; each step carries the value of the transfer step it ran.
    /// <paramref name="completed"/> is called once, in the last step. Disposing the routine early stops the
    /// transfer in flight, removes the staging directory and calls nothing. Nothing runs before the first step.
    /// </summary>
    public IEnumerator DownloadAndStage(HotCodeDownloadRequest? request, Action<HotCodeDownloadResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var state = new DownloadState();
        return new CleanupRoutine(Download(request, completed, state), state);
    }

    // Keeps a failure of a kind the caller tells apart; anything else becomes the phase's integrity failure.
    private static Exception Normalize(Exception? failure, string message) =>
        failure is InvalidDataException or IOException or ArgumentException or HotNativeUpdateRequiredException or HotStaleReleaseException
            ? failure
            : new InvalidDataException(message, failure);

    private IEnumerator Download(HotCodeDownloadRequest? request, Action<HotCodeDownloadResult> completed, DownloadState state)
    {
        Exception? failure = null;
        HotCodeStagedCandidate? candidate = null;
        PendingAssemblyDownload? pending = null;
        string cacheRoot = string.Empty;
        try
        {
            cacheRoot = SetUp(request, state);
        }
        catch (Exception e)
        {
            failure = Normalize(e, RequestFailure);
        }

        HotCodeTransferResult? descriptorResult = null;
        var descriptorPath = string.Empty;
        IEnumerator? descriptorTransfer = null;
        if (failure == null)
        {
            try
            {
                descriptorPath = Path.Combine(state.Staging!, DescriptorFileName);
                descriptorTransfer = StartTransfer(DescriptorTransfer(request!.DescriptorUri, request.InstallId, descriptorPath), result => descriptorResult = result);
            }
            catch (Exception e)
            {
                failure = Normalize(e, DescriptorTransferFailure);
            }
        }

        if (descriptorTransfer != null)
        {
            var relay = Relay(state, descriptorTransfer, DescriptorTransferFailure, e => failure ??= e);
            while (relay.MoveNext())
            {
                yield return relay.Current;
            }
        }

        if (failure == null)
        {
            try
            {
                candidate = CheckDescriptor(request!, cacheRoot, state.Staging!, descriptorResult, descriptorPath, out pending);
            }
            catch (Exception e)
            {
                failure = Normalize(e, DescriptorFailure);
            }
        }

        if (failure == null && candidate == null && pending != null)
        {
            var relay = Relay(state, pending.Transfer, AssemblyTransferFailure, e => failure ??= e);
            while (relay.MoveNext())
            {
                yield return relay.Current;
            }

            if (failure == null)
            {
                try
                {
                    candidate = CheckAndCommit(pending, state);
                }
                catch (Exception e)
                {
                    failure = Normalize(e, AssemblyFailure);
                }
            }
        }

        var staging = state.Staging;
        state.Staging = null;
        if (staging != null)
        {
            DeleteQuietly(staging);
        }

        completed(failure != null
            ? HotCodeDownloadResult.Failure(failure)
            : candidate != null
                ? HotCodeDownloadResult.Success(candidate)
                : HotCodeDownloadResult.Failure(new InvalidDataException(NoCandidateFailure)));
    }

    // Advances a transfer one step per own step, passing each value on; a failure of the transfer ends it.
    private static IEnumerator Relay(DownloadState state, IEnumerator transfer, string message, Action<Exception> failed)
    {
        state.Transport = transfer;
        while (true)
        {
            object? value = null;
            bool more;
            try
            {
                more = transfer.MoveNext();
                if (more)
                {
                    value = transfer.Current;
                }
            }
            catch (Exception e)
            {
                failed(Normalize(e, message));
                more = false;
            }

            if (!more)
            {
                break;
            }

            yield return value;
        }

        state.Transport = null;
        try
        {
            (transfer as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            failed(Normalize(e, message));
        }
    }

    /// <summary>The transfer of the signed code descriptor at <paramref name="descriptorUri"/> into <paramref name="path"/>.</summary>
    public static HotCodeTransferRequest DescriptorTransfer(Uri descriptorUri, string? installId, string path) =>
        new(descriptorUri, path, HotModuleLoader.MaxEnvelopeBytes, HotReleasePaths.DescriptorTimeoutSeconds) { Headers = HotInstallId.Headers(installId) };

    private string SetUp(HotCodeDownloadRequest? request, DownloadState state)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!HotHttpsAddress.IsRelease(request.DescriptorUri, directory: false))
        {
            throw new InvalidDataException("Hot kod descriptor adresi geçersiz.");
        }

        if (!HotHttpsAddress.IsRelease(request.ReleaseRootUri, directory: true))
        {
            throw new InvalidDataException("Hot kod release kökü geçersiz.");
        }

        if (!HotCodeDownloadChecks.IsBelowRoot(request.DescriptorUri, request.ReleaseRootUri))
        {
            throw new InvalidDataException("Hot kod descriptor adresi aynı HTTPS release kökünde değil.");
        }

        var cacheRoot = Path.GetFullPath(request.CacheRoot);
        var stagingParent = Path.Combine(cacheRoot, StagingDirectoryName);
        HotPrivateFiles.CreateDirectory(cacheRoot);
        state.CacheLock = HotCacheLock.Enter(LocalHotStorage.Instance, cacheRoot);
        HotPrivateFiles.CreateDirectory(stagingParent);

        // Recorded before it exists, so a failure while creating it still leaves it to the clean-up.
        state.Staging = Path.Combine(stagingParent, _random.NewName());
        HotPrivateFiles.CreateDirectory(state.Staging);
        return cacheRoot;
    }

    private IEnumerator StartTransfer(HotCodeTransferRequest transfer, Action<HotCodeTransferResult> completed) =>
        _transport.Download(transfer, completed) ?? throw new InvalidDataException(NoRoutineFailure);

    private HotCodeStagedCandidate? CheckDescriptor(
        HotCodeDownloadRequest request,
        string cacheRoot,
        string staging,
        HotCodeTransferResult? result,
        string descriptorPath,
        out PendingAssemblyDownload? pending)
    {
        pending = null;
        HotCodeDownloadChecks.CheckTransfer(result, request.DescriptorUri, descriptorPath, HotModuleLoader.MaxEnvelopeBytes, exactSize: null);
        var envelope = HotCodeDownloadChecks.ReadStrictUtf8(descriptorPath, HotModuleLoader.MaxEnvelopeBytes);
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(envelope, request.PublicKeyXml, request.Environment, out var digest);
        var veto = request.CompatibilityGate?.Invoke(descriptor, digest);
        if (veto != null)
        {
            throw veto;
        }

        var releaseDirectory = Path.Combine(cacheRoot, ReleaseDirectoryName(descriptor.Sequence));
        if (Directory.Exists(releaseDirectory))
        {
            try
            {
                return Reverify(releaseDirectory, digest, request, descriptor);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Quarantine(releaseDirectory, cacheRoot);
            }
        }

        var assemblyUri = new Uri(request.ReleaseRootUri, descriptor.AssemblyPath);
        if (!HotCodeDownloadChecks.IsBelowRoot(assemblyUri, request.ReleaseRootUri))
        {
            throw new InvalidDataException(AssemblyOutsideRootFailure);
        }

        var destination = Path.Combine(staging, descriptor.AssemblyPath!.Replace('/', Path.DirectorySeparatorChar));
        HotPrivateFiles.CreateDirectory(Path.GetDirectoryName(destination)!);
        HotCodeTransferResult? assemblyResult = null;
        var transfer = StartTransfer(
            new HotCodeTransferRequest(assemblyUri, destination, descriptor.Size, HotReleasePaths.FileTimeoutSeconds, null, ResumePath(cacheRoot, descriptor.Sha256!)),
            r => assemblyResult = r);
        pending = new PendingAssemblyDownload(transfer, () => assemblyResult, assemblyUri, destination, descriptor, envelope, digest, releaseDirectory, request);
        return null;
    }

    private static HotCodeStagedCandidate CheckAndCommit(PendingAssemblyDownload pending, DownloadState state)
    {
        var size = pending.Descriptor.Size;
        HotCodeDownloadChecks.CheckTransfer(pending.Result(), pending.AssemblyUri, pending.Destination, size, size);
        HotCodeDownloadChecks.CheckAssemblyFile(pending.Destination, pending.Descriptor);
        var staging = state.Staging!;
        try
        {
            Directory.Move(staging, pending.ReleaseDirectory);
        }
        catch (IOException) when (Directory.Exists(pending.ReleaseDirectory))
        {
            // Another download committed this release first: adopt its directory once it checks out.
            var adopted = Reverify(pending.ReleaseDirectory, pending.PayloadDigest, pending.Request, pending.Descriptor);
            DeleteQuietly(staging);
            HotResumeFolder.Clear(Path.GetDirectoryName(pending.ReleaseDirectory)!);
            return adopted;
        }

        state.Staging = null;
        HotResumeFolder.Clear(Path.GetDirectoryName(pending.ReleaseDirectory)!);
        return new HotCodeStagedCandidate(pending.Envelope, pending.ReleaseDirectory, pending.Descriptor);
    }

    /// <summary>
    /// The partial file of an assembly with digest <paramref name="sha256"/>; the resume folder is first cleared of
    /// every other release's, so only the release being installed keeps one.
    /// </summary>
    private static string ResumePath(string cacheRoot, string sha256)
    {
        HotResumeFolder.Prune(cacheRoot, name => name.StartsWith(sha256, StringComparison.Ordinal));
        return HotResumeFolder.PathOf(cacheRoot, sha256);
    }

    private static HotCodeStagedCandidate Reverify(string directory, string expectedDigest, HotCodeDownloadRequest request, HotCodeDescriptor expected)
    {
        var envelope = HotCodeDownloadChecks.ReadStrictUtf8(Path.Combine(directory, DescriptorFileName), HotModuleLoader.MaxEnvelopeBytes);
        var cached = HotModuleLoader.VerifyDescriptorForStaging(envelope, request.PublicKeyXml, request.Environment, out var digest);
        if (cached.Sequence != expected.Sequence || !string.Equals(digest, expectedDigest, StringComparison.Ordinal))
        {
            throw new HotCodeSequenceConflictException(SequenceConflictFailure);
        }

        var candidate = new HotCodeStagedCandidate(envelope, directory, cached);
        HotCodeDownloadChecks.CheckAssemblyFile(candidate.AssemblyPath, cached);
        return candidate;
    }

    private void Quarantine(string releaseDirectory, string cacheRoot)
    {
        var quarantine = Path.Combine(cacheRoot, QuarantineDirectoryName);
        HotPrivateFiles.CreateDirectory(quarantine);
        Directory.Move(releaseDirectory, Path.Combine(quarantine, Path.GetFileName(releaseDirectory) + "-" + _random.NewName()));
    }

    private static void DeleteQuietly(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a leftover staging directory holds nothing anyone trusts.
        }
    }

    /// <summary>What the assembly phase needs once the descriptor checked out and its transfer was started.</summary>
    private sealed record PendingAssemblyDownload(
        IEnumerator Transfer,
        Func<HotCodeTransferResult?> Result,
        Uri AssemblyUri,
        string Destination,
        HotCodeDescriptor Descriptor,
        string Envelope,
        string PayloadDigest,
        string ReleaseDirectory,
        HotCodeDownloadRequest Request);
}
