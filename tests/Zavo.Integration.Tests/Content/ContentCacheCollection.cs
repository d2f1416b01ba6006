namespace Zavo.Integration.Tests.Content;

/// <summary>Tests that read the process-wide content stamp counter run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentCacheCollection
{
    public const string Name = "Content cache";
}
