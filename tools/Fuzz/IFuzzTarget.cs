namespace Zavo.Fuzz;

/// <summary>
/// One named fuzz target: feeds an input to real shell or engine code. The refusals that code is
/// meant to raise are caught inside <see cref="Run"/>; anything else escapes and counts as a crash.
/// </summary>
public interface IFuzzTarget
{
    /// <summary>The name used on the command line and as the corpus folder.</summary>
    string Name { get; }

    /// <summary>One line on what the target feeds and where.</summary>
    string Description { get; }

    /// <summary>Runs one input; returns normally for an accepted input or an expected refusal.</summary>
    void Run(ReadOnlySpan<byte> input);

    /// <summary>Valid and near-valid inputs made with the real writers, by file name.</summary>
    IEnumerable<KeyValuePair<string, byte[]>> Seeds();
}
