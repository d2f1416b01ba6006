/*
 * Lets a test replace the verify and drain routines through two delegates, while unload and load
 * report plain success. The interface methods write to the shared log when called, before any
 * returned routine is advanced.
 */
using System.Collections;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>A scene host whose routines a test writes, for hosts that misbehave in ways the real one cannot.</summary>
internal sealed class ScriptedSceneHost(List<string> log) : IHotGameplaySceneHost
{
    public Func<Action<HotGameplayHostResult>, IEnumerator?> Verify { get; set; } = static done => Deliver(done, new HotGameplayHostResult(true));

    /// <summary>
    /// The default result also acknowledges the save and the finished pending work, which the other
    /// default results leave unset.
    /// </summary>
    public Func<Action<HotGameplayHostResult>, IEnumerator?> Drain { get; set; } =
        static done => Deliver(done, new HotGameplayHostResult(true, saveAcknowledged: true, pendingWorkCompleted: true));

    /// <summary>
    /// As an iterator, it runs nothing until the first MoveNext, which calls done and then ends
    /// without yielding.
    /// </summary>
    public static IEnumerator Deliver(Action<HotGameplayHostResult> done, HotGameplayHostResult result)
    {
        done(result);
        yield break;
    }

    public IEnumerator VerifyCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        log.Add("verify");
        // The delegate may return null, and the null reaches the caller as it is.
        return Verify(completed)!;
    }

    public IEnumerator DrainAndSave(Action<HotGameplayHostResult> completed)
    {
        log.Add("drainAndSave");
        return Drain(completed)!;
    }

    public IEnumerator UnloadCurrentScene(Action<HotGameplayHostResult> completed)
    {
        log.Add("unload");
        return Deliver(completed, new HotGameplayHostResult(true));
    }

    public IEnumerator LoadCandidateScene(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        log.Add("load");
        return Deliver(completed, new HotGameplayHostResult(true));
    }

    /// <summary>
    /// Logs the value too, as "input:True" or "input:False".
    /// </summary>
    public void SetInputBlocked(bool blocked) => log.Add("input:" + blocked);

    public void RequireRestart(Exception? error) => log.Add("requireRestart");
}
