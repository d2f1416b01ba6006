using System.Collections;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Scenes;
using Zavo.Release.Signing;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Placeholders;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>
/// A headless world with a launcher object, the real module loader and journal, and releases made of real
/// hot assemblies, bundles and scenes. The host callbacks answer the way a well-behaved old session does
/// unless a test changes them, and write what they were asked into <see cref="Log"/>.
/// </summary>
internal sealed class ActivationWorld : IDisposable
{
    public const string EntryScene = "Town";
    public const string SceneBundle = "bundles/town.bundle";
    public const string UiBundle = "bundles/ui.bundle";
    public const string SharedBundle = "bundles/c0123456789abcdef/shared.bundle";
    public const string UiAsset = "assets/game/resources/ui/main.asset";
    public const string ScenePath = "assets/scenes/town.vemo";

    private readonly HotReleaseFixture _code = new();
    private IReadOnlyDictionary<string, Bundle> _adopted = new Dictionary<string, Bundle>();

    public ActivationWorld()
    {
        World = new World(Path.Combine(_code.Root, "Resources"));
        World.Failed += Failures.Add;
        Launcher = World.CreateObject("Launcher");
        World.Scenes.MoveToPersistent(Launcher);
        Driver = Launcher.AddComponent<RoutineDriver>();
        Loader = new HotModuleLoader(new ReflectionHotAssemblyBackend());
        JournalPath = Path.Combine(_code.Root, "hot-launcher", "activation.json");
        Journal = new HotActivationJournal(JournalPath, Key, HotReleaseFixture.CodeEnvironment);
    }

    public static string Key => TestSigningKeys.Primary.PublicKeyXml;

    public World World { get; }

    public EngineObject Launcher { get; }

    public RoutineDriver Driver { get; }

    public HotModuleLoader Loader { get; }

    public string JournalPath { get; }

    public HotActivationJournal Journal { get; }

    public ManualHotClock Clock { get; } = new();

    /// <summary>Host steps, callbacks and module calls in the order they happened.</summary>
    public List<string> Log { get; } = [];

    /// <summary>Failures the engine reported from routines.</summary>
    public List<Exception> Failures { get; } = [];

    public List<Exception> Restarts { get; } = [];

    public HotSceneHost? Host { get; private set; }

    public Action<Action<bool>> OnDrain { get; set; } = static ack => ack(true);

    public Action<Action<bool>> OnSave { get; set; } = static ack => ack(true);

    public Action? OnPump { get; set; }

    public int Pumps { get; private set; }

    public bool RefuseAdoption { get; set; }

    /// <summary>
    /// Stages a release whose module has the fault and whose scene bundle writes the entry scene at scenePath;
    /// with <paramref name="uiScenePath"/> the resource bundle's file holds a scene too, which its descriptor does not list.
    /// </summary>
    public ActivationRelease Stage(
        string label, GameplayFault fault = GameplayFault.None, string scenePath = ScenePath, bool shared = false, string? moduleSource = null, string? uiScenePath = null)
    {
        var sequence = HotReleaseFixture.NextSequence();
        var staged = _code.StageVersioned(sequence, moduleSource ?? GameplayProbe.SourceFor(fault));
        GameplayProbe.Attach(staged.AssemblyName, label, Log);
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(staged.Envelope, Key, HotReleaseFixture.CodeEnvironment, out _);
        var candidate = new HotCodeStagedCandidate(staged.Envelope, staged.ReleaseRoot, descriptor);

        var contentRoot = Path.Combine(_code.Root, "content", label + "-" + sequence);
        var scene = new SceneData
        {
            Objects = [new ObjectData { Name = "Town-" + label, Components = [new ComponentData { Type = typeof(Npc).FullName! }] }],
        };
        var ui = new BundleWriter(UiBundle).AddText(UiAsset, "ui of " + label);
        if (uiScenePath != null)
        {
            ui.AddScene(uiScenePath, scene);
        }

        var builder = HotContentDescriptorBuilder.ForSignedCode(staged.Envelope)
            .AddBundle(UiBundle, WriteBundle(contentRoot, ui))
            .AddBundle(SceneBundle, WriteBundle(contentRoot, new BundleWriter(SceneBundle).AddScene(scenePath, scene)), UiBundle)
            .AddResource("ui/main", UiBundle, UiAsset)
            .AddScene(EntryScene, SceneBundle, ScenePath);
        if (shared)
        {
            builder = builder.AddBundle(SharedBundle, WriteBundle(contentRoot, SharedWriter()));
        }

        var content = HotContentDescriptor.Verify(builder.Sign(TestSigningKeys.Primary), candidate, Key, HotReleaseFixture.CodeEnvironment);
        return new ActivationRelease(label, candidate, content, contentRoot);
    }

