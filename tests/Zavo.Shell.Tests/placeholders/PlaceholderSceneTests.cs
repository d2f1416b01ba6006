/*
 * Writes a bundle with one scene, whose single object carries every Component subclass from the
 * namespace of Npc, then loads it in a World and compares the component types. The types are found
 * by reflection, so a new one joins the test by itself.
 */
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Scenes;
using Zavo.Shell.Placeholders;

namespace Zavo.Shell.Tests.Placeholders;

public sealed class PlaceholderSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-placeholders-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void SceneNamingEveryPlaceholderTypeLoads()
    {
        var types = typeof(Npc).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(Npc).Namespace && t.IsSubclassOf(typeof(Component)))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToArray();
        // Guards against a filter that finds too little, which would let the rest pass on a
        // smaller set. Adding or removing a placeholder type means changing this number.
        Assert.Equal(17, types.Length);
        var scene = new SceneData
        {
            Objects = [new ObjectData
            {
                Name = "Town",
                Components = [.. types.Select(t => new ComponentData { Type = t.FullName! })],
            }],
        };
        var path = Path.Combine(_dir, "town.bundle");
        new BundleWriter("town").AddScene("Assets/Town.vemo", scene).WriteFile(path);
        var world = new World();

        var open = world.Bundles.OpenAsync(path);
        Assert.True(world.RunUntil(() => open.IsDone, 5000));
        var load = world.Scenes.LoadAsync("Assets/Town.vemo")!;
        Assert.True(world.RunUntil(() => load.IsDone, 5000));

        Assert.Null(load.Failure);
        var root = Assert.Single(load.Scene!.GetRootObjects());
        // Compares order as well as types: components must come back as they were listed.
        Assert.Equal(types, root.Components.Select(c => c.GetType()));
        open.Bundle!.Unload(true);
    }
}
