using Zavo.Shell.Install;
using Zavo.Shell.Policy;

namespace Zavo.Integration.Tests.Launcher;

/// <summary>
/// Falling back to the last good release against the real release server: after a refused newer build, after a
/// server that went back to an older release, and a fallback that fails in turn.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class LauncherFallbackTests : IDisposable
{
    private readonly LauncherWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void NonMandatoryNativeUpdateRunsTheLastGoodReleaseWithTheEnglishNoticeAndTheStoreButton()
    {
        var good = _world.Line.Publish();
        _world.BindGameplay();
        _world.Start(_world.Settings(LauncherWorld.StorePage));
        _world.StartWhenReady();
        _world.Line.Publish(code: c => c.MinNativeBuild = LauncherWorld.NativeBuild + 1);

        var launcher = _world.Restart(_world.Settings(LauncherWorld.StorePage));
        _world.RunUntil(() => launcher.Panel!.Baslatilabilir, "the ready fallback");
        _world.World.RunFrame();

        // The notice comes on top of the ready panel: Start stays offered beside the store button.
        Assert.True(launcher.Panel!.Baslatilabilir);
        Assert.Equal(HotReleaseFailureText.NativeUpdateEn, _world.PanelText("txtDetail"));
        Assert.True(_world.Button("btn_update").Interactable);
        Assert.True(_world.Button("btn_update").Click());
        Assert.Equal([LauncherWorld.StorePage], _world.Opened);

        _world.StartWhenReady();
        Assert.Equal(good.Sequence, _world.ActiveSequence());
        Assert.EndsWith("onceki hot yuklendi", launcher.VersionText, StringComparison.Ordinal);
        Assert.False(launcher.InputBlocked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ServerBackOnAnOlderReleaseRunsTheNewerOneHeldHereOrReportsTheFailedFallbackOnce(bool contentKept)
    {
        var older = _world.Line.Publish();
        _world.BindGameplay();
        _world.Start();
        _world.StartWhenReady();
        var newer = _world.Line.Publish();
        _world.Restart();
        _world.StartWhenReady();
        Assert.Equal(newer.Sequence, _world.ActiveSequence());
        _world.Line.ServeAgain(older);
        if (!contentKept)
        {
            // The fallback must fetch the newer release's files again, and the server no longer has them.
            Directory.Delete(Path.Combine(_world.Line.Device, "content"), recursive: true);
        }

        var launcher = _world.Restart();
        var fellBack = false;
        _world.RunUntil(
            () =>
            {
                fellBack |= launcher.VersionText.EndsWith("onceki hot yukleniyor", StringComparison.Ordinal);
                return contentKept ? launcher.Panel!.Baslatilabilir : fellBack && !launcher.UpdateRunning;
            },
            contentKept ? "the ready fallback" : "the failed fallback");

        if (contentKept)
        {
            _world.World.RunFrame();
            Assert.Equal(HotReleaseFailureText.Integrity, _world.PanelText("txtDetail"));
            Assert.False(_world.Button("btn_update").Interactable);
            _world.StartWhenReady();
            Assert.Equal(newer.Sequence, _world.ActiveSequence());
            Assert.EndsWith("onceki hot yuklendi", launcher.VersionText, StringComparison.Ordinal);
            Assert.False(launcher.InputBlocked);
        }
        else
        {
            // A failed fallback is shown with a retry; nothing starts by itself.
            _world.World.RunFrames(60);
            Assert.False(launcher.UpdateRunning);
            Assert.True(launcher.InputBlocked);
            Assert.True(_world.Button("btn_update").Interactable);
        }

        _world.RunUntil(() => _world.OutboxLines().Length == 0, "the telemetry post");
        // Overlapping posts may carry an event twice, so the codes are compared as a set.
        var codes = _world.ServerTelemetry().Select(c => c.Code).ToHashSet();
        Assert.Equal(new HashSet<string> { HotTelemetryCodes.IntegrityFail, contentKept ? HotTelemetryCodes.FallbackOk : HotTelemetryCodes.FallbackFail }, codes);
        Assert.Empty(_world.LedgerLines());
    }
}
