namespace Zavo.Shell.Policy;

/// <summary>What the installed application is: its build number, expected hot assembly and store page.</summary>
public sealed class HotNativeIdentity
{
    public HotNativeIdentity(int build, string? hotAssembly, string? storeUrl)
    {
        Build = build;
        HotAssembly = hotAssembly ?? string.Empty;
        StoreUrl = storeUrl ?? string.Empty;
    }

    /// <summary>Build number of the installed application; 0 or below never asks for an update.</summary>
    public int Build { get; }

    /// <summary>Managed assembly name this build expects as hot code; empty when not configured.</summary>
    public string HotAssembly { get; }

    /// <summary>Store page for a new application version; empty when not configured.</summary>
    public string StoreUrl { get; }
}
