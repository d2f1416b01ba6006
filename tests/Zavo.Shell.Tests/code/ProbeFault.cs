namespace Zavo.Shell.Tests.Code;

/// <summary>Where a probe module fails.</summary>
public enum ProbeFault
{
    None,
    Constructor,
    Initialize,
    Dispose,
}
