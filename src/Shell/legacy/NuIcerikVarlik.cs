namespace Zavo.Shell.Legacy;

/// <summary>One resource of a legacy content release: the key game code asks for and where the asset lives.</summary>
public sealed record NuIcerikVarlik
{
    /// <summary>The key by which game code asks for the asset.</summary>
    public string resource { get; init; } = string.Empty;

    /// <summary>Path of the bundle file that holds the asset.</summary>
    public string bundle { get; init; } = string.Empty;

    /// <summary>The asset's path inside the bundle.</summary>
    public string asset { get; init; } = string.Empty;
}
