namespace Zavo.Shell.Policy;

/// <summary>Whether a code release may run on this application build.</summary>
public enum HotCompatVerdict
{
    /// <summary>The release may run.</summary>
    Compatible = 0,

    /// <summary>The release needs a newer application build.</summary>
    NativeUpdateRequired = 1,

    /// <summary>The release failed on this device recently and is kept out for a while.</summary>
    Quarantined = 2,
}
