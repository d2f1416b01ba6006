using System.Reflection;
using System.Reflection.PortableExecutable;

namespace Zavo.Architecture.Tests;

/// <summary>
/// The program runs from its build output: a Release build carries ahead-of-time compiled code for the assemblies
/// on the way to its first frame, while the metadata images the warm-up hands to the runtime stay plain IL.
/// </summary>
public sealed class ApplicationBuildTests
{
#if DEBUG
    private const bool Release = false;
#else
    private const bool Release = true;
#endif

    private static readonly string Output = Path.GetDirectoryName(typeof(ApplicationBuildTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(attribute => attribute.Key == "zavo.dll").Value)!;

    [Theory]
    [InlineData("zavo.dll")]
    [InlineData("Zavo.Engine.dll")]
    [InlineData("Zavo.Engine.Desktop.dll")]
    [InlineData("Zavo.Shell.dll")]
    [InlineData("Raylib-cs.dll")]
    [InlineData("StbImageSharp.dll")]
    public void TheProgramsAssembliesAreCompiledAheadOfTimeInARelease(string file) =>
        Assert.Equal(Release, IsPrecompiled(Path.Combine(Output, file)));

    [Fact]
    public void TheMetadataImagesStayIntermediateLanguage()
    {
        var images = Directory.GetFiles(Path.Combine(Output, "StreamingAssets"), "*.dll.bytes", SearchOption.AllDirectories);

        Assert.NotEmpty(images);
        Assert.All(images, image => Assert.False(IsPrecompiled(image), image + " holds compiled code."));
    }

    private static bool IsPrecompiled(string path)
    {
        using var reader = new PEReader(File.OpenRead(path));
        return reader.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
