using System.Reflection;
using Zavo.Engine.Core;
using Zavo.Shell.Launcher;
using Zavo.TestSupport;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>Which persistent objects belong to hot gameplay code: those carrying a component of a release assembly.</summary>
public sealed class OwnsGameplayRootTests
{
    private readonly World _world = new(Path.GetTempPath());

    // Names no release of the other tests in this process uses: the module loader refuses a release whose
    // assembly name is already loaded, so the stable name "Zavo.Gameplay.Hot" is not loaded here.
    [Theory]
    [InlineData("Zavo.Gameplay.R0", false, true)]
    [InlineData("Zavo.Gameplay.R0x", true, true)]
    [InlineData("Zavo.Gameplay.Hotfix", false, false)]
    [InlineData("zavo.gameplay.r00", false, false)]
    [InlineData("Zavo.Tools", false, false)]
    public void AnObjectIsGameplaysWhenAComponentUnderItComesFromAReleaseAssembly(string assemblyName, bool onInactiveChild, bool owned)
    {
        var root = _world.CreateObject("Kept");
        var holder = onInactiveChild ? _world.CreateObject("Child", root) : root;
        holder.AddComponent(MarkerFrom(assemblyName));
        if (onInactiveChild)
        {
            holder.SetActive(false);
        }

        Assert.Equal(owned, NuRodUvizuvav.OwnsGameplayRoot(root));
    }

    [Fact]
    public void NoObjectAndTheShellsOwnObjectsAreNotGameplays()
    {
        var root = _world.CreateObject("Shell");
        root.AddComponent<ShellComponent>();

        Assert.False(NuRodUvizuvav.OwnsGameplayRoot(root));
        Assert.False(NuRodUvizuvav.OwnsGameplayRoot(null));
    }

    // A component type in an assembly of the given name; an image loaded from bytes gets a load context of its own.
    private static Type MarkerFrom(string assemblyName)
    {
        var image = SourceCompiler.Compile(
            assemblyName,
            "namespace Marked { public sealed class Marker : Zavo.Engine.Core.Component { } }",
            [.. SourceCompiler.Runtime, SourceCompiler.Of(typeof(Component))]);
        return Assembly.Load(image).GetType("Marked.Marker", throwOnError: true)!;
    }

    /// <summary>A component of the test assembly itself, standing for the shell's own objects.</summary>
    public sealed class ShellComponent : Component
    {
    }
}
