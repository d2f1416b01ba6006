/*
 * Wraps a scene host so that a test can check the order of the steps taken on it. The step methods
 * add a fixed word to the shared log, then hand back the inner host's routine unchanged.
 */
using System.Collections;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>Passes every call on to the real host and writes the step-wise ones into the log.</summary>
internal sealed class RecordingSceneHost(IHotGameplaySceneHost inner, List<string> log) : IHotGameplaySceneHost
{
    public IEnumerator VerifyCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        // Logged when the routine is requested, not when it is first advanced, because this method
        // is not an iterator itself.
        log.Add("verify");
        return inner.VerifyCandidateScene(candidate, completed);
    }

    public IEnumerator DrainAndSave(Action<HotGameplayHostResult> completed)
    {
        log.Add("drainAndSave");
        return inner.DrainAndSave(completed);
    }

    public IEnumerator UnloadCurrentScene(Action<HotGameplayHostResult> completed)
    {
        log.Add("unload");
        return inner.UnloadCurrentScene(completed);
    }

    public IEnumerator LoadCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        log.Add("load");
        return inner.LoadCandidateScene(candidate, completed);
    }

    public void SetInputBlocked(bool blocked) => inner.SetInputBlocked(blocked);

    public void RequireRestart(Exception? error)
    {
        // Written before the inner call, so the entry remains even if that call throws.
        log.Add("requireRestart");
        inner.RequireRestart(error);
    }
}
