namespace Zavo.Integration.Tests.Transfer;

/// <summary>A private temporary directory for one test's downloads, removed afterwards.</summary>
internal sealed class TransferDirectory : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("zavo-transfer-").FullName;

    public string File(string name) => Path.Combine(Root, name);

    /// <summary>Names of the files left in the directory, sorted.</summary>
    public string[] Files() =>
        [.. Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f)).Order(StringComparer.Ordinal)];

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
