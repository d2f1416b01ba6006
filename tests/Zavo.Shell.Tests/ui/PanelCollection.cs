namespace Zavo.Shell.Tests.Ui;

/// <summary>The panels read process-wide settings (announcement origin, cache directory, clock), so their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PanelCollection
{
    public const string Name = "Panels";
}
