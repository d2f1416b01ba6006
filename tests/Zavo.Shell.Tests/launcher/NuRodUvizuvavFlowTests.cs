/*
 * Runs the launcher's update from start to failure and watches what it leaves behind. Each test
 * writes a configuration that points at the loopback server, starts the launcher and runs frames
 * until the update has ended. Since no release is served, an update fails and adds one event to
 * the outbox file, one JSON object per line. Where a telemetry address is set, those lines are
 * posted and removed once the server accepts them. The input tests follow the enabled flags of
 * dispatchers through blocking and unblocking.
 */
using System.Text;
using Zavo.Engine.Ui;
using Zavo.Shell.Launcher;
using Zavo.TestSupport;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>
/// The update flow against a real loopback server whose release root has no release: telemetry posts and the
/// outbox, the version label, input blocking of foreign dispatchers, retry and destruction.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class NuRodUvizuvavFlowTests : LauncherTestBase, IDisposable
{
    /// <summary>
    /// Uses HTTPS with a certificate from the trusted test authority, because the launcher refuses
    /// release addresses that are not https.
    /// </summary>
    private readonly LoopbackHttpsServer _server = LoopbackHttpsServer.Start(TestCertificateAuthority.Trusted.IssueServerCertificate());

    private string OutboxPath => Path.Combine(LauncherDir, NuRodUvizuvav.OutboxFile);

    [Fact]
    public void RefusedPostKeepsTheOutboxAndASuccessfulOneEmptiesIt()
    {
        // The post is answered with 500, so its event must stay in the outbox.
        _server.Map("/t", LoopbackResponses.Text("no", 500));
        WriteConfig(ValidSettings(_server.Url("/rel/a/b/"), _server.Url("/t").AbsoluteUri));

        var launcher = StartLauncher();
        Assert.True(World.RunUntil(() => Posts().Count == 1 && !launcher.UpdateRunning, 3000));
        // Extra frames give the launcher time to handle the refusal; without them the outbox might
        // be read before the answer has had any effect.
        World.RunFrames(20);

        var stored = File.ReadAllText(OutboxPath);
        Assert.Single(stored.Split('\n'));
        // The body is the outbox line itself inside an "events" array, so what is stored and what
        // is sent are the same text.
        Assert.Equal("{\"events\":[" + stored + "]}", Encoding.UTF8.GetString(Posts()[0].Body));
        Assert.Equal("application/json", Posts()[0].Headers["Content-Type"].Split(';')[0]);
        Assert.StartsWith("build 77 - hot hata ", launcher.VersionText);
        Assert.True(UpdateButtonEnabled(launcher));

        _server.Map("/t", LoopbackResponses.Text("ok"));
        Click(launcher, "btn_update");
        // The outbox is emptied, not deleted: the file is still read and has length zero.
        Assert.True(World.RunUntil(() => Posts().Count == 2 && File.ReadAllText(OutboxPath).Length == 0, 3000));
        // Splitting at the start of an event gives one piece more than there are events. Three
        // pieces mean two events: the one refused earlier and the one from the click.
        Assert.Equal(2, Encoding.UTF8.GetString(Posts()[1].Body).Split("{\"build\":77").Length - 1);
        Assert.Empty(Failures);
    }

    [Fact]
    public void APostThatSucceedsAfterAnotherEventWasAddedKeepsThatEvent()
    {
        // The first post waits until the test lets it answer; every later one is refused.
        var answer = new TaskCompletionSource();
        var posts = 0;
        _server.Map("/t", async http =>
        {
            // Requests may be handled on different threads, so the counter is raised atomically.
            // Only the first post takes the waiting path.
            if (Interlocked.Increment(ref posts) > 1)
            {
                http.Response.StatusCode = 500;
                return;
            }

            await answer.Task;
            await LoopbackResponses.Text("ok")(http);
        });
        WriteConfig(ValidSettings(_server.Url("/rel/"), _server.Url("/t").AbsoluteUri));
        var launcher = StartLauncher();
        try
        {
            // The update ends although its post is still unanswered, so telemetry does not hold
            // the update up.
            Assert.True(World.RunUntil(() => Posts().Count == 1 && !launcher.UpdateRunning, 3000));
            Click(launcher, "btn_update");
            Assert.True(World.RunUntil(() => Posts().Count == 2 && !launcher.UpdateRunning, 3000));
            World.RunFrames(10);
            // One line belongs to the post still on its way, the other to the post that was
            // refused.
            Assert.Equal(2, File.ReadAllText(OutboxPath).Split('\n').Length);
        }
        finally
        {
            // Runs also when an assertion above fails, so that the server's handler is not left
            // waiting.
            answer.SetResult();
        }

        // Going from two lines to one shows that a success removes only the events that post
        // carried, not the whole file.
        Assert.True(World.RunUntil(() => File.ReadAllText(OutboxPath).Split('\n').Length == 1, 3000));
        World.RunFrames(10);

        // What the first post carried left the outbox; the event added while it was on its way stayed.
        Assert.Single(File.ReadAllText(OutboxPath).Split('\n'), l => l.Contains("\"build\":77", StringComparison.Ordinal));
        Assert.Empty(Failures);
    }

    [Fact]
    public void WithoutTelemetryAddressEventsAccumulateUpToTwentyAndAreNeverPosted()
    {
        WriteConfig(ValidSettings(_server.Url("/rel/")));
        var launcher = StartLauncher();
        // The start-up update and 22 clicks make 23 failed updates with one event each, three more
        // than the outbox keeps.
        for (var i = 0; i < 22; i++)
        {
            // Each click waits for the previous update to end, so that it starts one of its own.
            Assert.True(World.RunUntil(() => !launcher.UpdateRunning, 3000));
            Click(launcher, "btn_update");
        }

        Assert.True(World.RunUntil(() => !launcher.UpdateRunning, 3000));
        Assert.Equal(20, File.ReadAllText(OutboxPath).Split('\n').Length);
        Assert.Empty(Posts());
    }

    [Fact]
    public void DispatchersOfSceneLoadedWhileBlockedAreCaughtAndGetTheirFlagsBack()
    {
        var game = World.CreateObject("GameEvents");
        var enabled = game.AddComponent<InputDispatcher>();
        var off = World.CreateObject("SpareEvents").AddComponent<InputDispatcher>();
        // Already off before the launcher starts. Unblocking must restore this flag, not switch
        // every dispatcher on.
        off.Enabled = false;
        WriteConfig(ValidSettings(_server.Url("/rel/")));
        var launcher = StartLauncher();
        Assert.True(World.RunUntil(() => !launcher.UpdateRunning, 3000));
        Assert.True(launcher.InputBlocked);
        Assert.False(enabled.Enabled);

        var later = World.Scenes.Create("Later");
        // The object created next belongs to the active scene, so its dispatcher appears after
        // blocking has begun.
        World.Scenes.SetActive(later);
        var late = World.CreateObject("LateEvents").AddComponent<InputDispatcher>();
        Assert.True(late.Enabled);
        // Blocking is applied again as frames run: the newcomer is enabled when created and off
        // one frame later.
        World.RunFrame();
        Assert.False(late.Enabled);

        launcher.SetInputBlocked(false);
        Assert.True(enabled.Enabled);
        Assert.False(off.Enabled);
        Assert.True(late.Enabled);
    }

    [Fact]
    public void TheLaunchersOwnDispatcherDeliversBesideTheFirstScenesOwnAndHandsBackToItWhenUnblocked()
    {
        var game = World.CreateObject("GameEvents");
        var gameEvents = game.AddComponent<InputDispatcher>();
        game.AddComponent<PointerInputModule>();
        WriteConfig(ValidSettings(_server.Url("/rel/")));
        var launcher = StartLauncher();
        Assert.True(World.RunUntil(() => !launcher.UpdateRunning, 3000));
        var own = Find(launcher.Owner, "LauncherEvents").GetComponent<InputDispatcher>()!;
        Assert.False(gameEvents.Enabled);
        Assert.True(own is { IsDestroyed: false, IsActiveAndEnabled: true });
        Assert.False(gameEvents.IsDestroyed);

        // The player's press on the update button reaches the launcher: the update runs again.
        var requests = _server.Requests.Count;
        // Takes the button's laid-out rectangle and aims at its centre, so the press travels
        // through the real input path, unlike Click.
        var update = UiSystem.Of(World).Resolve().Single(n => n.Object.Name == "btn_update").Rect;
        var at = new System.Numerics.Vector2(update.X + (update.Width / 2), update.Y + (update.Height / 2));
        // Hover, press and release take one frame each, since a click needs the pointer to go down
        // and up over the button.
        foreach (var down in new[] { false, true, false })
        {
            UiSystem.Of(World).Pointer = new PointerState(at, down);
            World.RunFrame();
        }

        // The update may still be running or may already have failed after a request; either
        // proves that the press arrived.
        Assert.True(launcher.UpdateRunning || _server.Requests.Count > requests);
        Assert.True(World.RunUntil(() => !launcher.UpdateRunning, 3000));

        // Unblocked, the game's dispatcher delivers again and the launcher's keeps out of its way.
        launcher.SetInputBlocked(false);
        Assert.True(gameEvents.Enabled);
        Assert.False(own.Enabled);
        Assert.Same(gameEvents, InputDispatcher.CurrentIn(World));
    }

    [Fact]
    public void AWarmUpThatFailsWhileTheStartUpRunsEndsTheFirstUpdateWithItsFailureAndNothingInstalled()
    {
        // Only the metadata manifest is removed; the launcher's configuration stays valid, so the
        // warm-up is what fails.
        File.Delete(Path.Combine(Services.Warmup.DataPath, NuNativeMetadataWarmup.MetadataFolder, NuNativeMetadataWarmup.ManifestFile));
        WriteConfig(ValidSettings(_server.Url("/rel/")));
        var launcher = StartLauncher();
        Assert.True(World.RunUntil(() => launcher.VersionText.EndsWith("hata DOWNLOAD_FAIL", StringComparison.Ordinal), 3000));

        // Nothing reached the loader, so no restart is required and the warm-up can be tried
        // again.
        Assert.False(launcher.UpdateRunning || Services.Warmup.Ready || Services.Warmup.RestartRequired);
        Assert.Contains(Logged, line => line.Contains("Native metadata okunamadı", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(LauncherDir, "code", "R000000001")));
        Assert.Empty(Failures);
    }

    [Fact]
    public void DestroyingTheLauncherDuringAnUpdateCallsNothingAndFreesInput()
    {
        // The descriptor request is left unanswered, which keeps the update running when the
        // launcher is destroyed.
        _server.Map("/rel/hot-code.json", LoopbackResponses.Stall());
        var game = World.CreateObject("GameEvents").AddComponent<InputDispatcher>();
        WriteConfig(ValidSettings(_server.Url("/rel/")));
        var launcher = StartLauncher();
        Assert.True(World.RunUntil(() => _server.Requests.Count > 0, 3000));
        var answers = new List<bool>();
        // True means that a launcher took the request; the answer of false comes at once, because
        // an update is already running.
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(answers.Add));
        Assert.Equal([false], answers);

        launcher.Owner.Destroy();
        World.RunFrames(3);

        Assert.Null(NuRodUvizuvav.Instance);
        Assert.True(game.Enabled);
        Assert.False(NuAotUpdaterBridge.TryRequestLauncherUpdate(answers.Add));
        // An update cut off by destruction is not recorded as a failed one, so no event was
        // written.
        Assert.False(File.Exists(OutboxPath));
        Assert.Empty(Failures);
    }

    /// <summary>
    /// Implementing the interface again brings the test runner's call here. The plain Dispose
    /// inside is the inherited method, not this one, so nothing recurses; it runs first so that the
    /// launcher's side is torn down before the server.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Telemetry is told from release downloads by its method alone. Every call takes a new
    /// snapshot, so it can be polled while frames run.
    /// </summary>
    private List<RecordedRequest> Posts() => [.. _server.Requests.Where(r => r.Method == "POST")];

    /// <summary>
    /// Invokes the button's handler directly and so works regardless of pointer position and
    /// blocked input.
    /// </summary>
    private static void Click(NuRodUvizuvav launcher, string name) =>
        Find(launcher.Panel!.Owner, name).GetComponent<Button>()!.OnClick.Invoke();
}
