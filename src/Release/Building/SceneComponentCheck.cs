using System.Runtime.Loader;
using Zavo.Engine.Scenes;

namespace Zavo.Release.Building;

/// <summary>
/// Checks that every component a content folder's scenes name would build on a player's device: its type is in
/// the release's assembly, the shell or the engine, and its values fit the type's members. The release's
/// assembly is loaded beside them for the check; no component is created.
/// </summary>
public static class SceneComponentCheck
{
    /// <summary>One line per component of the scenes below <paramref name="contentFolder"/> that would not build, naming the scene file and the object.</summary>
    public static IReadOnlyList<string> Problems(byte[] assemblyImage, string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(assemblyImage);
        ArgumentException.ThrowIfNullOrEmpty(contentFolder);
        var bundles = Path.Combine(contentFolder, "bundles");
        var scenes = Directory.Exists(bundles)
            ? Directory.EnumerateFiles(bundles, "*.vemo", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : [];
        if (scenes.Count == 0)
        {
            return [];
        }

        var problems = new List<string>();
        var context = new AssemblyLoadContext("zavo-publish-scenes", isCollectible: true);
        try
        {
            using (var image = new MemoryStream(assemblyImage, writable: false))
            {
                context.LoadFromStream(image);
            }

            foreach (var file in scenes)
            {
                // A scene that does not parse is reported by the content check already.
                var scene = TryParse(file);
                foreach (var root in scene?.Objects ?? [])
                {
                    Check(file, root, root.Name, problems);
                }
            }
        }
        finally
        {
            context.Unload();
        }

        return problems;
    }

    private static SceneData? TryParse(string file)
    {
        try
        {
            return SceneData.Parse(File.ReadAllBytes(file));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static void Check(string file, ObjectData data, string path, List<string> problems)
    {
        foreach (var component in data.Components)
        {
            try
            {
                component.CheckBuilds();
            }
            catch (InvalidDataException ex)
            {
                problems.Add($"{file}: object '{path}': the scene does not load: {ex.Message}");
            }
        }

        foreach (var child in data.Children)
        {
            Check(file, child, path + "/" + child.Name, problems);
        }
    }
}
