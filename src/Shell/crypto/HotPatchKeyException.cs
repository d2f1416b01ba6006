using Zavo.Shell.Policy;

namespace Zavo.Shell.Crypto;

/// <summary>A failure concerning the release key: unavailable, unreachable or not authentic.</summary>
public class HotPatchKeyException : IOException, IHotKeyFailure
{
    public HotPatchKeyException(string message)
        : base(message)
    {
    }

    public HotPatchKeyException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
