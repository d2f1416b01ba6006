using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Zavo.Shell.Code;

namespace Zavo.Integration.Tests.Install;

/// <summary>Compiles real gameplay release assemblies: an entry module with the whole gameplay lifecycle.</summary>
internal static class GameplayImage
{
    public const int ContractVersion = 3;

    private static readonly MetadataReference[] References =
    [
        MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
        MetadataReference.CreateFromFile(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll")),
        MetadataReference.CreateFromFile(typeof(IHotModule).Assembly.Location),
    ];

    /// <summary>
    /// The versioned assembly of <paramref name="sequence"/>, speaking <paramref name="contractVersion"/>; with
    /// <paramref name="failSubsystems"/> its module fails after it was committed.
    /// </summary>
    public static byte[] Compile(long sequence, bool failSubsystems = false, int contractVersion = ContractVersion)
    {
        var activate = failSubsystems ? "throw new System.InvalidOperationException(\"gameplay subsystems failed\");" : string.Empty;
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
        var compilation = CSharpCompilation.Create(
            HotModuleLoader.VersionedAssemblyName(sequence),
            [CSharpSyntaxTree.ParseText(source)],
            References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        Assert.True(result.Success, string.Join(Environment.NewLine, result.Diagnostics));
        return stream.ToArray();
    }
}
