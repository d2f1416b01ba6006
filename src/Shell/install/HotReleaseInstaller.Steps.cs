using System.Collections;
using System.Text;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Install;

/// <summary>The release installer; this half holds the steps of a normal install and of a fallback.</summary>
public sealed partial class HotReleaseInstaller
{
    /// <summary>The signed content descriptor's name beside the code descriptor.</summary>
    public const string ContentDescriptorFileName = HotReleasePaths.ContentDescriptorName;

    /// <summary>Seconds the content descriptor's transfer may take.</summary>
    public const int ContentDescriptorTimeoutSeconds = 30;

    /// <summary>Start of the name of a run's scratch directory in the content cache root.</summary>
    public const string ScratchPrefix = ".descriptor-";
    private const string FetchingText = "Güncelleme bilgisi alınıyor…";
    private const string FetchingBytesText = "Güncelleme bilgisi alınıyor";
    private const string PreparingPriorText = "Önceki sürüm hazırlanıyor…";
    private const string StagedText = "Güncelleme tamamlandı. Start ile devam edin.";

    // Content progress stays below 1: exactly 1 means everything is staged and only the activation remains.
    private const float LastContentFraction = 0.999999f;

    // Invalid bytes must fail the read, not turn into replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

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
        var prior = _journal.ReadVerified();
        var environment = prior.HighestAcceptedSequence > request.Environment.MinimumAcceptedSequence
            ? request.Environment.WithMinimumAcceptedSequence(prior.HighestAcceptedSequence)
            : request.Environment;
        var codeRequest = new HotCodeDownloadRequest(request.DescriptorUri, request.ReleaseRootUri, request.CacheRoot, keys, environment) { InstallId = InstallId }
            .WithGate((descriptor, payloadSha256) => Judge(run, request, descriptor, payloadSha256, timestamp));
        run.Step = HotInstallStep.Descriptor;
        HotCodeDownloadResult? code = null;
        yield return new HotCodeDownloader(wrapped).DownloadAndStage(codeRequest, result => code = result);
        if (code is not { Succeeded: true })
        {
            Raise(code?.Error ?? new InvalidDataException("Kod indirme sonucu yok."));
        }

        var candidate = code!.Candidate!;
        run.Step = HotInstallStep.Content;
        run.ScratchLock = HotCacheLock.Enter(_storage, contentRoot);
        run.TemporaryRoot = Path.Combine(contentRoot, ScratchPrefix + _random.NewName());
        HotPrivateFiles.CreateDirectory(run.TemporaryRoot);
        var descriptorPath = Path.Combine(run.TemporaryRoot, ContentDescriptorFileName);
        var descriptorUri = new Uri(request.ReleaseRootUri, ContentDescriptorFileName);
        HotCodeTransferResult? transfer = null;
        var reports = 0;
        yield return wrapped.Download(
            new HotCodeTransferRequest(descriptorUri, descriptorPath, HotContentDescriptor.MaxEnvelopeBytes, ContentDescriptorTimeoutSeconds)
            {
                Headers = HotInstallId.Headers(InstallId),
            },
            result =>
            {
                reports++;
                transfer ??= result;
            });
        if (reports > 1)
        {
            throw new InvalidDataException("Tekrarlı içerik descriptor cevabı.");
        }

        CheckDescriptorTransfer(transfer, descriptorUri, descriptorPath);
        var content = HotContentDescriptor.Verify(ReadStrictUtf8(descriptorPath), candidate, keys, environment);
        timestamp?.RequireContent(content.PayloadSha256);
        HotContentStagedRelease? staged = null;
        yield return StageContent(content, request.ReleaseRootUri, contentRoot, progress, release => staged = release, "İçerik indirme sonucu yok.");
        yield return AwaitStart(progress, canActivate, candidate, keys, environment);
        run.Step = HotInstallStep.Activate;
        yield return ActivateStaged(run, candidate, staged!, keys, environment);
        HotLastGoodContent.Persist(descriptorPath, HotLastGoodContent.PathFor(contentRoot), _storage);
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

        var content = HotContentDescriptor.Verify(ReadStrictUtf8(path), candidate, keys, environment);
        HotContentStagedRelease? staged = null;
        yield return StageContent(content, request.ReleaseRootUri, contentRoot, progress, release => staged = release, "Önceki içerik hazırlanamadı.");
        yield return AwaitStart(progress, canActivate, candidate, keys, environment);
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

    /// <summary>The transfer succeeded at the address asked for, and the file holds what it reported, within the limit.</summary>
    private static void CheckDescriptorTransfer(HotCodeTransferResult? transfer, Uri requested, string path)
    {
        var file = new FileInfo(path);
        if (transfer is not { Succeeded: true }
            || transfer.FinalUri is null
            || !string.Equals(transfer.FinalUri.AbsoluteUri, requested.AbsoluteUri, StringComparison.Ordinal)
            || !file.Exists
            || file.Length > HotContentDescriptor.MaxEnvelopeBytes
            || file.Length != transfer.BytesWritten)
        {
            throw new InvalidDataException("İmzalı içerik descriptor aktarımı başarısız.");
        }
    }

    private static string ReadStrictUtf8(string path)
    {
        try
        {
            return StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("İmzalı içerik descriptor UTF-8 değil.", e);
        }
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
        Action<float, string>? progress, Func<bool>? canActivate, HotCodeStagedCandidate code, string publicKeyXml, HotCodeEnvironment environment)
    {
        var early = canActivate is null ? null : HotEarlyPreparation.Begin(_loader, code, publicKeyXml, environment);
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
