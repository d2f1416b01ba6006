namespace Zavo.Shell.Trust;

/// <summary>One configured key set that never changes and retires nothing: the behaviour without trust documents.</summary>
public sealed class HotFixedKeys : IHotKeySource
{
    /// <summary>Keys given as key-set text.</summary>
    public HotFixedKeys(string keysText)
    {
        ArgumentException.ThrowIfNullOrEmpty(keysText);
        CurrentKeys = keysText;
    }

    public string CurrentKeys { get; }

    public string? RetiredKeys => null;
}
