/*
 * Tests how a world loads, replaces and unloads scenes kept in bundle files. Open writes a bundle
 * to the temporary folder and runs frames until it is open, which has to come before LoadAsync,
 * since a scene is looked up among the open bundles. LoadAsync returns a handle that makes
 * progress as the world runs frames, so tests step the world until IsDone and then read Scene or
 * Failure. Probe components write lines such as "r0.Created" to the world's log, which tests clear
 * just before loading so that earlier events do not count.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Scenes;
using Zavo.Engine.Tests.Bundles;
using Zavo.Engine.Tests.Core;

namespace Zavo.Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly World _world = new();

    public void Dispose()
    {
        // Loops over a copy, so the loop does not depend on the collection staying unchanged
        // during Unload. The bundles go before the folder because their files lie in it.
        foreach (var bundle in _world.Bundles.ToArray())
        {
            bundle.Unload(false);
        }

        _dir.Dispose();
    }

    [Fact]
    public void LoadKeepsThePersistentSceneAndReplacesEveryOther()
    {
        var log = Probe.LogOf(_world);
        var kept = _world.CreateObject("kept");
        kept.AddComponent<Probe>();
        _world.Scenes.MoveToPersistent(kept);
        _world.CreateObject("old").AddComponent<Probe>();
        var extra = _world.Scenes.Create("Extra");
        Open(new BundleWriter("scenes").AddScene("Scenes/Level.scene", Level()));
        log.Clear();

        // The case differs from the path in the bundle: lookup ignores case, while the loaded
        // scene keeps the spelling it was written with.
        var load = _world.Scenes.LoadAsync("scenes/level.SCENE")!;
        Assert.True(_world.RunUntil(() => load.IsDone, 5000));
        Assert.Null(load.Failure);

        // The persistent scene is not part of this enumeration: kept lives on in it, yet one scene
        // is counted.
        var scene = Assert.Single(_world.Scenes);
        Assert.Same(scene, load.Scene);
        Assert.Same(scene, _world.Scenes.Active);
        Assert.Equal("Scenes/Level.scene", scene.Path);
        Assert.Equal("Level", scene.Name);
        Assert.Same(scene, _world.Scenes.FindByPath("SCENES/LEVEL.scene"));
        Assert.False(extra.IsValid);
        Assert.Contains("old.Destroyed", log);
        Assert.DoesNotContain("kept.Destroyed", log);
        Assert.False(kept.IsDestroyed);
        Assert.Same(_world.Scenes.Persistent, kept.Scene);

        var root = Assert.Single(scene.GetRootObjects());
        Assert.Equal("LevelRoot", root.Name);
        var mover = root.GetComponent<Mover>()!;
        // Mover starts this value at -1 and copies Speed in OnCreated, so 2.5 proves that fields
        // are filled in before the notification.
        Assert.Equal(2.5f, mover.SpeedSeenAtCreation);
        Assert.Equal("fast", mover.Label);
        Assert.False(root.Children[0].ActiveSelf);
        // An inactive object gets its components but not their OnCreated.
        Assert.False(root.Children[0].GetComponent<Mover>()!.WasCreated);
    }

    [Fact]
    public void UnknownComponentTypeFailsTheLoadNamingItAndKeepsTheLoadedScenes()
    {
        var old = _world.Scenes.Active;
        var data = new SceneData { Objects = [new ObjectData { Name = "x", Components = [new ComponentData { Type = "Nowhere.Missing" }] }] };
        Open(new BundleWriter("scenes").AddScene("s/Broken.scene", data));

        var load = _world.Scenes.LoadAsync("s/Broken.scene")!;
        Assert.True(_world.RunUntil(() => load.IsDone, 5000));
        Assert.Contains("Nowhere.Missing", Assert.IsType<InvalidDataException>(load.Failure).Message);
        // The failure surfaces before the old scene is given up, so a bad scene leaves the world
        // with the scene it had.
        Assert.Same(old, Assert.Single(_world.Scenes));
        Assert.True(old.IsValid);
    }

    [Theory]
    [InlineData("NoSuchField", "1")]
    [InlineData("Speed", "\"not a number\"")]
    public void FieldThatDoesNotFitFailsTheLoad(string field, string json)
    {
        // One case names a member Mover does not have, the other gives text to a float; both must
        // put the field's name in the message.
        var component = new ComponentData { Type = typeof(Mover).FullName!, Fields = { [field] = JsonNode.Parse(json) } };
        Open(new BundleWriter("scenes").AddScene("s/Bad.scene", new SceneData { Objects = [new ObjectData { Name = "x", Components = [component] }] }));
        var load = _world.Scenes.LoadAsync("s/Bad.scene")!;
        Assert.True(_world.RunUntil(() => load.IsDone, 5000));
        Assert.Contains(field, Assert.IsType<InvalidDataException>(load.Failure).Message);
    }

    [Fact]
    public void LargeSceneIsCreatedOverFramesInOrderAndStartsItsFramesWhole()
    {
        var log = Probe.LogOf(_world);
        var old = _world.CreateObject("old");
        old.AddComponent<Probe>();

        // Each of the first roots costs a millisecond to create: more than one frame's slice together.
        var objects = Enumerable.Range(0, 400).Select(Branch).ToList();
        foreach (var slow in objects.Take(30))
        {
            slow.Components.Add(new ComponentData { Type = typeof(SlowToCreate).FullName! });
        }

        Open(new BundleWriter("scenes").AddScene("s/Big.scene", new SceneData { Objects = objects }));
        log.Clear();

        var load = _world.Scenes.LoadAsync("s/Big.scene")!;
        var framesCreating = 0;
        var loadedBeforeWhole = false;
        long placedInFrame = 0;
        while (!load.IsDone)
        {
            _world.RunFrame();
            // Each branch has three probes, as its grandchild has none, so 400 branches give 1200
            // Created lines when the scene is whole. A count from 1 to 1199 after a frame means
            // that creation was split across frames.
            var created = log.Count(e => e.EndsWith(".Created", StringComparison.Ordinal));
            framesCreating += created is > 0 and < 1200 ? 1 : 0;
            loadedBeforeWhole |= created < 1200 && _world.Scenes.FindByPath("s/Big.scene") is { IsLoaded: true };
            // Holds the frame count after the first frame that logged any Created; 0 means none
            // has yet.
            placedInFrame = placedInFrame == 0 && created > 0 ? _world.FrameCount : placedInFrame;
        }

        Assert.Null(load.Failure);
        Assert.True(framesCreating > 0, "the creation notifications all ran in one frame");
        Assert.False(loadedBeforeWhole);
        Assert.True(old.IsDestroyed);
        var roots = load.Scene!.GetRootObjects();
        Assert.Equal(Enumerable.Range(0, 400).Select(i => "r" + i), roots.Select(r => r.Name));
        Assert.Equal(["r7a", "r7b"], roots[7].Children.Select(c => c.Name));
        Assert.Equal("r7a1", Assert.Single(roots[7].Children[0].Children).Name);

        // No component of the scene has a frame before the whole scene was created.
        var lastCreated = log.FindLastIndex(e => e.EndsWith(".Created", StringComparison.Ordinal));
        // The test for 'r' leaves out lines of old, such as "old.Frame", which may run while the
        // new scene is being made. If no frame line is found the index is -1 and the assertion
        // below fails.
        var firstFrame = log.FindIndex(e => e.StartsWith('r') && (e.EndsWith(".FirstFrame", StringComparison.Ordinal) || e.EndsWith(".Frame", StringComparison.Ordinal)));
        Assert.True(firstFrame > lastCreated);
        // Creation goes depth first: a parent before its children, and a whole branch before the
        // next root.
        Assert.True(log.IndexOf("r0.Created") < log.IndexOf("r0a.Created"));
        Assert.True(log.IndexOf("r0b.Created") < log.IndexOf("r1.Created"));

        // Whoever waits for the load continues in a later frame than the one the new scene was whole in.
        Assert.InRange(placedInFrame, 1, _world.FrameCount - 1);
        Assert.Contains("r399b.FirstFrame", log);
    }

    [Fact]
    public void BadObjectAtTheEndOfASceneFailsTheLoadBeforeAnyObjectOfItIsSeen()
    {
        var log = Probe.LogOf(_world);
        var old = _world.Scenes.Active;
        var objects = Enumerable.Range(0, 300).Select(Branch).Append(new ObjectData { Name = "bad", Components = [new ComponentData { Type = "Nowhere.Late" }] });
        Open(new BundleWriter("scenes").AddScene("s/LateBreak.scene", new SceneData { Objects = [.. objects] }));
        log.Clear();

        var load = _world.Scenes.LoadAsync("s/LateBreak.scene")!;
        Assert.True(_world.RunUntil(() => load.IsDone, 5000));

        Assert.Contains("Nowhere.Late", Assert.IsType<InvalidDataException>(load.Failure).Message);
        // The 300 good branches ahead of the bad one would log Created if objects were announced
        // as they were read. An empty log shows that component types are checked for the whole
        // scene first.
        Assert.Empty(log);
        Assert.Same(old, Assert.Single(_world.Scenes));
        Assert.True(old.IsValid);
    }

    [Fact]
    public void SameTypeNameInALaterAssemblyWinsOverOneFoundBefore()
    {
        var name = "Twice" + Guid.NewGuid().ToString("N");
        var source = $$"""
            namespace {{name}};
            public sealed class Marker : Zavo.Engine.Core.Component
            {
            }
            """;
        var first = Assembly.Load(SourceAssembly.Compile(name, source));
        // This lookup has to come before the second load: it gives Find an answer it could
        // remember, and the later lookup must not return that one.
        Assert.Same(first, ComponentTypes.Find(name + ".Marker").Assembly);

        var second = Assembly.Load(SourceAssembly.Compile(name, source));
        Assert.NotSame(first, second);
        Assert.Same(second, ComponentTypes.Find(name + ".Marker").Assembly);
    }

    /// <summary>
    /// Without an open bundle that holds the path there is no handle at all, as opposed to a handle
    /// with a Failure.
    /// </summary>
    [Fact]
    public void SceneOfNoOpenBundleCannotStartLoading() => Assert.Null(_world.Scenes.LoadAsync("Scenes/None.scene"));

    [Fact]
    public void UnloadDestroysTheScenesObjectsButNeverTheLastScene()
    {
        var first = _world.Scenes.Active;
        var obj = _world.CreateObject("in first");
        // The sole scene cannot be unloaded, and the refusal is a null result and not an
        // exception.
        Assert.Null(_world.Scenes.UnloadAsync(first));

        var second = _world.Scenes.Create("Second");
        _world.Scenes.SetActive(second);
        var unload = _world.Scenes.UnloadAsync(first)!;
        // A second request for a scene already being unloaded is refused in the same way; the
        // first finishes with the next frame.
        Assert.Null(_world.Scenes.UnloadAsync(first));
        Assert.False(unload.IsDone);
        _world.RunFrame();
        Assert.True(unload.IsDone);
        Assert.True(obj.IsDestroyed);
        Assert.False(first.IsValid);
        Assert.Same(second, Assert.Single(_world.Scenes));
        Assert.Throws<InvalidOperationException>(() => _world.Scenes.SetActive(first));
        Assert.Throws<ArgumentException>(() => _world.Scenes.Create("Second"));
    }

    [Fact]
    public void ComponentTypeFromAnAssemblyLoadedAfterStartUpAppearsInItsScene()
    {
        var name = "Late" + Guid.NewGuid().ToString("N");
        var assembly = Assembly.Load(SourceAssembly.Compile(name, $$"""
            namespace {{name}};
            public sealed class Spinner : Zavo.Engine.Core.Component
            {
                public int Turns;
                public int Frames;
                protected override void OnFrame() => Frames += Turns;
            }
            """));
        var typeName = name + ".Spinner";
        var component = new ComponentData { Type = typeName, Fields = { ["Turns"] = 3 } };
        Open(new BundleWriter("hot").AddScene("Hot/Entry.scene", new SceneData { Objects = [new ObjectData { Name = "hot", Components = [component] }] }));

        var load = _world.Scenes.LoadAsync("Hot/Entry.scene")!;
        Assert.True(_world.RunUntil(() => load.IsDone, 5000));
        Assert.Null(load.Failure);
        _world.RunFrame();

        var spinner = Assert.Single(load.Scene!.GetRootObjects()).Components.Single();
        Assert.Same(assembly, spinner.GetType().Assembly);
        Assert.Equal(typeName, spinner.GetType().FullName);
        // Each OnFrame adds Turns, which the scene sets to 3, so one frame gives 3 and further
        // frames during loading may give more. A missing field value would leave 0. Reflection is
        // needed as the type does not exist when this test is compiled.
        Assert.True((int)spinner.GetType().GetField("Frames")!.GetValue(spinner)! >= 3);
    }

    // A root with a probe, two children and a grandchild: "r3", "r3a", "r3a1", "r3b".
    private static ObjectData Branch(int index)
    {
        var name = "r" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new ObjectData
        {
            Name = name,
            Components = [ProbeData()],
            Children =
            [
                new ObjectData { Name = name + "a", Components = [ProbeData()], Children = [new ObjectData { Name = name + "a1" }] },
                new ObjectData { Name = name + "b", Components = [ProbeData()] },
            ],
        };
    }

    private static ComponentData ProbeData() => new() { Type = typeof(Probe).FullName! };

    private static SceneData Level() => new()
    {
        Objects =
        [
            new ObjectData
            {
                // Mover is nested, so its full name has a plus sign before the last part:
                // SceneLoadTests+Mover. Speed is a field and Label a property; a scene can fill
                // both.
                Name = "LevelRoot",
                Components = [new ComponentData { Type = typeof(Mover).FullName!, Fields = { ["Speed"] = 2.5, ["Label"] = "fast" } }],
                Children = [new ObjectData { Name = "Hidden", Active = false, Components = [new ComponentData { Type = typeof(Mover).FullName! }] }],
            },
        ],
    };

    private void Open(BundleWriter writer)
    {
        var path = _dir.File(Guid.NewGuid().ToString("N") + ".bundle");
        writer.WriteFile(path);
        var open = _world.Bundles.OpenAsync(path);
        Assert.True(_world.RunUntil(() => open.IsDone, 5000));
        Assert.Null(open.Failure);
    }

    public sealed class SlowToCreate : Component
    {
        protected internal override void OnCreated()
        {
            // Spins and does not sleep, since a sleep may last far longer than the millisecond
            // asked for.
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < TimeSpan.FromMilliseconds(1))
            {
            }
        }
    }

    public sealed class Mover : Component
    {
        public float Speed;

        public string Label { get; set; } = "";

        public float SpeedSeenAtCreation { get; private set; } = -1;

        public bool WasCreated { get; private set; }

        protected internal override void OnCreated()
        {
            WasCreated = true;
            SpeedSeenAtCreation = Speed;
        }
    }
}
