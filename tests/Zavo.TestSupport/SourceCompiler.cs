using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Zavo.TestSupport;

/// <summary>Compiles C# source into an assembly image, for tests and benchmarks of code that arrives after start-up.</summary>
public static class SourceCompiler
{
    /// <summary>The runtime's core library alone, enough for source that uses only its basic types.</summary>
    public static MetadataReference CoreLibrary { get; } = MetadataReference.CreateFromFile(typeof(object).Assembly.Location);

    /// <summary>The runtime's core library and its reference facade, for source compiled against other assemblies.</summary>
    public static IReadOnlyList<MetadataReference> Runtime { get; } =
    [
        CoreLibrary,
        MetadataReference.CreateFromFile(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll")),
    ];

    /// <summary>The assembly that holds <paramref name="type"/>.</summary>
    public static MetadataReference Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return MetadataReference.CreateFromFile(type.Assembly.Location);
    }

    /// <summary>
    /// Compiles <paramref name="source"/> into a library named <paramref name="assemblyName"/>; deterministic unless
    /// told otherwise, so the same name and source give the same bytes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The source does not compile; the message holds the diagnostics.</exception>
    public static byte[] Compile(
        string assemblyName,
        string source,
        IEnumerable<MetadataReference> references,
        Platform platform = Platform.AnyCpu,
        bool deterministic = true,
        IEnumerable<ResourceDescription>? resources = null)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, platform: platform, deterministic: deterministic));
        using var image = new MemoryStream();
        var result = compilation.Emit(image, manifestResources: resources);
        return result.Success
            ? image.ToArray()
            : throw new InvalidOperationException($"'{assemblyName}' did not compile:{Environment.NewLine}{string.Join(Environment.NewLine, result.Diagnostics)}");
    }
}
