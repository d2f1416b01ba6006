using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TargetPlatform = Microsoft.CodeAnalysis.Platform;

namespace Zavo.Shell.Tests.Code;

/// <summary>Compiles a one-class library for a target platform, which decides the optional-header form.</summary>
internal static class TinyAssembly
{
    public static byte[] Compile(TargetPlatform platform)
    {
        var tree = CSharpSyntaxTree.ParseText("namespace Tiny { public sealed class Marker { public int Value => 1; } }");
        var compilation = CSharpCompilation.Create(
            "Tiny" + platform,
            [tree],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, platform: platform, deterministic: true));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        Assert.True(result.Success, string.Join(Environment.NewLine, result.Diagnostics));
        return stream.ToArray();
    }
}
