using System.Collections;
using System.Runtime.ExceptionServices;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Crypto;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Install;

/// <summary>
/// Drives one whole release install as one step-wise routine, from the signed code descriptor through the
/// staged code and content to the switch of the running game, or activates the last known good release
/// again; every run ends with one result handed to its caller, whatever happened.
/// </summary>
public sealed class HotReleaseInstaller
{
    /// <summary>A run is in progress, or an activation left the process needing a restart.</summary>
    public const string BusyFailure = "Geçiş sürüyor veya yeniden başlatma gerekli.";

    /// <summary>A routine handed back a routine that is already running.</summary>
    public const string CycleFailure = "Geçiş iterator döngüsü.";

    /// <summary>The signed content descriptor's name beside the code descriptor.</summary>
    public const string ContentDescriptorFileName = HotContentDescriptorFetch.FileName;

    /// <summary>Seconds the content descriptor's transfer may take.</summary>
    public const int ContentDescriptorTimeoutSeconds = HotContentDescriptorFetch.TimeoutSeconds;

    /// <summary>Start of the name of a run's scratch directory in the content cache root.</summary>
    public const string ScratchPrefix = ".descriptor-";

    private const string ContentRootRequired = "İçerik cache kökü gerekli.";
    private const string FetchingText = "Güncelleme bilgisi alınıyor…";
    private const string FetchingBytesText = "Güncelleme bilgisi alınıyor";
    private const string PreparingPriorText = "Önceki sürüm hazırlanıyor…";
    private const string StagedText = "Güncelleme tamamlandı. Start ile devam edin.";

    // Content progress stays below 1: exactly 1 means everything is staged and only the activation remains.
    private const float LastContentFraction = 0.999999f;

    private readonly IHotCodeDownloadTransport _transport;
    private readonly HotModuleLoader _loader;
    private readonly HotActivationJournal _journal;
    private readonly Func<HotContentStagedRelease, IHotGameplaySceneHost?> _createHost;
    private readonly IHotStorage _storage;
    private readonly IHotRandom _random;
    private bool _running;
    private bool _restartRequired;

    /// <summary>
    /// An installer downloading through <paramref name="transport"/>, activating through
    /// <paramref name="loader"/> and <paramref name="journal"/>, with scene hosts made by <paramref name="createHost"/>.
    /// </summary>
    public HotReleaseInstaller(
        IHotCodeDownloadTransport transport,
        HotModuleLoader loader,
        HotActivationJournal journal,
        Func<HotContentStagedRelease, IHotGameplaySceneHost?> createHost)
        : this(transport, loader, journal, createHost, LocalHotStorage.Instance, SystemHotRandom.Instance)
    {
    }

