using System.Collections;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Activation;

/// <summary>
/// The engine side of an activation: opens and proves the candidate's bundles, has the old session drain
/// and save, unloads the old scenes and the old gameplay's persistent objects, and loads the new entry
/// scene. It owns the candidate's bundles until it hands them to the content owner, and a failed step
/// releases what it opened. The launcher adds one to its persistent object per activation.
/// </summary>
public sealed partial class HotSceneHost : Component, IHotGameplaySceneHost
{
    /// <summary>Seconds allowed for each acknowledgement of the old session.</summary>
    public const float NetworkAcknowledgementTimeoutSeconds = 30f;

    private const string TransitionScenePrefix = "HotGameplayTransition-";
    private const string FailedSceneName = "HotGameplayFailed";
    private const string BoundElsewhereMessage = "İçerik başka bir kod adayına bağlı.";

    private readonly HashSet<string> _borrowed = new(StringComparer.Ordinal);
    private HotVerifiedContent? _content;
    private string _contentRoot = string.Empty;
    private string _entrySceneName = string.Empty;
    private Action<Action<bool>>? _drain;
    private Action<Action<bool>>? _save;
    private Action? _pump;
    private Action<bool>? _inputGate;
    private Func<EngineObject, bool>? _ownsPersistentRoot;
    private Action<HotVerifiedContent, string, IReadOnlyDictionary<string, Bundle>>? _adoptContent;
    private Action<Exception>? _restart;
    private Dictionary<string, Bundle> _bundles = new(StringComparer.Ordinal);
    private string? _scenePath;
    private bool _verified;
    private bool _busy;
    private bool _transferred;
    private bool _nativeScenePending;
    private int _generation;
    private readonly List<BundleOpenOperation> _pendingOpens = [];
    private IHotClock _clock = EngineHotClock.Instance;

    /// <summary>The clock behind the acknowledgement deadlines.</summary>
    public IHotClock Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The host was told to wait for a restart; nothing is accepted any more.</summary>
    public bool RestartRequired { get; private set; }

    /// <summary>Why a restart is required.</summary>
    public Exception? RestartError { get; private set; }

    /// <summary>True for a content-named bundle path, whose bundle may already be open and is then borrowed.</summary>
    public static bool IcerikAdli(string path) => path is not null && ContentNamedPattern().IsMatch(path);

    /// <summary>Binds the host to one activation; its root object then survives scene loads.</summary>
    public void Configure(
        HotVerifiedContent content,
        string contentRoot,
        string entrySceneName,
        Action<Action<bool>> drain,
        Action<Action<bool>> save,
        Action pump,
        Action<bool> inputGate,
        Func<EngineObject, bool> ownsPersistentRoot,
        Action<HotVerifiedContent, string, IReadOnlyDictionary<string, Bundle>> adoptContent,
        Action<Exception> restart)
    {
        if (_busy || _verified || _transferred || RestartRequired)
        {
            throw new InvalidOperationException("Sahne hostu zaten bir geçişe bağlı.");
        }

        ArgumentNullException.ThrowIfNull(content);
        if (string.IsNullOrEmpty(contentRoot))
        {
            throw new ArgumentException("İçerik kökü gerekli.", nameof(contentRoot));
        }

        if (string.IsNullOrEmpty(entrySceneName))
        {
            throw new ArgumentException("Giriş sahnesi gerekli.", nameof(entrySceneName));
        }

        ArgumentNullException.ThrowIfNull(drain);
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(pump);
        ArgumentNullException.ThrowIfNull(inputGate);
        ArgumentNullException.ThrowIfNull(ownsPersistentRoot);
        ArgumentNullException.ThrowIfNull(adoptContent);
        ArgumentNullException.ThrowIfNull(restart);
        _content = content;
        _contentRoot = Path.GetFullPath(contentRoot);
        _entrySceneName = entrySceneName;
        _drain = drain;
        _save = save;
        _pump = pump;
        _inputGate = inputGate;
        _ownsPersistentRoot = ownsPersistentRoot;
        _adoptContent = adoptContent;
        _restart = restart;
        if (Owner.Root.Scene is { IsPersistent: false })
        {
            World.Scenes.MoveToPersistent(Owner.Root);
        }
    }

