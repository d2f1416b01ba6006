using System.Collections;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Scenes;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.ReleaseServer;
using Zavo.ReleaseServer.Files;
using Zavo.ReleaseServer.Freshness;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Crypto;
using Zavo.Shell.Install;
using Zavo.Shell.Placeholders;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Install;

/// <summary>
/// A device and a release server: the real server on a loopback port with its key service, serving one
/// android release line that the release builder and publisher fill; and a headless engine with the
/// launcher's objects over a "hot-launcher" directory. <see cref="Restart"/> starts the process anew over
/// the same device directory.
/// </summary>
internal sealed class InstallWorld : IDisposable
{
    public const string EntryScene = "Town";

    public static readonly HotCodeEnvironment Environment = new(7, "Android", "1.0.0", GameplayImage.ContractVersion, 0);

    private static readonly Lazy<ReleaseSigningKey> Key = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    // Release assembly names follow the sequence and stay loaded for the whole test run, so sequences are never reused.
    private static long _lastSequence = 700_000_000;

    private readonly string _work = Directory.CreateTempSubdirectory("zavo-install-").FullName;
    private readonly byte[] _clientSecret = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _masterSecret = RandomNumberGenerator.GetBytes(48);
    private readonly ReleaseServerHost _server;
    private readonly Func<IHotCodeDownloadTransport, IHotCodeDownloadTransport>? _network;
    private readonly IHotHttp _http;
    private readonly Uri _deviceBase;
    private readonly HotCodeEnvironment _environment;
    private readonly IHotClock? _clock;
    private readonly Dictionary<long, StagedRelease> _builds = [];
    private readonly DeviceTrust _trust;
    private readonly List<string> _plainReleases = [];
    private IReadOnlyDictionary<string, Bundle> _adopted = new Dictionary<string, Bundle>();
    private HotSceneHost? _host;

    /// <summary>
    /// A device and a server. <paramref name="network"/> wraps the device's transport; <paramref name="front"/>,
    /// given the server's address, names the address the device talks to instead (a proxy in front of it);
    /// <paramref name="http"/> replaces the engine's HTTP facility for downloads and key requests;
    /// <paramref name="environment"/> is the client the releases are built for (<see cref="Environment"/> unless given);
    /// <paramref name="clock"/> is the device clock its key requests carry (the engine's unless given);
    /// <paramref name="trust"/> makes the device follow trust documents (and check timestamps when it asks for
    /// freshness), and <paramref name="timestampKey"/> makes the server sign timestamps when a test says so.
    /// </summary>
    public InstallWorld(
        Func<IHotCodeDownloadTransport, IHotCodeDownloadTransport>? network = null,
        Func<Uri, Uri>? front = null,
        IHotHttp? http = null,
        HotCodeEnvironment? environment = null,
        IHotClock? clock = null,
        DeviceTrust trust = DeviceTrust.BuiltInKey,
        ReleaseSigningKey? timestampKey = null)
    {
        _clock = clock;
        _trust = trust;
        _network = network;
        _http = http ?? EngineHotHttp.Instance;
        _environment = environment ?? Environment;
        Directory.CreateDirectory(ServedRoot);
        _server = ReleaseServerHost.StartAsync(new ServerSettings
        {
            Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
            Address = IPAddress.Loopback,
            Port = 0,
            Roots = [FileRoot.Create("/android/", ServedRoot)],
            ClientSecret = _clientSecret,
            MasterSecret = _masterSecret,
            TelemetryDatabase = TelemetryDatabase,
            OperatorToken = OperatorToken.FromFileBytes("operator-token-of-the-tests-0123"u8.ToArray()),

            // Signed only when a test asks, so each row decides what the served timestamp names.
            Timestamps = timestampKey is null ? null : new TimestampSettings { Key = timestampKey, CheckInterval = TimeSpan.FromHours(1) },
        }).GetAwaiter().GetResult();
        _deviceBase = front?.Invoke(_server.BaseUri) ?? _server.BaseUri;
        Restart();
    }

