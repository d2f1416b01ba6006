using System.Collections;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Crypto;
using Zavo.Shell.Install;
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The objects a launcher installs releases with, made once from its checked configuration: the module loader,
/// the installer over the journal and the decrypting transport (which can fetch ahead), and the code download
/// request with its gate.
/// </summary>
internal sealed record LauncherInstallParts(HotModuleLoader Loader, HotReleaseInstaller Installer, HotCodeDownloadRequest Request, HotTransferAhead Ahead)
{
    private const string AheadPrefix = "ahead-";

    private const string JournalFile = "activation.json";
    private const string CodeFolder = "code";
    private const string TrustFile = "trust.json";

    /// <summary>
    /// Wires the parts over the launcher folder behind <paramref name="files"/>, removing what earlier installs
    /// left behind in the code and content caches.
    /// </summary>
    public static LauncherInstallParts Build(
        NuRodUvizuvav.Settings settings,
        LauncherConfiguration configuration,
        LauncherSmallFiles files,
        string contentCache,
        string? clientSecretFile,
        Func<HotContentStagedRelease, IHotGameplaySceneHost?> createHost,
        Func<HotCodeDescriptor, string, Exception?> gate,
        Action<long> contentQuarantined)
    {
        var cacheDir = files.Directory;
        var loader = new HotModuleLoader(new ReflectionHotAssemblyBackend());
        var codeCache = Path.Combine(cacheDir, CodeFolder);
        var trust = settings.trustDocuments || settings.requireFreshTimestamp
            ? new HotReleaseTrust(settings.publicKeyXml, Path.Combine(cacheDir, TrustFile), settings.requireFreshTimestamp)
            : null;
        var journal = trust is null
            ? new HotActivationJournal(Path.Combine(cacheDir, JournalFile), settings.publicKeyXml, configuration.Environment, codeCache)
            : new HotActivationJournal(Path.Combine(cacheDir, JournalFile), trust, configuration.Environment, codeCache, LocalHotStorage.Instance, SystemHotRandom.Instance);
        var releaseRoot = configuration.ReleaseRoot;
        var context = new HotEncryptionContext(
            new HttpKeyFetcher(),
            releaseRoot,
            HotEncryptionContext.KeyEndpointFor(releaseRoot),
            HotPatchSecret.Source(clientSecretFile),
            settings.nativeBuild,
            descriptorUri: configuration.DescriptorUri);
        var transport = new HotTransferAhead(new HotDecryptingTransport(new HttpHotCodeTransport(), context));
        HotReleaseInstaller.RemoveLeftovers(codeCache, contentCache);
        var installer = new HotReleaseInstaller(transport, loader, journal, createHost)
        {
            EncryptionContext = context,
            Trust = trust,
            InstallId = InstallId(files),
            ContentQuarantined = contentQuarantined,
            EntryScene = configuration.Target.entryScene,
        };
        var request = new HotCodeDownloadRequest(configuration.DescriptorUri, releaseRoot, codeCache, settings.publicKeyXml, configuration.Environment)
            .WithGate(gate);
        return new LauncherInstallParts(loader, installer, request, transport);
    }

    /// <summary>
    /// Asks for the first install's descriptors ahead, into a folder in the code cache's staging folder that the
    /// cache's lock keeps from other processes' sweeps; the routine advances them. None when the cache cannot be
    /// taken right now: the install then asks in its turn.
    /// </summary>
    public IEnumerator? FetchAhead(string contentCache)
    {
        try
        {
            var codeCache = Path.GetFullPath(Request.CacheRoot);
            var held = HotCacheLock.Enter(LocalHotStorage.Instance, codeCache);
            var folder = Path.Combine(codeCache, HotCodeDownloader.StagingDirectoryName, AheadPrefix + SystemHotRandom.Instance.NewName());
            return Ahead.Begin(folder, held, Installer.FirstTransfers(Request, contentCache));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Ahead.Discard();
            return null;
        }
    }

    // The install identifier kept in the launcher's folder; made and stored (owner-only, by rename) on first use or when unreadable.
    private static string InstallId(LauncherSmallFiles files)
    {
        var kept = files.Read(HotInstallId.FileName)?.Trim();
        if (HotInstallId.IsValid(kept))
        {
            return kept!;
        }

        var id = HotInstallId.New(SystemHotRandom.Instance);
        files.Write(HotInstallId.FileName, id);
        return id;
    }
}
