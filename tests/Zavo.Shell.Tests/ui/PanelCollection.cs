namespace Zavo.Shell.Tests.Ui;

/// <summary>
/// The panels read the engine's process-wide cache directory and clock, and the tests listen to the process's log,
/// so the tests that show a panel run one at a time; the document checks need none of it and run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PanelCollection
{
    public const string Name = "Panels";
}
