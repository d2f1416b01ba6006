using System.Collections;
using Zavo.Shell.Code;

namespace Zavo.Shell.Activation;

/// <summary>
/// The scene side of an activation. Each step-wise operation reports success by calling its completion
/// callback exactly once and then ending; it reports failure by raising from its routine.
/// </summary>
public interface IHotGameplaySceneHost
{
    /// <summary>Opens the candidate's bundles and proves them against the signed content.</summary>
    IEnumerator VerifyCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed);

    /// <summary>Has the old session finish its server work and save the character, each acknowledged.</summary>
    IEnumerator DrainAndSave(Action<HotGameplayHostResult> completed);

    /// <summary>Unloads the old scenes and the old gameplay's persistent objects.</summary>
    IEnumerator UnloadCurrentScene(Action<HotGameplayHostResult> completed);

    /// <summary>Hands the candidate's content over and loads its entry scene.</summary>
    IEnumerator LoadCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed);

    void SetInputBlocked(bool blocked);

    /// <summary>Puts the host into its terminal state: input stays blocked and the player is told to restart.</summary>
    void RequireRestart(Exception? error);
}
