using System.Reflection;
using System.Runtime.Loader;
using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;

namespace Zavo.Release.Building;

/// <summary>
/// Runs the release's own action-data validator over its action file before anything is published: the
/// release's module is started in a headless world the way an activation starts it, so it binds its validator
/// to the updater bridge, and the file goes through the bridge exactly as a client hands it over.
/// </summary>
public static class GameValidatorCheck
{
    /// <summary>The action file below a content folder that the validator checks, with "/" separators.</summary>
    public const string ActionFile = NuIcerikGuncelleme.BehaviourPath;

    /// <summary>
    /// Why the validator of the module <paramref name="entryType"/> in <paramref name="assemblyImage"/> refuses
    /// <paramref name="json"/>, or none when it accepts it. The module keeps its files below <paramref name="work"/>.
    /// </summary>
    public static string? Problem(byte[] assemblyImage, string entryType, string json, string work)
    {
        ArgumentNullException.ThrowIfNull(assemblyImage);
        ArgumentException.ThrowIfNullOrEmpty(entryType);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentException.ThrowIfNullOrEmpty(work);

        // The module may read and write its own saved state: keep that inside the scratch folder, not the operator's.
        var dataBefore = Application.PersistentDataPath;
        Application.PersistentDataPath = Path.Combine(work, "validator-data");
        // The engine and the shell resolve from the process itself, so the module binds the very bridge this check reads.
        var context = new AssemblyLoadContext("zavo-publish-validator", isCollectible: true);
        try
        {
            var world = new World(Path.Combine(work, "validator-resources"));
            Assembly assembly;
            using (var image = new MemoryStream(assemblyImage, writable: false))
            {
                assembly = context.LoadFromStream(image);
            }

            var type = assembly.GetType(entryType, throwOnError: false);
            if (type is null || Activator.CreateInstance(type) is not IHotModule module)
            {
                return $"the assembly has no entry type {entryType} implementing IHotModule, so no validator can be bound";
            }

            try
            {
                module.Initialize();
                if (module is IHotGameplayModule gameplay)
                {
                    gameplay.ActivateSubsystems();
                }

                return NuAotUpdaterBridge.TryValidateAst(json, out var reason) ? null : "the game's validator refuses it: " + reason;
            }
            finally
            {
                module.Dispose();
                world.RunFrame();
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A module that cannot even start here fails the same way on a player's device.
            return $"the release's module failed while binding its validator: {ex.GetType().Name}: {ex.Message}";
        }
        finally
        {
            Application.PersistentDataPath = dataBefore;
            context.Unload();
        }
    }
}
