/*
 * Sends re-login requests through the static updater bridge to a real launcher and checks how the
 * caller is answered. Each test publishes a release, brings the launcher up through LauncherWorld
 * and passes a callback that appends to a list, so the list shows both the answer and how often it
 * came. The caller hears true when the same release is activated again, false when the request is
 * refused, and nothing when a newer release takes over or the update fails.
 */
using Zavo.Shell.Launcher;

namespace Zavo.Integration.Tests.Launcher;

/// <summary>Re-login updates asked through the updater bridge, against the real release server.</summary>
[Collection(LauncherCollection.Name)]
public sealed class LauncherRelogTests : IDisposable
{
    private readonly LauncherWorld _world = new();
    private readonly List<bool> _answers = [];

    public void Dispose() => _world.Dispose();

    [Fact]
    public void RelogWhileIdleOnTheSameReleaseResumesTheCallerWithTrue()
    {
        var release = _world.Line.Publish();
        var launcher = StartAndActivate();

        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_answers.Add));
        // No frame has run since the request, so the update and the input block must begin inside
        // the call itself.
        Assert.True(launcher.UpdateRunning);
        Assert.True(launcher.InputBlocked);
        _world.StartWhenReady();

        Assert.Equal([true], _answers);
        Assert.Equal(release.Sequence, ActiveSequence());
        Assert.False(launcher.InputBlocked);
        Assert.False(launcher.Panel!.Owner.ActiveSelf);
    }

    [Fact]
    public void RelogOntoANewReleaseLeavesTheCallerUnansweredAndRenewsTheBinding()
    {
        _world.Line.Publish();
        var launcher = StartAndActivate();
        // Published only after the first release is active, so the re-login is what discovers it.
        var next = _world.Line.Publish();

        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_answers.Add));
        _world.StartWhenReady();

        Assert.Empty(_answers);
        Assert.Equal(next.Sequence, ActiveSequence());
        Assert.Equal(LauncherWorld.VersionLabel(next.Sequence, "yuklendi"), launcher.VersionText);

        // The renewed binding takes the next request as a fresh one: no earlier caller blocks it.
        var later = new List<bool>();
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(later.Add));
        Assert.True(launcher.UpdateRunning);
        _world.StartWhenReady();
        Assert.Equal([true], later);
        Assert.Empty(_answers);
    }

    [Fact]
    public void RelogWhileAnUpdateRunsIsAnsweredFalseAtOnceAndStartsNothing()
    {
        _world.Line.Publish();
        var launcher = _world.Start();
        Assert.True(launcher.UpdateRunning);

        // The call returns true although the answer is false: the return value and the callback
        // are separate results.
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_answers.Add));

        Assert.Equal([false], _answers);
        _world.StartWhenReady();
        Assert.Equal([false], _answers);
        // Extra frames give a wrongly queued second update the chance to start and be noticed.
        _world.World.RunFrames(5);
        Assert.False(launcher.UpdateRunning);
    }

    [Fact]
    public void CallerWaitingThroughAFailedUpdateIsResumedByTheRetryAndLaterCallersAreRefused()
    {
        var release = _world.Line.Publish();
        var launcher = StartAndActivate();
        var descriptor = Path.Combine(_world.Line.ServedRoot, "hot-code.json");
        var good = File.ReadAllBytes(descriptor);
        // Breaks the served descriptor after activation, so only the re-login's update meets it.
        File.WriteAllText(descriptor, "{\"payload\":\"broken\"}");

        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_answers.Add));
        _world.RunUntil(() => !launcher.UpdateRunning, "the failed update");
        Assert.True(_world.Button("btn_update").Interactable);
        Assert.True(launcher.InputBlocked);
        Assert.StartsWith(LauncherWorld.VersionLabel(release.Sequence, "hata "), launcher.VersionText);
        Assert.Empty(_answers);

        var second = new List<bool>();
        // Refused although no update is running, because the first caller is still waiting for its
        // answer.
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(second.Add));
        Assert.Equal([false], second);
        Assert.False(launcher.UpdateRunning);

        File.WriteAllBytes(descriptor, good);
        // The retry goes through the panel's button, not a new request, and still answers the
        // first caller.
        Assert.True(_world.Button("btn_update").Click());
        _world.StartWhenReady();
        Assert.Equal([true], _answers);
        Assert.Equal(release.Sequence, ActiveSequence());
        Assert.Empty(_world.LedgerLines());
    }

    private NuRodUvizuvav StartAndActivate()
    {
        _world.BindGameplay();
        var launcher = _world.Start();
        _world.StartWhenReady();
        Assert.False(launcher.InputBlocked, string.Join(" | ", _world.LoggedSnapshot()));
        return launcher;
    }

    private long ActiveSequence() => _world.ActiveSequence();
}
