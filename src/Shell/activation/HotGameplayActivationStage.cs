namespace Zavo.Shell.Activation;

/// <summary>The stages of one gameplay activation, in the order they run.</summary>
public enum HotGameplayActivationStage
{
    Validate = 0,
    VerifyScene = 1,
    DrainAndSave = 2,
    PrepareShutdown = 3,
    UnloadScene = 4,
    CompleteShutdown = 5,
    Commit = 6,
    ActivateSubsystems = 7,
    LoadScene = 8,
    AfterSceneLoaded = 9,
    PersistJournal = 10,
    Complete = 11,
}
