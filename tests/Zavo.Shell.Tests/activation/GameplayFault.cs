namespace Zavo.Shell.Tests.Activation;

/// <summary>Where a compiled gameplay module misbehaves.</summary>
public enum GameplayFault
{
    None,
    ActivateSubsystems,
    PreserveSessionOnShutdown,
}