    public static string PublicKey => Key.Value.PublicKeyXml;

    /// <summary>The key the device trusts, for descriptors a test builds by hand.</summary>
    public static ReleaseSigningKey SigningKey => Key.Value;

    public string ServedRoot => Path.Combine(_work, "served", "android");

    /// <summary>The built-in resources folder of the engine that <see cref="Restart"/> makes.</summary>
    public string Resources => Path.Combine(_work, "Resources");

    /// <summary>The server's telemetry database.</summary>
    public string TelemetryDatabase => Path.Combine(_work, "telemetry.db");

    /// <summary>A copy of the secret the key service shares with the clients.</summary>
    public byte[] ClientSecret => (byte[])_clientSecret.Clone();

    /// <summary>The server's address.</summary>
    public Uri BaseUri => _server.BaseUri;

    public string Device => Path.Combine(_work, "device", "hot-launcher");

    public string CodeCache => Path.Combine(Device, "code");

    public string ContentCache => Path.Combine(Device, "content");

    public string LastGoodFile => Path.Combine(Device, HotReleaseInstaller.LastGoodContentFileName);

    /// <summary>The release root as the device addresses it.</summary>
    public Uri ReleaseRoot => new(_deviceBase, "/android/");

    public World World { get; private set; } = null!;

    public HotModuleLoader Loader { get; private set; } = null!;

    public HotActivationJournal Journal { get; private set; } = null!;

    public HotReleaseInstaller Installer { get; private set; } = null!;

    /// <summary>The device's trust in signing keys; none for a device that knows only the built-in key.</summary>
    public HotReleaseTrust? Trust { get; private set; }

    /// <summary>Where the device keeps its trusted version of the trust document.</summary>
    public string TrustFile => Path.Combine(Device, "trust.json");

    public List<Exception> Restarts { get; } = [];

    private EngineObject Launcher { get; set; } = null!;

    public static long NextSequence() => Interlocked.Increment(ref _lastSequence);

    /// <summary>A new process over the same device: a new engine, loader, journal and installer; what is stored stays.</summary>
    public void Restart()
    {
        Loader?.Dispose();
        World = new World(Resources);
        Launcher = World.CreateObject("Launcher");
        World.Scenes.MoveToPersistent(Launcher);
        Loader = new HotModuleLoader(new ReflectionHotAssemblyBackend());
        Trust = _trust == DeviceTrust.BuiltInKey
            ? null
            : new HotReleaseTrust(PublicKey, TrustFile, _trust == DeviceTrust.Fresh, _clock ?? EngineHotClock.Instance, LocalHotStorage.Instance, SystemHotRandom.Instance);
        Journal = Trust is null
            ? new HotActivationJournal(Path.Combine(Device, "activation.json"), PublicKey, _environment, CodeCache)
            : new HotActivationJournal(Path.Combine(Device, "activation.json"), Trust, _environment, CodeCache, LocalHotStorage.Instance, SystemHotRandom.Instance);
        var context = new HotEncryptionContext(
            new HttpKeyFetcher(_http), ReleaseRoot, HotEncryptionContext.KeyEndpointFor(ReleaseRoot), () => (byte[])_clientSecret.Clone(), 1300, _clock);
        IHotCodeDownloadTransport transport = new HotDecryptingTransport(new HttpHotCodeTransport(_http), context);
        Installer = new HotReleaseInstaller(_network?.Invoke(transport) ?? transport, Loader, Journal, CreateHost) { EncryptionContext = context, Trust = Trust };
        _host = null;
        _adopted = new Dictionary<string, Bundle>();
    }

    public HotCodeDownloadRequest Request(Func<HotCodeDescriptor, string, Exception?>? gate = null) =>
        new HotCodeDownloadRequest(new Uri(ReleaseRoot, ReleaseLayout.CodeEnvelope), ReleaseRoot, CodeCache, PublicKey, _environment).WithGate(gate);

