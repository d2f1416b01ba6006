namespace Zavo.Integration.Tests.Transfer;

/// <summary>A theory that needs <see cref="SmallFileSystem"/>; skipped where this process may not mount one.</summary>
internal sealed class SmallFileSystemTheoryAttribute : TheoryAttribute
{
    public SmallFileSystemTheoryAttribute() => Skip = SmallFileSystem.SkipReason;
}
