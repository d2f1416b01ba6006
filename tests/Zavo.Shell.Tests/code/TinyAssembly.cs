using Zavo.TestSupport;
using TargetPlatform = Microsoft.CodeAnalysis.Platform;

namespace Zavo.Shell.Tests.Code;

/// <summary>Compiles a one-class library for a target platform, which decides the optional-header form.</summary>
internal static class TinyAssembly
{
    public static byte[] Compile(TargetPlatform platform)
    {
        return SourceCompiler.Compile(
            "Tiny" + platform,
            "namespace Tiny { public sealed class Marker { public int Value => 1; } }",
            [SourceCompiler.CoreLibrary],
            platform);
    }
}
