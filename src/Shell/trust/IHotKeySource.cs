namespace Zavo.Shell.Trust;

/// <summary>The keys a stored release is judged by now: those it must be signed by, and those that once were trusted.</summary>
public interface IHotKeySource
{
    /// <summary>The key-set text of the keys releases must be signed by.</summary>
    string CurrentKeys { get; }

    /// <summary>The key-set text of the keys no longer trusted; none when no key was retired.</summary>
    string? RetiredKeys { get; }
}