    /// <summary>Builds a release of a fresh sequence with the release builder and publishes it as the line's current one.</summary>
    /// <param name="encrypted">Encrypts every file with the release key.</param>
    /// <param name="failSubsystems">The module fails after it was committed.</param>
    /// <param name="code">Sets the code descriptor's native rules before the release is built.</param>
    /// <param name="paddingBytes">Adds a data file of about that many bytes (one JSON string) to the content.</param>
    /// <param name="signer">Signs both descriptors instead of the built-in key.</param>
    /// <param name="content">Adds to the content before the release is built.</param>
    /// <param name="transferCopies">Writes zstd copies and deltas from the releases published with them before, as the publisher's deltas option does.</param>
    public Published Publish(
        bool encrypted = false,
        bool failSubsystems = false,
        Action<CodeReleaseBuilder>? code = null,
        int paddingBytes = 0,
        ReleaseSigningKey? signer = null,
        Action<ContentReleaseBuilder>? content = null,
        bool transferCopies = false)
    {
        var sequence = NextSequence();
        var codeBuilder = new CodeReleaseBuilder(new ClientLine(_environment.ClientAbi, _environment.Platform, _environment.VemoVersion, _environment.ContractVersion), sequence, GameplayImage.Compile(sequence, failSubsystems, _environment.ContractVersion));
        code?.Invoke(codeBuilder);
        var builder = new ReleaseBuilder(codeBuilder);
        var scene = new SceneData
        {
            Objects = [new ObjectData { Name = "Town-" + sequence, Components = [new ComponentData { Type = typeof(Npc).FullName! }] }],
        };
        builder.Content.AddBundle("ui").AddTextResource("assets/ui/resources/hud/title.txt", "release " + sequence);
        builder.Content.AddBundle("town").DependsOn("ui").AddScene("assets/scenes/town.vemo", scene, EntryScene);
        builder.Content.AddData("GameData/items.json", JsonSerializer.SerializeToUtf8Bytes(new { sequence }));
        if (paddingBytes > 0)
        {
            builder.Content.AddData("GameData/padding.json", JsonSerializer.SerializeToUtf8Bytes(new string('0', paddingBytes)));
        }

        content?.Invoke(builder.Content);
        if (transferCopies)
        {
            builder.Transfer = new TransferCopies([.. _plainReleases], Path.Combine(_work, "plain", sequence.ToString(CultureInfo.InvariantCulture)));
            _plainReleases.Insert(0, builder.Transfer.PlainDirectory);
        }

        var staged = builder.Build(Path.Combine(_work, "builds", sequence.ToString(CultureInfo.InvariantCulture)), signer ?? Key.Value, encrypted ? _masterSecret : null);
        _builds[sequence] = staged;
        new ReleasePublisher(ServedRoot).Publish(staged);
        var codeEnvelope = File.ReadAllText(Path.Combine(staged.Directory, ReleaseLayout.CodeEnvelope));
        HotModuleLoader.VerifyDescriptorForStaging(codeEnvelope, (signer ?? Key.Value).PublicKeyXml, _environment, out var payloadSha256);
        return new Published(sequence, payloadSha256, File.ReadAllBytes(Path.Combine(staged.Directory, ReleaseLayout.ContentEnvelope)));
    }

    /// <summary>Publishes an earlier plain release's code and content again under the next sequence, as zavo-publish rollback does.</summary>
    public Published RollBackTo(Published release)
    {
        var sequence = NextSequence();
        var kept = new KeptRelease(_builds[release.Sequence].Directory);
        var staged = new ReleaseBuilder(kept.CodeAs(sequence), kept).Build(Path.Combine(_work, "builds", sequence.ToString(CultureInfo.InvariantCulture)), Key.Value);
        _builds[sequence] = staged;
        new ReleasePublisher(ServedRoot).Publish(staged);
        HotModuleLoader.VerifyDescriptorForStaging(File.ReadAllText(Path.Combine(staged.Directory, ReleaseLayout.CodeEnvelope)), Key.Value.PublicKeyXml, _environment, out var payloadSha256);
        return new Published(sequence, payloadSha256, File.ReadAllBytes(Path.Combine(staged.Directory, ReleaseLayout.ContentEnvelope)));
    }

