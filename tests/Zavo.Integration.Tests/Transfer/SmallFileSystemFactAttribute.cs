namespace Zavo.Integration.Tests.Transfer;

/// <summary>A fact that needs <see cref="SmallFileSystem"/>; skipped where this process may not mount one.</summary>
internal sealed class SmallFileSystemFactAttribute : FactAttribute
{
    public SmallFileSystemFactAttribute() => Skip = SmallFileSystem.SkipReason;
}
