namespace Zavo.Shell.Tests.Crypto;

/// <summary>Tests that change the process-wide client secret setting run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientSecretCollection
{
    public const string Name = "Client secret process state";
}
