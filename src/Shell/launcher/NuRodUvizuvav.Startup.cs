/*
 * Builds the launcher's working parts from the configuration, then starts the first update.
 * LoadConfiguration has to run first, because it fills the settings and cache paths that the later
 * steps read. No exception is caught here, so a failing step leaves before the update is
 * requested.
 */
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Crypto;
using Zavo.Shell.Install;
using Zavo.Shell.Policy;
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    private const string JournalFile = "activation.json";
    private const string CodeFolder = "code";
    private const string TrustFile = "trust.json";

    /// <summary>The install identifier kept in the launcher's folder; made and stored (owner-only, by rename) on first use or when unreadable.</summary>
    private string InstallId()
    {
        // Trimming lets a stored identifier followed by a line break still pass the check.
        var kept = ReadSmall(HotInstallId.FileName)?.Trim();
        if (HotInstallId.IsValid(kept))
        {
            return kept!;
        }

        var id = HotInstallId.New(SystemHotRandom.Instance);
        WriteSmall(HotInstallId.FileName, id);
        return id;
    }

    private void StartUp()
    {
        var (descriptorUri, releaseRoot, environment) = LoadConfiguration();
        _ledger = HotBadReleaseLedger.Parse(ReadSmall(LedgerFile));
        _outbox = HotTelemetryOutbox.Parse(ReadSmall(OutboxFile));
        _loader = new HotModuleLoader(new ReflectionHotAssemblyBackend());
        var codeCache = Path.Combine(_cacheDir, CodeFolder);
        // Requiring a fresh timestamp is enough to create the trust object, even with
        // trustDocuments false. With both false it stays null and the journal works from the
        // built-in key.
        var trust = _settings.trustDocuments || _settings.requireFreshTimestamp
            ? new HotReleaseTrust(_settings.publicKeyXml, Path.Combine(_cacheDir, TrustFile), _settings.requireFreshTimestamp)
            : null;
        var journal = trust is null
            ? new HotActivationJournal(Path.Combine(_cacheDir, JournalFile), _settings.publicKeyXml, environment, codeCache)
            : new HotActivationJournal(Path.Combine(_cacheDir, JournalFile), trust, environment, codeCache, LocalHotStorage.Instance, SystemHotRandom.Instance);
        var context = new HotEncryptionContext(
            new HttpKeyFetcher(),
            releaseRoot,
            HotEncryptionContext.KeyEndpointFor(releaseRoot),
            HotPatchSecret.Source(_services.ClientSecretFile),
            _settings.nativeBuild,
            descriptorUri: descriptorUri);
        var transport = new HotDecryptingTransport(new HttpHotCodeTransport(), context);
        // Done before the installer exists, so no install of this launcher is using the two
        // folders.
        HotReleaseInstaller.RemoveLeftovers(codeCache, _contentCache);
        _installer = new HotReleaseInstaller(transport, _loader, journal, CreateHost)
        {
            EncryptionContext = context,
            Trust = trust,
            InstallId = InstallId(),
            ContentQuarantined = sequence => Report(HotInstallStep.Content, HotTelemetryCodes.ContentQuarantined, sequence),
        };
        // The request is kept and reused by retries and fallbacks, so the gate stays attached to
        // it across runs.
        _request = new HotCodeDownloadRequest(descriptorUri, releaseRoot, codeCache, _settings.publicKeyXml, environment)
            .WithGate(CompatibilityGate);
        _launcherBinding = NuAotUpdaterBridge.BindLauncher(RequestRelogUpdate);
        FlushTelemetry();
        // Comes last because RequestUpdate returns silently without an installer. A re-login
        // request arriving during this first run is answered with false.
        RequestUpdate();
    }
}
