using Microsoft.CodeAnalysis;
using Zavo.TestSupport;

namespace Zavo.Shell.Tests.Code;

/// <summary>Compiles real release assemblies under chosen names, and rewrites an image's module version identifier.</summary>
/// <remarks>An image loaded into the test process stays there; every test compiles under names of its own.</remarks>
internal static class HotAssemblyCompiler
{
    private static readonly MetadataReference[] References =
    [
        .. SourceCompiler.Runtime,
        SourceCompiler.Of(typeof(Zavo.Shell.Code.IHotModule)),
        SourceCompiler.Of(typeof(ProbeModule)),
    ];

    /// <summary>A name no other test uses, for images loaded straight through a backend.</summary>
    public static string UniqueName() => "Zavo.Tests.Hot" + Guid.NewGuid().ToString("N");

    /// <summary>Compiles the source deterministically: the same name and source always give the same bytes.</summary>
    public static byte[] Compile(string assemblyName, string source) => SourceCompiler.Compile(assemblyName, source, References);

    /// <summary>A release module deriving from the probe; the variant changes the bytes without changing the behaviour.</summary>
    public static string ModuleSource(int contractVersion = 3, ProbeFault fault = ProbeFault.None, int variant = 0) =>
        $$"""
        namespace Zavo.Gameplay.Hot
        {
            public sealed class Module : Zavo.Shell.Tests.Code.ProbeModule
            {
                public const int Variant = {{variant}};

                public Module() : base({{contractVersion}}, Zavo.Shell.Tests.Code.ProbeFault.{{fault}}) { }
            }
        }
        """;

    /// <summary>The image with its module version identifier replaced in the metadata GUID heap.</summary>
    public static byte[] WithMvid(byte[] image, Guid mvid)
    {
        var current = Shell.Code.PeMetadataMvidReader.Read(image).ToByteArray();
        var at = image.AsSpan().IndexOf(current);

        // The identifier must occur exactly once, or the patch could hit something else.
        Assert.True(at >= 0 && image.AsSpan(at + 1).IndexOf(current) < 0);
        var patched = (byte[])image.Clone();
        mvid.ToByteArray().CopyTo(patched, at);
        return patched;
    }
}
