/*
 * Writes the C# source of a small gameplay module and compiles it to the bytes of an assembly
 * named after its release sequence. InstallWorld packs those bytes into code releases, and the
 * installer tests then activate them.
 */
using System.Globalization;
using Microsoft.CodeAnalysis;
using Zavo.Shell.Code;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Install;

/// <summary>Compiles real gameplay release assemblies: an entry module with the whole gameplay lifecycle.</summary>
internal static class GameplayImage
{
    /// <summary>
    /// InstallWorld.Environment uses the same number, so default releases and the default client
    /// agree.
    /// </summary>
    public const int ContractVersion = 3;

    private static readonly MetadataReference[] References =
    [
        .. SourceCompiler.Runtime,
        SourceCompiler.Of(typeof(IHotModule)),
    ];

    /// <summary>
    /// The versioned assembly of <paramref name="sequence"/>, speaking <paramref name="contractVersion"/>; with
    /// <paramref name="failSubsystems"/> its module fails after it was committed.
    /// </summary>
    public static byte[] Compile(long sequence, bool failSubsystems = false, int contractVersion = ContractVersion)
    {
        // The throw becomes part of the generated source, so it is raised when ActivateSubsystems
        // runs and not while compiling.
        var activate = failSubsystems ? "throw new System.InvalidOperationException(\"gameplay subsystems failed\");" : string.Empty;
        // With two dollar signs only double braces interpolate, and single ones stay C# text. The
        // public Sequence constant is what InstallWorld.ActiveSequence reads by reflection to tell
        // which build is running.
        var source = $$"""
            namespace Zavo.Gameplay.Hot
            {
                public sealed class Module : Zavo.Shell.Activation.IHotGameplayModule
                {
                    public const long Sequence = {{sequence.ToString(CultureInfo.InvariantCulture)}};

                    public int ContractVersion => {{contractVersion.ToString(CultureInfo.InvariantCulture)}};

                    public void Initialize() { }

                    public void ActivateSubsystems() { {{activate}} }

                    public void AfterSceneLoaded() { }

                    public Zavo.Shell.Activation.HotGameplayLoginMode PrepareShutdown(bool codeVersionChanged, bool saveAcknowledged, bool pendingWorkCompleted) =>
                        Zavo.Shell.Activation.HotGameplayLoginMode.NormalLogin;

                    public void CompleteShutdown() { }

                    public void Dispose() { }
                }
            }
            """;
        return SourceCompiler.Compile(HotModuleLoader.VersionedAssemblyName(sequence), source, References);
    }
}