    /// <summary>As the four-argument form, flushing the last-good copy through <paramref name="storage"/> and naming scratch directories with <paramref name="random"/>.</summary>
    internal HotReleaseInstaller(
        IHotCodeDownloadTransport transport,
        HotModuleLoader loader,
        HotActivationJournal journal,
        Func<HotContentStagedRelease, IHotGameplaySceneHost?> createHost,
        IHotStorage storage,
        IHotRandom random)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(journal);
        ArgumentNullException.ThrowIfNull(createHost);
        _transport = transport;
        _loader = loader;
        _journal = journal;
        _createHost = createHost;
        _storage = storage;
        _random = random;
    }

    /// <summary>A run is in progress.</summary>
    public bool IsRunning => _running;

    /// <summary>An activation left the process in a state only a restart repairs; never cleared, and no run starts again.</summary>
    public bool RestartRequired => _restartRequired;

    /// <summary>When set, every code descriptor that passed the compatibility gate configures it before any code file is fetched.</summary>
    public HotEncryptionContext? EncryptionContext { get; set; }

    /// <summary>
    /// When set, releases are judged by the keys it trusts instead of the request's key: a normal install first
    /// follows its trust documents and, when it asks for freshness, checks the server's timestamp.
    /// </summary>
    public HotReleaseTrust? Trust { get; set; }

    /// <summary>The install identifier sent with both descriptor requests (<see cref="HotInstallId"/>), or none.</summary>
    public string? InstallId { get; set; }

    /// <summary>When set, the scene the game starts in: while waiting for Start it is read, and its pictures decoded, ahead.</summary>
    public string? EntryScene { get; set; }

    /// <summary>Told the sequence of a complete content release that was found damaged in the cache and quarantined.</summary>
    public Action<long>? ContentQuarantined { get; set; }

    /// <summary>A normal install without progress reports and without an activation gate.</summary>
    public IEnumerator Install(HotCodeDownloadRequest request, string contentCacheRoot, Action<HotReleaseInstallResult> completed) =>
        Install(request, contentCacheRoot, completed, null, null);

    /// <summary>
    /// A normal install: the newest code release, its content, and the switch of the running game to them.
    /// <paramref name="progress"/> hears fractions from 0 to 1, exactly 1 once everything is staged; from then
    /// on <paramref name="canActivate"/> is asked once per frame and the activation begins when it answers true.
    /// </summary>
    /// <exception cref="InvalidOperationException">A run is in progress or a restart is required.</exception>
    public IEnumerator Install(
        HotCodeDownloadRequest request,
        string contentCacheRoot,
        Action<HotReleaseInstallResult> completed,
        Action<float, string>? progress,
        Func<bool>? canActivate)
    {
        var run = Begin(request, contentCacheRoot, completed, HotInstallStep.Descriptor);
        return Drive(run, Core(run, request, contentCacheRoot, progress, canActivate), completed);
    }

    /// <summary>
    /// Activates again the last known good release of the journal with its kept content descriptor, without
    /// asking the server for a code release; progress and the activation gate work as for <see cref="Install(HotCodeDownloadRequest, string, Action{HotReleaseInstallResult}, Action{float, string}?, Func{bool}?)"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">A run is in progress or a restart is required.</exception>
    public IEnumerator ActivateLastKnownGood(
        HotCodeDownloadRequest request,
        string contentCacheRoot,
        Action<HotReleaseInstallResult> completed,
        Action<float, string>? progress,
        Func<bool>? canActivate)
    {
        var run = Begin(request, contentCacheRoot, completed, HotInstallStep.Fallback);
        return Drive(run, FallbackCore(run, request, contentCacheRoot, progress, canActivate), completed);
    }

    private static void Raise(Exception error) => ExceptionDispatchInfo.Throw(error);

    private static InvalidOperationException CycleFailed() => new(CycleFailure);

    private Run Begin(HotCodeDownloadRequest request, string contentCacheRoot, Action<HotReleaseInstallResult> completed, string step)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (string.IsNullOrEmpty(contentCacheRoot))
        {
            throw new ArgumentException(ContentRootRequired, nameof(contentCacheRoot));
        }

        ArgumentNullException.ThrowIfNull(completed);
        ThrowIfBusy();
        return new Run(step);
    }

    private void ThrowIfBusy()
    {
        if (_running || _restartRequired)
        {
            throw new InvalidOperationException(BusyFailure);
        }
    }

    /// <summary>The driver of one run: runs its steps depth first, cleans up, then reports the one result.</summary>
    private IEnumerator Drive(Run run, IEnumerator steps, Action<HotReleaseInstallResult> completed)
    {
        ThrowIfBusy();
        _running = true;
        Exception? error = null;
        var stack = new HotRoutineFlattener(steps, CycleFailed);
        try
        {
            while (true)
            {
                bool stepped;
                try
                {
                    stepped = stack.MoveNext();
                }
                catch (Exception e)
                {
                    error = e;
                    break;
                }

                if (!stepped)
                {
                    break;
                }

                yield return stack.Current;
            }
        }
        finally
        {
            try
            {
                stack.Dispose();
            }
            catch (Exception e)
            {
                error ??= e;
            }

            if (run.Coordinator is { RestartRequired: true })
            {
                _restartRequired = true;
            }

            RemoveScratch(run);
            _running = false;
        }

        completed(new HotReleaseInstallResult(run.Activation, error, run.Step, run.Sequence, run.PayloadSha256));
    }

    /// <summary>
    /// The scratch directory holds only a copy of a signed file, so failing to remove it is logged and
    /// never changes the run's result: a release that was just activated and journaled must not be
    /// reported as a failed activation and end in the bad-release ledger.
    /// </summary>
    private static void RemoveScratch(Run run)
    {
        try
        {
            if (run.TemporaryRoot is { } scratch && Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[RodUvizuvav] Kurulum geçici dizini silinemedi, bir sonraki kurulum yenisini kullanır: " + run.TemporaryRoot + ": " + e.Message);
        }
        finally
        {
            run.ScratchLock?.Dispose();
            run.ScratchLock = null;
        }
    }

    /// <summary>
    /// Removes what killed processes left in the two caches: staging directories of code and content downloads
    /// (their common parent folders stay) and the runs' scratch directories. A cache in which another process is
    /// at work right now is left as it is until a later start; nothing here fails.
    /// </summary>
    public static void RemoveLeftovers(string codeCacheRoot, string contentCacheRoot)
    {
        HotCacheLock.RemoveLeftovers(LocalHotStorage.Instance, codeCacheRoot, [HotCodeDownloader.StagingDirectoryName]);
        HotCacheLock.RemoveLeftovers(LocalHotStorage.Instance, contentCacheRoot, [HotContentDownloader.StagingDirectoryName], ScratchPrefix);
    }

    /// <summary>What one run and its result share.</summary>
    private sealed class Run(string step)
    {
        /// <summary>Scratch directory of this run, holding the content descriptor download.</summary>
        public string? TemporaryRoot { get; set; }

        /// <summary>The content cache's lock, held shared while the scratch directory may exist.</summary>
        public IDisposable? ScratchLock { get; set; }

        public string Step { get; set; } = step;

        /// <summary>Payload digest of the code descriptor that reached the gate.</summary>
        public string? PayloadSha256 { get; set; }

        public long Sequence { get; set; }

        public HotGameplayActivationCoordinator? Coordinator { get; set; }

        public HotGameplayActivationOutcome? Activation { get; set; }
    }

    /// <summary>
    /// The transfers a normal install of <paramref name="request"/> begins with, for a transport to ask for ahead: the
    /// code descriptor's, and once a release ran (its content descriptor is kept beside <paramref name="contentCacheRoot"/>)
    /// the content descriptor's. Their destinations are placeholders.
    /// </summary>
    public IReadOnlyList<HotCodeTransferRequest> FirstTransfers(HotCodeDownloadRequest request, string contentCacheRoot)
    {
        ArgumentNullException.ThrowIfNull(request);
        var code = HotCodeDownloader.DescriptorTransfer(request.DescriptorUri, InstallId, HotCodeDownloader.DescriptorFileName);
        return HotLastGoodContent.Exists(HotLastGoodContent.PathFor(contentCacheRoot))
            ? [code, HotContentDescriptorFetch.Transfer(request.ReleaseRootUri, InstallId, ContentDescriptorFileName)]
            : [code];
    }

    /// <summary>The kept content descriptor's name beside the content cache root.</summary>
    public const string LastGoodContentFileName = HotLastGoodContent.FileName;

    /// <summary>"lastgood-hot-content.json" in the parent directory of <paramref name="contentCacheRoot"/>.</summary>
    public static string LastGoodContentPath(string contentCacheRoot) => HotLastGoodContent.PathFor(contentCacheRoot);

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="target"/> so that a crash or a full disk leaves the
    /// old copy or the new one, never none. A failure is logged and otherwise ignored.
    /// </summary>
    public static void PersistLastGoodContent(string source, string target) => HotLastGoodContent.Persist(source, target);

    /// <summary>
    /// Whether a fallback could start: the journal records an activation and the kept content descriptor
    /// verifies against that release. A kept copy of another release (a crash between the journal's record
    /// and the copy, or a copy that could not be written) counts as none. Any failure while reading gives false.
    /// </summary>
    public bool HasLastGoodContent(string contentCacheRoot, HotCodeDownloadRequest request)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentCacheRoot);
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            var prior = _journal.ReadVerified();
            var path = LastGoodContentPath(contentCacheRoot);
            if (!prior.HasActivation || !HotLastGoodContent.Exists(path))
            {
                return false;
            }

            HotContentDescriptor.Verify(HotContentDescriptorFetch.ReadText(path), prior.LastKnownGood, KeysFor(request), FallbackEnvironment(request, prior));
            return true;
        }
        catch (Exception e)
        {
            // The answer only decides whether a fallback is offered; the fallback itself reports what is wrong.
            Log.Info("[RodUvizuvav] Son çalışan sürüme geri dönüş mümkün değil: " + e.Message);
            return false;
        }
    }

    private IEnumerator Core(Run run, HotCodeDownloadRequest request, string contentRoot, Action<float, string>? progress, Func<bool>? canActivate)
    {
        progress?.Invoke(0f, FetchingText);
        var wrapped = new HotProgressTransport(_transport, (_, _) => progress?.Invoke(0f, FetchingBytesText));
        HotTimestamp? timestamp = null;
        if (Trust is { } trust)
        {
            run.Step = HotInstallStep.Trust;
            yield return trust.Refresh(wrapped, request.ReleaseRootUri);
            if (trust.RequireFreshness)
            {
                yield return trust.FetchTimestamp(wrapped, request.ReleaseRootUri, verified => timestamp = verified, HotInstallId.Headers(InstallId));
            }
        }

        var keys = KeysFor(request);

        // The journal's read and check go beside the frames, as the activation's own read does: they cost the frame
        // that begins an update run ~6 ms.
        HotActivationJournalState? read = null;
        foreach (var step in HotWorkerStep.Run(() => read = _journal.ReadVerified()))
        {
            yield return step;
        }

        var prior = read!;
        var environment = prior.HighestAcceptedSequence > request.Environment.MinimumAcceptedSequence
            ? request.Environment.WithMinimumAcceptedSequence(prior.HighestAcceptedSequence)
            : request.Environment;
        var codeRequest = new HotCodeDownloadRequest(request.DescriptorUri, request.ReleaseRootUri, request.CacheRoot, keys, environment) { InstallId = InstallId }
            .WithGate((descriptor, payloadSha256) => Judge(run, request, descriptor, payloadSha256, timestamp));
        run.Step = HotInstallStep.Descriptor;
        HotCodeDownloadResult? code = null;

        // Once a release ran here, the code release is most likely in the cache and its step ends with its descriptor:
        // the content descriptor is asked for beside it then. It is read only once the code release is staged, and
        // whatever its transfer meets counts from then on, as if it had begun there. A first install asks in turn.
        var descriptorPath = string.Empty;
        string? descriptor = null;
        using var contentDescriptor = new HotSideRoutine(
            () =>
            {
                run.ScratchLock = HotCacheLock.Enter(_storage, contentRoot);
                run.TemporaryRoot = Path.Combine(contentRoot, ScratchPrefix + _random.NewName());
                HotPrivateFiles.CreateDirectory(run.TemporaryRoot);
                descriptorPath = Path.Combine(run.TemporaryRoot, ContentDescriptorFileName);
                return HotContentDescriptorFetch.Fetch(wrapped, request.ReleaseRootUri, descriptorPath, InstallId, text => descriptor = text);
            },
            CycleFailed);
        var codeDownload = new HotCodeDownloader(wrapped).DownloadAndStage(codeRequest, result => code = result);
        yield return prior.HasActivation ? contentDescriptor.Beside(codeDownload) : codeDownload;
        if (code is not { Succeeded: true })
        {
            Raise(code?.Error ?? new InvalidDataException("Kod indirme sonucu yok."));
        }

        var candidate = code!.Candidate!;
        run.Step = HotInstallStep.Content;
        yield return contentDescriptor.Finish();
        var content = HotContentDescriptor.Verify(descriptor, candidate, keys, environment);
        timestamp?.RequireContent(content.PayloadSha256);
        HotContentStagedRelease? staged = null;
        yield return StageContent(content, request.ReleaseRootUri, contentRoot, progress, release => staged = release, "İçerik indirme sonucu yok.");
        yield return AwaitStart(progress, canActivate, candidate, staged!, keys, environment);
        run.Step = HotInstallStep.Activate;
        yield return ActivateStaged(run, candidate, staged!, keys, environment);

        // The new release runs already: its content descriptor is written and flushed beside its first frames.
        foreach (var step in HotWorkerStep.Run(() => HotLastGoodContent.Persist(descriptorPath, HotLastGoodContent.PathFor(contentRoot), _storage)))
        {
            yield return step;
        }
    }

    private IEnumerator FallbackCore(Run run, HotCodeDownloadRequest request, string contentRoot, Action<float, string>? progress, Func<bool>? canActivate)
    {
        progress?.Invoke(0f, PreparingPriorText);
        var prior = _journal.ReadVerified();
        if (!prior.HasActivation)
        {
            throw new InvalidDataException("Son çalışan sürüm kaydı yok.");
        }

        var path = HotLastGoodContent.PathFor(contentRoot);
        if (!HotLastGoodContent.Exists(path))
        {
            throw new InvalidDataException(HotLastGoodContent.MissingFailure);
        }

        var candidate = prior.LastKnownGood;
        run.Sequence = candidate.Sequence;
        var environment = FallbackEnvironment(request, prior);
        var keys = KeysFor(request);
        if (EncryptionContext is { } encryption)
        {
            var descriptor = HotModuleLoader.VerifyDescriptorForStaging(candidate.SignedDescriptorJson, keys, environment, out _);
            if (encryption.Configure(descriptor) is { } refused)
            {
                Raise(refused);
            }
        }

        var content = HotContentDescriptor.Verify(HotContentDescriptorFetch.ReadText(path), candidate, keys, environment);
        HotContentStagedRelease? staged = null;
        yield return StageContent(content, request.ReleaseRootUri, contentRoot, progress, release => staged = release, "Önceki içerik hazırlanamadı.");
        yield return AwaitStart(progress, canActivate, candidate, staged!, keys, environment);
        yield return ActivateStaged(run, candidate, staged!, keys, environment);
    }

    /// <summary>The keys releases are judged by: those the trust holds now, or the request's own without one.</summary>
    private string KeysFor(HotCodeDownloadRequest request) => Trust?.CurrentKeys ?? request.PublicKeyXml;

    /// <summary>A fallback trusts the journal's floor itself, not the configured one raised to it.</summary>
    private static HotCodeEnvironment FallbackEnvironment(HotCodeDownloadRequest request, HotActivationJournalState prior) =>
        request.Environment.WithMinimumAcceptedSequence(prior.HighestAcceptedSequence);

    /// <summary>
    /// The installer's gate, told the verified code descriptor before any code file is fetched: the caller's
    /// compatibility gate, then the encryption context. A refusal here ends the run at step "descriptor".
    /// </summary>
    private Exception? Judge(Run run, HotCodeDownloadRequest request, HotCodeDescriptor descriptor, string payloadSha256, HotTimestamp? timestamp)
    {
        run.Sequence = descriptor.Sequence;
        run.PayloadSha256 = payloadSha256;
        try
        {
            timestamp?.RequireCode(payloadSha256);
        }
        catch (HotStaleReleaseException stale)
        {
            return stale;
        }

        if (request.CompatibilityGate?.Invoke(descriptor, payloadSha256) is { } refused)
        {
            return refused;
        }

        if (EncryptionContext?.Configure(descriptor) is { } keyFailure)
        {
            return keyFailure;
        }

        run.Step = HotInstallStep.Code;
        return null;
    }

    /// <summary>Brings the content files up to date; its progress stays below 1.</summary>
    private IEnumerator StageContent(
        HotVerifiedContent content,
        Uri releaseRootUri,
        string contentRoot,
        Action<float, string>? progress,
        Action<HotContentStagedRelease> staged,
        string noResultFailure)
    {
        HotContentDownloadResult? result = null;
        yield return new HotContentDownloader(_transport) { Quarantined = ContentQuarantined }.DownloadAndStage(
            new HotContentDownloadRequest(content, releaseRootUri, contentRoot),
            done => result = done,
            (value, text) => progress?.Invoke(Math.Min(value, LastContentFraction), text));
        if (result is not { Succeeded: true })
        {
            Raise(result?.Error ?? new InvalidDataException(noResultFailure));
        }

        staged(result!.Candidate!);
    }

    /// <summary>
    /// Everything is staged: says so once with exactly 1, then asks the activation gate once per frame until it
    /// answers true. Meanwhile the release is readied for its switch on a worker; a wait given up (a new run, a
    /// closed launcher) calls that off.
    /// </summary>
    private IEnumerator AwaitStart(
        Action<float, string>? progress,
        Func<bool>? canActivate,
        HotCodeStagedCandidate code,
        HotContentStagedRelease content,
        string publicKeyXml,
        HotCodeEnvironment environment)
    {
        var early = canActivate is null ? null : HotEarlyPreparation.Begin(_loader, code, publicKeyXml, environment, content, EntryScene);
        var started = false;
        try
        {
            progress?.Invoke(1f, StagedText);
            while (canActivate is not null && !canActivate())
            {
                yield return null;
            }

            started = true;
        }
        finally
        {
            if (!started)
            {
                early?.Cancel();
            }
        }
    }

    /// <summary>Hands the staged code and content to a new activation coordinator and waits for its outcome.</summary>
    private IEnumerator ActivateStaged(Run run, HotCodeStagedCandidate code, HotContentStagedRelease content, string publicKeyXml, HotCodeEnvironment environment)
    {
        var host = _createHost(content) ?? throw new InvalidOperationException("Gerçek sahne sahibi oluşturulamadı.");
        run.Coordinator = new HotGameplayActivationCoordinator(_loader, _journal, host, publicKeyXml, environment);
        yield return run.Coordinator.Activate(code, HotGameplayLoginMode.NormalLogin, outcome => run.Activation = outcome);
        if (run.Activation is null)
        {
            throw new InvalidDataException("Aktivasyon sonucu yok.");
        }

        if (run.Activation.Error is { } error)
        {
            Raise(error);
        }
    }
}
