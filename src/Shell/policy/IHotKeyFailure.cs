namespace Zavo.Shell.Policy;

/// <summary>A failure concerning the release key; the planner reports it as a key failure, never as a download failure.</summary>
public interface IHotKeyFailure;
