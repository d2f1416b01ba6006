using Zavo.Shell.Code;

namespace Zavo.Shell.Activation;

/// <summary>The gameplay lifecycle a release's entry module implements besides <see cref="IHotModule"/>.</summary>
public interface IHotGameplayModule : IHotModule
{
    /// <summary>Starts the module's subsystems; called once the module is committed, before its scene loads.</summary>
    void ActivateSubsystems();

    /// <summary>Called once the module's scene is loaded and active.</summary>
    void AfterSceneLoaded();

    /// <summary>Tells the running module that it is being replaced; answers how the player must log in afterwards.</summary>
    HotGameplayLoginMode PrepareShutdown(bool codeVersionChanged, bool saveAcknowledged, bool pendingWorkCompleted);

    /// <summary>Called once the module's scenes are unloaded, before the new module is committed.</summary>
    void CompleteShutdown();
}
