using Zavo.TestSupport;

namespace Zavo.Engine.Tests.Core;

/// <summary>Compiles C# source against every assembly the test process has loaded, for code that arrives after start-up.</summary>
internal static class SourceAssembly
{
    public static byte[] Compile(string assemblyName, string source) =>
        SourceCompiler.Compile(
            assemblyName,
            source,
            AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => Microsoft.CodeAnalysis.MetadataReference.CreateFromFile(a.Location)),
            deterministic: false);
}
