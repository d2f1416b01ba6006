namespace Zavo.Fuzz;

/// <summary>A target's own check failed: the code under test accepted or produced something it must not.</summary>
public sealed class FuzzFindingException(string message) : Exception(message);
