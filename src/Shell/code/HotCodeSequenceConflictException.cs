namespace Zavo.Shell.Code;

/// <summary>The code cache already holds a release of this sequence with another descriptor; the cached one is left alone.</summary>
public sealed class HotCodeSequenceConflictException : Exception
{
    public HotCodeSequenceConflictException(string message)
        : base(message)
    {
    }
}