    public IEnumerator VerifyCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return VerifySteps(candidate, completed);
    }

    public IEnumerator DrainAndSave(Action<HotGameplayHostResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return DrainAndSaveSteps(completed);
    }

    public IEnumerator UnloadCurrentScene(Action<HotGameplayHostResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return UnloadSteps(completed);
    }

    public IEnumerator LoadCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return LoadSteps(candidate, completed);
    }

    /// <summary>Blocks or unblocks player input; unblocking before the new scene was loaded gives the candidate up.</summary>
    public void SetInputBlocked(bool blocked)
    {
        if (_inputGate is null)
        {
            throw new InvalidOperationException("Sahne hostu yapılandırılmadı.");
        }

        if (!blocked && RestartRequired)
        {
            throw new InvalidOperationException("Yeniden başlatma gerekli; giriş açılamaz.");
        }

        _inputGate(blocked);
        if (!blocked && !_transferred && !_busy)
        {
            ReleaseCandidate();
        }
    }

    public void RequireRestart(Exception? error)
    {
        RestartRequired = true;
        RestartError = error ?? new InvalidOperationException("Hot geçiş başarısız.");
        _generation++;
        ExceptionDispatchInfo? gateFailure = null;
        try
        {
            _inputGate?.Invoke(true);
        }
        catch (Exception ex)
        {
            // The player must still be told to restart; the input failure is raised afterwards.
            gateFailure = ExceptionDispatchInfo.Capture(ex);
        }

        if (!_transferred && !_busy)
        {
            ReleaseCandidate();
        }

        _restart?.Invoke(RestartError);
        gateFailure?.Throw();
    }

    protected override void OnDestroyed()
    {
        _generation++;
        DiscardPendingOpens();
        if (!_transferred && !_nativeScenePending)
        {
            ReleaseCandidate();
        }
    }

    /// <summary>Unloads every bundle of the map that is still open, with everything loaded from it, and empties the map.</summary>
    private static void Release(Dictionary<string, Bundle> bundles)
    {
        foreach (var bundle in bundles.Values)
        {
            bundle.Unload(true);
        }

        bundles.Clear();
    }

    /// <summary>Unloads a candidate scene that failed to take over, and only then its bundles.</summary>
    private static void CleanupFailedScene(World world, string? path, Dictionary<string, Bundle> bundles)
    {
        var scene = path is null ? null : world.Scenes.FindByPath(path);
        if (scene is { IsValid: true, IsLoaded: true })
        {
            // The engine never unloads the last loaded scene.
            if (world.Scenes.Count == 1)
            {
                world.Scenes.Create(FailedSceneName);
            }

            foreach (var root in scene.GetRootObjects())
            {
                root.SetActive(false);
            }

            var unload = world.Scenes.UnloadAsync(scene);
            if (unload is not null)
            {
                unload.Completed += _ => Release(bundles);
                return;
            }
        }

        Release(bundles);
    }

    /// <summary>The scene path as the bundle writes it, for a path that matches it ignoring case.</summary>
    private static string? FindActualPath(Bundle bundle, string path) =>
        bundle.ScenePaths.FirstOrDefault(p => string.Equals(p, path, StringComparison.OrdinalIgnoreCase));

    /// <summary>SHA-256 of the code envelope's decoded payload: the identity the content must be bound to.</summary>
    private static string CodePayloadDigest(string envelopeJson)
    {
        if (SignedEnvelope.FitsInUtf8Bytes(envelopeJson, HotModuleLoader.MaxEnvelopeBytes))
        {
            try
            {
                var payload = JsonSerializer.Deserialize<SignedCodeDescriptor>(envelopeJson)?.Payload;
                if (!string.IsNullOrEmpty(payload))
                {
                    return HotModuleLoader.Sha256(Convert.FromBase64String(payload));
                }
            }
            catch (Exception ex) when (ex is JsonException or FormatException)
            {
                throw new InvalidDataException(BoundElsewhereMessage, ex);
            }
        }

        throw new InvalidDataException(BoundElsewhereMessage);
    }

    /// <summary>The content's resources that the texts of a scene name, by the bundle that holds them.</summary>
    internal static IEnumerable<IGrouping<string, HotVerifiedContent.ResourceEntry>> SceneImages(HotVerifiedContent content, IReadOnlyList<string> sceneTexts)
    {
        var named = new HashSet<string>(sceneTexts, StringComparer.OrdinalIgnoreCase);
        return content.Resources.Where(r => named.Contains(r.Key)).GroupBy(r => r.Bundle, StringComparer.Ordinal);
    }

    [GeneratedRegex(@"^bundles/c[0-9a-f]{16}/[a-z0-9_-]+\.bundle\z", RegexOptions.CultureInvariant)]
    private static partial Regex ContentNamedPattern();

    /// <summary>The content must belong to exactly this code candidate.</summary>
    private void ValidateCandidate(HotCodeStagedCandidate? candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var content = _content!;
        var digest = CodePayloadDigest(candidate.SignedDescriptorJson);
        if (content.Sequence != candidate.Sequence
            || !string.Equals(content.Release, candidate.Release, StringComparison.Ordinal)
            || !string.Equals(content.AssemblyName, candidate.AssemblyName, StringComparison.Ordinal)
            || !string.Equals(content.AssemblySha256, candidate.AssemblySha256, StringComparison.Ordinal)
            || !string.Equals(content.CodeDescriptorSha256, digest, StringComparison.Ordinal))
        {
            throw new InvalidDataException(BoundElsewhereMessage);
        }
    }

    /// <summary>Starts a step-wise operation; the host stays busy until its routine ends.</summary>
    private void Enter()
    {
        if (_content is null || _busy || RestartRequired || _transferred)
        {
            throw new InvalidOperationException("Sahne hostu yapılandırılmadı, meşgul veya yeniden başlatma bekliyor.");
        }

        _busy = true;
    }

    private string BundleFile(string path) => BundleFile(_contentRoot, path);

    /// <summary>The file of a bundle at <paramref name="path"/> (as the content names it) below a release directory.</summary>
    internal static string BundleFile(string contentRoot, string path) => Path.Combine(contentRoot, path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Bundles still being opened for a step that ended are unloaded as soon as they arrive.</summary>
    private void DiscardPendingOpens()
    {
        var pending = _pendingOpens.ToArray();
        _pendingOpens.Clear();
        foreach (var open in pending)
        {
            open.Completed += static done => ((BundleOpenOperation)done).Bundle?.Unload(true);
        }
    }

    /// <summary>Gives the candidate up: its own bundles are unloaded, borrowed ones are left to their owner.</summary>
    private void ReleaseCandidate()
    {
        OduncleriAyir();
        Release(_bundles);
        _scenePath = null;
        _verified = false;
    }

    private void OduncleriAyir()
    {
        foreach (var path in _borrowed)
        {
            _bundles.Remove(path);
        }

        _borrowed.Clear();
    }
}
