namespace Zavo.Shell.Policy;

/// <summary>
/// A release refused because no current signed timestamp vouches for it: the timestamp is missing, expired,
/// from the future, not signed by a listed timestamp key, or names other descriptors. A failure kind of its
/// own, beside the integrity failure, so the launcher runs the last known good release instead.
/// </summary>
public sealed class HotStaleReleaseException : Exception
{
    public HotStaleReleaseException(string message)
        : base(message)
    {
    }

    public HotStaleReleaseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
