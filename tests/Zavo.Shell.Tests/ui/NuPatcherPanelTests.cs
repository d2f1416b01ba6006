/*
 * Drives NuPatcherPanel in a headless world in both of its modes: external, where the test reports
 * progress, failure and readiness through the Harici methods, and self-driven, where the panel
 * runs a check routine passed to GosterIc. The constructor installs a hand-moved clock and a sink
 * for "[Updater]" log lines, and Dispose takes both away again. Tests step the world with RunFrame
 * or RunUntil and read the outcome from the template's objects by name through Find, Status,
 * Message and Bar.
 */
using System.Collections;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Shell.Install;
using Zavo.Shell.Ui;

namespace Zavo.Shell.Tests.Ui;

/// <summary>The panel over the application's own loader template in a headless world.</summary>
[Collection(PanelCollection.Name)]
public sealed class NuPatcherPanelTests : IDisposable
{
    private readonly List<string> _log = [];
    private readonly List<Exception> _failures = [];
    private readonly IDisposable _sink;
    /// <summary>
    /// Read by the field initializer, before the constructor puts the test clock in its place.
    /// </summary>
    private readonly IEngineClock _previousClock = Application.Clock;
    private readonly StepClock _clock = new();
    private readonly World _world = new();
    private int _started;
    private int _retried;

    public NuPatcherPanelTests()
    {
        Application.Clock = _clock;
        // Collects exceptions the world reports, so a test can assert that there were none.
        _world.Failed += _failures.Add;
        _sink = Log.AddSink((level, message) =>
        {
            // Keeps other log output from upsetting the exact comparisons. The level is put in
            // front, which is why expected lines begin with "Info", "Warning" or "Error".
            if (message.StartsWith("[Updater]", StringComparison.Ordinal))
            {
                lock (_log)
                {
                    _log.Add(level + " " + message);
                }
            }
        });
    }

    public void Dispose()
    {
        _sink.Dispose();
        Application.Clock = _previousClock;
    }

