namespace Zavo.Shell.Activation;

/// <summary>The one result of a gameplay activation: how far it got and what went wrong, if anything.</summary>
public sealed partial class HotGameplayActivationOutcome
{
    public HotGameplayActivationOutcome(Progress progress, Exception? error)
    {
        ArgumentNullException.ThrowIfNull(progress);
        Stage = progress.Stage;
        CodeCommitted = progress.Committed;
        SceneActivated = progress.SceneActivated;
        JournalPersisted = progress.Persisted;
        RestartRequired = progress.Irreversible && error is not null;
        Reused = progress.Reused;
        Error = error;
    }

    /// <summary>The stage last entered.</summary>
    public HotGameplayActivationStage Stage { get; }

    public bool CodeCommitted { get; }

    public bool SceneActivated { get; }

    /// <summary>The journal records the activated release as the last known good one.</summary>
    public bool JournalPersisted { get; }

    /// <summary>The activation failed after a stage that cannot be undone; only a restart repairs the process.</summary>
    public bool RestartRequired { get; }

    /// <summary>The candidate was the running release itself.</summary>
    public bool Reused { get; }

    public Exception? Error { get; }

    public bool Succeeded => Error is null;

    /// <summary>The login the player needs after the switch; only a normal login is supported.</summary>
    public HotGameplayLoginMode LoginMode => HotGameplayLoginMode.NormalLogin;
}
