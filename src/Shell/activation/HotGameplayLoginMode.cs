namespace Zavo.Shell.Activation;

/// <summary>How the player logs in after a switch to new gameplay code.</summary>
public enum HotGameplayLoginMode
{
    /// <summary>Keep the session of the running assembly; refused by this host.</summary>
    PreserveSameAssemblySession = 0,

    /// <summary>A fresh login, required whenever the code changes.</summary>
    NormalLogin = 1,
}
