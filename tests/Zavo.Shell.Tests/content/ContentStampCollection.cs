namespace Zavo.Shell.Tests.Content;

/// <summary>Tests that read or clear the process-wide content stamp cache run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentStampCollection
{
    public const string Name = "Content stamp cache";
}