    /// <summary>Serves an earlier release again as the line's current one, as a server rolled back does.</summary>
    public void ServeAgain(Published release) => new ReleasePublisher(ServedRoot).Publish(_builds[release.Sequence]);

    /// <summary>Has the server sign what is due now: the timestamp of the descriptors it serves.</summary>
    public void SignTimestamp() => Assert.Equal(1, _server.Timestamps!.SignDue());

    /// <summary>Runs a routine on the launcher object until it ends.</summary>
    public void Run(IEnumerator routine, Func<bool>? until = null)
    {
        var running = Launcher.GetComponent<RoutineHost>() ?? Launcher.AddComponent<RoutineHost>();
        var handle = running.StartRoutine(routine);
        Assert.True(World.RunUntil(() => until?.Invoke() ?? !handle.IsRunning, 30_000), "the routine did not end in time");
    }

    /// <summary>Runs one install (or fallback) to its end and gives its one result.</summary>
    public HotReleaseInstallResult Complete(Func<Action<HotReleaseInstallResult>, IEnumerator> start)
    {
        var results = new List<HotReleaseInstallResult>();
        Run(start(results.Add));
        return Assert.Single(results);
    }

    public HotReleaseInstallResult Install(HotCodeDownloadRequest? request = null) =>
        Complete(done => Installer.Install(request ?? Request(), ContentCache, done));

    public HotReleaseInstallResult Fallback() =>
        Complete(done => Installer.ActivateLastKnownGood(Request(), ContentCache, done, null, null));

    /// <summary>The sequence of the running gameplay module, read from its assembly; 0 without one.</summary>
    public long ActiveSequence() =>
        Loader.ActiveModule is { } module ? (long)module.GetType().GetField("Sequence")!.GetValue(null)! : 0;

    /// <summary>Names of the root objects of the loaded scenes.</summary>
    public IReadOnlyList<string> SceneRoots() => [.. World.Scenes.SelectMany(s => s.GetRootObjects()).Where(r => !r.IsDestroyed).Select(r => r.Name)];

    /// <summary>Entries directly below the content cache root, sorted.</summary>
    public string[] ContentEntries() =>
        Directory.Exists(ContentCache) ? [.. Directory.EnumerateFileSystemEntries(ContentCache).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    /// <summary>Release directories in the code cache, sorted.</summary>
    public string[] CodeReleases() =>
        Directory.Exists(CodeCache) ? [.. Directory.EnumerateDirectories(CodeCache, "R*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    public void Dispose()
    {
        foreach (var bundle in World.Bundles.ToArray())
        {
            bundle.Unload(true);
        }

        Loader.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_work, recursive: true);
    }

    /// <summary>What the launcher does for each activation: the earlier host goes, a new one is configured for the release.</summary>
    private HotSceneHost CreateHost(HotContentStagedRelease release)
    {
        _host?.Destroy();
        _host = Launcher.AddComponent<HotSceneHost>();
        _host.Configure(
            release.Content,
            release.ReleaseRoot,
            EntryScene,
            static ack => ack(true),
            static ack => ack(true),
            static () => { },
            static _ => { },
            static _ => false,
            Adopt,
            Restarts.Add);
        return _host;
    }

    private void Adopt(HotVerifiedContent content, string root, IReadOnlyDictionary<string, Bundle> bundles)
    {
        // The content owner lets go of the previous release's bundles that the new one does not share.
        foreach (var old in _adopted.Values.Where(b => !bundles.Values.Contains(b)))
        {
            old.Unload(true);
        }

        _adopted = bundles;
    }

    /// <summary>A published release: its sequence, its code payload digest and its signed content descriptor.</summary>
    public sealed record Published(long Sequence, string PayloadSha256, byte[] ContentEnvelope);
}