    [Fact]
    public void SetUpFindsThePartsHidesTheOldOnesCoversTheArtworkAndLeavesOneDispatcher()
    {
        // Two dispatchers exist before the panel is shown. Afterwards just the one on "Game" may
        // remain, and the count includes inactive objects, so switching the other off would not be
        // enough.
        foreach (var name in new[] { "Game", "Other" })
        {
            var events = _world.CreateObject(name);
            events.AddComponent<InputDispatcher>();
            events.AddComponent<PointerInputModule>();
        }

        var panel = External();
        _world.RunFrame();

        // Positions in the child lists are part of what is checked: the artwork cover is the
        // frame's second child, and the cover over the old links comes directly after the frame
        // among its siblings.
        var frame = Find(panel, "btnStart").Parent!;
        Assert.Equal("PatcherMarkaOrtusu", frame.Children[1].Name);
        Assert.NotNull(frame.Children[1].FindChild("EskiMobilTanitim"));
        Assert.NotNull(frame.Children[1].GetComponent<NuUpdaterDuyuru>());
        var links = frame.Parent!.Children[frame.SiblingIndex + 1];
        Assert.Equal("PatcherEskiBaglantiOrtusu", links.Name);
        Assert.Equal(frame.GetComponent<RectLayout>()!.AnchorMax, links.GetComponent<RectLayout>()!.AnchorMax);
        var start = Find(panel, "btnStart").GetComponent<RectLayout>()!;
        Assert.Equal((NuPatcherPanel.KaynakNokta(589, 86), NuPatcherPanel.KaynakNokta(896, 202)), (start.AnchorMin, start.AnchorMax));
        foreach (var hidden in new[] { "btn_download", "btn_news", "btn_website", "btn_settings", "btn_muteToggle", "btn_close", "Logo", "ulmlogo", "imp_vrt" })
        {
            Assert.False(Find(panel, hidden).ActiveSelf, hidden);
        }

        Assert.Equal(NuPatcherPanel.CheckingText, Status(panel));
        Assert.False(panel.Baslatilabilir);
        Assert.False(Find(panel, "btn_update").GetComponent<Button>()!.Interactable);
        Assert.False(Find(panel, "Panel_update").ActiveSelf);
        Assert.Single(_world.FindComponents<InputDispatcher>(includeInactive: true));
        Assert.Equal("Game", InputDispatcher.CurrentIn(_world)!.Owner.Name);
        Assert.Empty(_failures);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true halves: 12.5 goes to 12 and 37.5 to
    /// 38. Values outside 0 to 1 are clamped for both the bar and the logged text.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, "0%")]
    [InlineData(0.125f, 0.125f, "12%")]
    [InlineData(0.375f, 0.375f, "38%")]
    [InlineData(0.5f, 0.5f, "50%")]
    [InlineData(1.7f, 1f, "100%")]
    public void ProgressIsClampedAndLoggedWithHalvesToEven(float fraction, float fill, string percent)
    {
        var panel = External();
        panel.HariciKontrolBaslat();

        panel.HariciIlerleme(fraction, "İndiriliyor");

        Assert.Equal(fill, Bar(panel));
        Assert.Equal(["Info [Updater] ilerleme " + percent + " — İndiriliyor"], _log);
        Assert.Equal("İndiriliyor", Find(panel, "txtDetail").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void ProgressLogsAtMostEveryFiveSecondsExceptAFinishedStepWithANewMessage()
    {
        // At time 100 "bir" is logged. At 101 "iki" comes too soon and is skipped, while the first
        // "tamam" is logged because the step is finished and the message is new; its repeat is
        // not. At 106, five seconds after "tamam", "üç" is logged.
        var panel = External();
        panel.HariciKontrolBaslat();

        panel.HariciIlerleme(0.1f, "bir");
        _clock.Now += 1;
        panel.HariciIlerleme(0.2f, "iki");
        panel.HariciIlerleme(1f, "tamam");
        panel.HariciIlerleme(1f, "tamam");
        _clock.Now += 5;
        panel.HariciIlerleme(0.3f, "üç");
        panel.HariciIlerleme(0.4f, "");

        // Keeps the message after the dash and the space that follows it, dropping the level and
        // percentage.
        Assert.Equal(["bir", "tamam", "üç"], _log.Select(l => l[(l.LastIndexOf('—') + 2)..]));
        // The last call had an empty message: the earlier text stays, but the bar still moves to
        // 0.4.
        Assert.Equal("üç", Status(panel));
        Assert.Equal(0.4f, Bar(panel));
    }

    [Fact]
    public void StartIsAcceptedOnceAndOnlyWhenReady()
    {
        var panel = External();
        var start = Find(panel, "btnStart").GetComponent<Button>()!;
        panel.HariciKontrolBaslat();
        // Enabling the button by hand lets the click through, so the panel has to refuse from its
        // own state and not rely on a disabled button.
        start.Interactable = true;
        start.Click();
        Assert.Equal(0, _started);

        panel.HariciHazir();
        Assert.True(panel.Baslatilabilir);
        Assert.Equal((1f, NuPatcherPanel.ReadyText), (Bar(panel), Status(panel)));
        start.Click();
        Assert.False(panel.Baslatilabilir);
        // Enabled by hand once more: a second click after an accepted start must not run the
        // callback again.
        start.Interactable = true;
        start.Click();

        Assert.Equal(1, _started);
        // In external mode the panel stays after the start; the self-driven panel removes itself.
        Assert.False(panel.Owner.IsDestroyPending);
    }

    [Fact]
    public void ExternalFailuresShowThePlayersTextAndOfferRetryOnlyWithoutARestart()
    {
        var legacyChecks = 0;
        // A check routine is supplied although the panel is driven from outside, so legacyChecks
        // staying at 0 shows that the retry click goes to the callback instead.
        var panel = NuPatcherPanel.GosterIc(() => _started++, () => _retried++, true, null, (_, _) => { legacyChecks++; return Empty(); }, () => true)!;
        var update = Find(panel, "btn_update").GetComponent<Button>()!;
        panel.HariciKontrolBaslat();

        panel.HariciHata(new IOException("Could not resolve host"), false, true);
        Assert.Equal((HotReleaseFailureText.Network, HotReleaseFailureText.Network), (Status(panel), Message(panel)));
        Assert.True(Find(panel, "Panel_update").ActiveSelf);
        update.Click();
        Assert.Equal((1, 0), (_retried, legacyChecks));

        // Same exception, but now a restart is needed: the restart text replaces the network text
        // and no retry is offered, although the last argument is still true.
        panel.HariciHata(new IOException("Could not resolve host"), true, true);
        Assert.Equal(HotReleaseFailureText.Restart, Status(panel));
        Assert.False(update.Interactable);
        Assert.False(Find(panel, "Panel_update").ActiveSelf);
        // The log keeps the exception's type and message, while the player sees only the
        // friendlier text.
        Assert.Contains("Warning [Updater] Harici güncelleme hatası: IOException: Could not resolve host", _log);

        // Once a restart is required, a later ready report does not enable the start. HariciBilgi
        // can still show its message and enable the update button.
        panel.HariciHazir();
        Assert.False(panel.Baslatilabilir);
        panel.HariciBilgi(HotReleaseFailureText.NativeUpdateEn, true);
        Assert.True(update.Interactable);
        Assert.Equal(HotReleaseFailureText.NativeUpdateEn, Message(panel));
    }

    [Fact]
    public void SelfDrivenPanelRunsTheContentCheckAndLeavesOnStart()
    {
        var ready = false;
        var runs = 0;
        // The first run of the check fails and the second succeeds. The last argument is how the
        // panel asks whether the content is ready, and it turns true only in that second run.
        var panel = NuPatcherPanel.GosterIc(
            () => _started++, null, false, null, (progress, result) => Check(progress, result, ++runs == 2, () => ready = true), () => ready)!;
        var update = Find(panel, "btn_update").GetComponent<Button>()!;
        // A failure reported from outside is ignored in this mode. The status already shows the
        // check's first progress message, so the routine ran up to its first yield while the panel
        // was being shown.
        panel.HariciHata("yok sayılır", true);
        Assert.Equal("İndiriliyor", Status(panel));
        Assert.True(_world.RunUntil(() => update.Interactable, 10));
        // The failure message replaces the status, the bar keeps the last progress, and the update
        // button now starts the check again.
        Assert.Equal(("Sunucu yanıt vermedi.", 0.5f), (Status(panel), Bar(panel)));
        Assert.False(panel.Baslatilabilir);

        update.Click();
        Assert.True(_world.RunUntil(() => panel.Baslatilabilir, 10));
        Assert.Equal(("Güncelleme tamamlandı.", 1f), (Status(panel), Bar(panel)));
        Find(panel, "btnStart").GetComponent<Button>()!.Click();
        // The panel's object is gone only after a frame has run following the click.
        _world.RunFrame();

        Assert.Equal(1, _started);
        Assert.True(panel.Owner.IsDestroyed);
    }

    [Fact]
    public void MissingTemplateOrPartsGiveNoPanelAndLeaveNothingBehind()
    {
        var empty = Directory.CreateTempSubdirectory("zavo-panel-").FullName;
        try
        {
            // Creating this world makes it the current one, and its empty directory holds no
            // template for the panel to load.
            var bare = new World(empty);
            Assert.Null(NuPatcherPanel.GosterHarici(null, null));
            Assert.Equal(["Error " + NuPatcherPanel.TemplateMissingError], _log);

            Directory.CreateDirectory(Path.Combine(empty, "Updater"));
            // This template loads, since it has a canvas and an update button, but it lacks the
            // other parts, such as btnStart, so the failure comes at the later search for parts.
            File.WriteAllText(Path.Combine(empty, "Updater", "Loader.template"), """
                {"name":"Old","children":[{"name":"Canvas","components":[{"type":"Zavo.Engine.Ui.Canvas"}],
                  "children":[{"name":"btn_update","components":[{"type":"Zavo.Engine.Ui.Button"}]}]}]}
                """);
            Assert.Null(NuPatcherPanel.GosterHarici(null, null));
            // Gives the discarded object a frame to disappear before the scene's roots are
            // inspected.
            bare.RunFrame();

            Assert.Equal("Error " + NuPatcherPanel.PartsMissingError, _log[^1]);
            Assert.DoesNotContain(bare.Scenes.Active.GetRootObjects(), o => o.Name == "Loader");
        }
        finally
        {
            // Makes the fixture's world current again even when an assertion fails, and before the
            // directory of the other world is deleted.
            _world.Install();
            Directory.Delete(empty, recursive: true);
        }
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// As an iterator it does nothing until first advanced; it then reports progress, waits one
    /// step and gives its result. On success becomeReady runs before result, so the panel finds the
    /// content ready when it handles the outcome, and the empty message leaves it to show its own
    /// text.
    /// </summary>
    private static IEnumerator Check(Action<float, string> progress, Action<bool, string> result, bool succeed, Action becomeReady)
    {
        progress(0.5f, "İndiriliyor");
        yield return null;
        if (succeed)
        {
            becomeReady();
            result(true, "");
        }
        else
        {
            result(false, "Sunucu yanıt vermedi.");
        }
    }

    /// <summary>
    /// Inactive objects are included because tests also look at parts the panel has hidden. It
    /// takes the first match and throws if the name is missing, so a renamed template part fails
    /// here.
    /// </summary>
    private static EngineObject Find(NuPatcherPanel panel, string name) =>
        panel.Owner.GetComponentsInChildren<RectLayout>(includeInactive: true).First(l => l.Owner.Name == name).Owner;

    /// <summary>
    /// Looks for "Text" below MainProgress and not across the panel, as such a general name need
    /// not be unique.
    /// </summary>
    private static string Status(NuPatcherPanel panel) => Find(panel, "MainProgress").FindChild("Text")!.GetComponent<Label>()!.Text;

    private static string Message(NuPatcherPanel panel) => Find(panel, "txt_message").GetComponent<Label>()!.Text;

    private static float Bar(NuPatcherPanel panel) => Find(panel, "Progress").GetComponent<Image>()!.FillAmount;

    private NuPatcherPanel External() => NuPatcherPanel.GosterHarici(() => _started++, () => _retried++)!;

    /// <summary>
    /// Time stands still until a test adds to Now, which makes the five-second log interval exact
    /// and independent of how fast the test runs.
    /// </summary>
    private sealed class StepClock : IEngineClock
    {
        public double Now { get; set; } = 100;

        public double RealtimeSinceStartup => Now;

        public DateTime UtcNow => DateTime.UnixEpoch;
    }
}
