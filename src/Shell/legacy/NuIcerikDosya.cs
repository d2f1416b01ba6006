namespace Zavo.Shell.Legacy;

/// <summary>One file of a legacy content release: a game-data file or a bundle.</summary>
public sealed record NuIcerikDosya
{
    /// <summary>Path under the release directory, e.g. "GameData/ITEMS.json" or "Bundles/ui.bundle".</summary>
    public string path { get; init; } = string.Empty;

    /// <summary>SHA-256 of the file as 64 lower-case hexadecimal digits.</summary>
    public string sha256 { get; init; } = string.Empty;

    /// <summary>"data" or "bundle".</summary>
    public string kind { get; init; } = string.Empty;

    /// <summary>Exact length in bytes.</summary>
    public long size { get; init; }
}
