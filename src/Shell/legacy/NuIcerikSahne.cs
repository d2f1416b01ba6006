namespace Zavo.Shell.Legacy;

/// <summary>One scene of a legacy content release: its name and where it lives.</summary>
public sealed record NuIcerikSahne
{
    /// <summary>The name by which game code loads the scene.</summary>
    public string name { get; init; } = string.Empty;

    /// <summary>Path of the bundle file that holds the scene.</summary>
    public string bundle { get; init; } = string.Empty;

    /// <summary>The scene's path inside the bundle.</summary>
    public string path { get; init; } = string.Empty;
}