    /// <summary>The content-named bundle every release that names it carries byte for byte.</summary>
    public static BundleWriter SharedWriter() => new BundleWriter(SharedBundle).AddText("assets/shared/banner.asset", "shared");

    public static byte[] WriteBundle(string root, BundleWriter writer)
    {
        var path = Path.Combine(root, writer.Name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteFile(path);
        return File.ReadAllBytes(path);
    }

    /// <summary>Opens a bundle file in the world and waits for it.</summary>
    public Bundle Open(string path)
    {
        var open = World.Bundles.OpenAsync(path);
        Assert.True(World.RunUntil(() => open.IsDone, 5000));
        return open.Bundle ?? throw new InvalidOperationException("bundle did not open", open.Failure);
    }

    /// <summary>The launcher's move for each activation: the earlier host goes, a new one is configured for the release.</summary>
    public HotSceneHost NewHost(ActivationRelease release, string entryScene = EntryScene)
    {
        Host?.Destroy();
        Host = Launcher.AddComponent<HotSceneHost>();
        Host.Clock = Clock;
        return NewHostOn(Host, release, entryScene);
    }

    /// <summary>Configures the host for the release with the world's callbacks.</summary>
    public HotSceneHost NewHostOn(HotSceneHost host, ActivationRelease release, string entryScene = EntryScene)
    {
        host.Configure(
            release.Content,
            release.ContentRoot,
            entryScene,
            ack =>
            {
                Log.Add("drain");
                OnDrain(ack);
            },
            ack =>
            {
                Log.Add("save");
                OnSave(ack);
            },
            () =>
            {
                Pumps++;
                OnPump?.Invoke();
            },
            blocked => Log.Add("input:" + blocked),
            static root => root.GetComponentsInChildren<GameplayOwner>(includeInactive: true).Count > 0,
            Adopt,
            Restarts.Add);
        return host;
    }

    public HotGameplayActivationCoordinator Coordinator(IHotGameplaySceneHost host, HotActivationJournal? journal = null) =>
        new(Loader, journal ?? Journal, host, Key, HotReleaseFixture.CodeEnvironment);

    /// <summary>Activates the release through a new host and coordinator, the way the installer does.</summary>
    public HotGameplayActivationOutcome Activate(ActivationRelease release, HotActivationJournal? journal = null) =>
        Activate(Coordinator(new RecordingSceneHost(NewHost(release), Log), journal), release.Candidate);

    /// <summary>Runs one activation of the coordinator to its end.</summary>
    public HotGameplayActivationOutcome Activate(HotGameplayActivationCoordinator coordinator, HotCodeStagedCandidate? candidate)
    {
        var outcomes = new List<HotGameplayActivationOutcome>();
        var routine = Driver.StartRoutine(coordinator.Activate(candidate, HotGameplayLoginMode.NormalLogin, outcomes.Add));
        Assert.True(World.RunUntil(() => !routine.IsRunning, 5000));
        return Assert.Single(outcomes);
    }

    /// <summary>Runs a host routine on the engine to its end; gives its results, its failure and the frames it took.</summary>
    public (List<HotGameplayHostResult> Results, Exception? Failure, long Frames) RunStep(Func<Action<HotGameplayHostResult>, IEnumerator> start)
    {
        var results = new List<HotGameplayHostResult>();
        var failuresBefore = Failures.Count;
        var first = World.FrameCount;
        var routine = Driver.StartRoutine(start(results.Add));
        Assert.True(World.RunUntil(() => !routine.IsRunning, 5000));
        return (results, Failures.Skip(failuresBefore).SingleOrDefault(), World.FrameCount - first);
    }

    /// <summary>Paths of the bundle files open in the world.</summary>
    public IReadOnlyList<string> OpenBundleFiles() => [.. World.Bundles.Select(b => b.FilePath)];

    /// <summary>Names of the roots of every loaded scene and of the persistent scene.</summary>
    public IReadOnlyList<string> LiveRoots() =>
        [.. World.Scenes.Prepend(World.Scenes.Persistent).SelectMany(s => s.GetRootObjects()).Where(r => !r.IsDestroyed).Select(r => r.Name)];

    public void Dispose()
    {
        foreach (var bundle in World.Bundles.ToArray())
        {
            bundle.Unload(true);
        }

        Loader.Dispose();
        _code.Dispose();
    }

    private void Adopt(HotVerifiedContent content, string root, IReadOnlyDictionary<string, Bundle> bundles)
    {
        Log.Add("adopt");
        if (RefuseAdoption)
        {
            throw new InvalidDataException("adoption refused");
        }

        // The content owner lets go of the previous release's bundles that the new one does not share.
        foreach (var old in _adopted.Values.Where(b => !bundles.Values.Contains(b)))
        {
            old.Unload(true);
        }

        _adopted = bundles;
    }
}
