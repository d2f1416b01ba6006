using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Platform;
using Zavo.Engine.Input;
using Zavo.Engine.Ui;

namespace Zavo.App;

/// <summary>
/// Watches a demo run of the game and writes a report and a screenshot into one folder at each stage: the
/// patcher panel ready for Start ("panel-N" for the N-th update of the run) and the game running code release
/// N ("release-N"), for the sample game and for a game made by "zavo-publish new". In automatic mode it also plays: presses Start through the pointer, walks a few tiles,
/// presses the re-login key once the file "relogin" appears in the folder, and ends the run when "quit" does.
/// Input goes in through the world's dispatcher, which runs after the window's input was read and before any
/// component sees it, so the game takes it exactly like a player's.
/// </summary>
public sealed partial class DemoDriver
{
    /// <summary>The file the demo creates to have the game re-login.</summary>
    public const string ReloginFile = "relogin";

    /// <summary>The file the demo creates to end the run.</summary>
    public const string QuitFile = "quit";

    // Files are looked for every few frames: often enough to be prompt, rarely enough to cost nothing.
    private const int PollFrames = 6;

    // Frames for a stage to show on screen (and a pressed key to take effect) before the next step.
    private const int SettleFrames = 8;

    // The sample game's re-login key.
    private const Key ReloginKey = Key.R;

    private static readonly Key[] Walk = [Key.Right, Key.Right, Key.Down];

    private readonly World _world;
    private readonly DesktopHost _host;
    private readonly EngineObject _launcher;
    private readonly Func<string> _versionText;
    private readonly string _directory;
    private readonly bool _auto;
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly Queue<Action> _input = new();
    private readonly List<string> _progressTexts = [];
    private readonly List<double> _frameTimes = [];
    private readonly List<double> _frameCpu = [];
    private TimeSpan _lastFrame;
    private double _lastCpu;
    private long _frame;
    private long _holdUntil;
    private double? _firstPanelFrameMs;
    private bool _panelReported;
    private int _panelStages;
    private int _walked;
    private long _runningSequence;
    private bool _reloginPressed;
    private bool _measuring;
    private bool _screenshotFrame;
    private int _pauseBeforeClick;
    private double _waitedForStartMs;

    public DemoDriver(World world, DesktopHost host, EngineObject launcher, Func<string> versionText, string directory, bool auto)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(versionText);
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _world = world;
        _host = host;
        _launcher = launcher;
        _versionText = versionText;
        _directory = Directory.CreateDirectory(directory).FullName;
        _auto = auto;
    }

    /// <summary>Called once per frame after the world's frame was run and drawn.</summary>
    public void AfterFrame()
    {
        _frame++;
        var now = _frameClock.Elapsed;
        var cpu = CpuClock.ThreadMilliseconds();

        // The frame that encodes a stage's screenshot is the driver's cost, not the game's.
        if (_measuring && !_screenshotFrame)
        {
            _frameTimes.Add((now - _lastFrame).TotalMilliseconds);
            _frameCpu.Add(cpu - _lastCpu);
        }

        _screenshotFrame = false;

        var lastFrame = _lastFrame;
        _lastFrame = now;
        _lastCpu = cpu;
        if (_input.TryDequeue(out var next))
        {
            _world.Dispatcher.Post(next);
            if (_pauseBeforeClick > 0)
            {
                _pauseBeforeClick--;
                _waitedForStartMs += (now - lastFrame).TotalMilliseconds;
            }
        }

        WatchPanel();

        // Looked for every frame, so the report's time is the frame the release began running, not the next poll.
        if (_input.Count == 0 && _frame >= _holdUntil)
        {
            WatchGame();
        }

        if (_frame % PollFrames != 0)
        {
            return;
        }

        if (File.Exists(Path.Combine(_directory, QuitFile)))
        {
            _host.Stop();
            return;
        }

        if (_auto && _runningSequence > 0 && !_reloginPressed && File.Exists(Path.Combine(_directory, ReloginFile)))
        {
            _reloginPressed = true;
            _frameTimes.Clear();
            _frameCpu.Clear();
            _measuring = true;
            Press(ReloginKey);
        }
    }

    private void WatchPanel()
    {
        var panel = _launcher.FindDescendant("Loader");
        if (panel is not { ActiveInHierarchy: true })
        {
            _panelReported = false;
            return;
        }

        _firstPanelFrameMs ??= SinceStart();
        var status = panel.FindDescendant("MainProgress")?.FindChild("Text")?.GetComponent<Label>()?.Text;
        if (!string.IsNullOrEmpty(status) && (_progressTexts.Count == 0 || !string.Equals(_progressTexts[^1], status, StringComparison.Ordinal)))
        {
            _progressTexts.Add(status);
        }

        var start = panel.FindDescendant("btnStart")?.GetComponent<Button>();
        if (_panelReported || start is not { IsActiveAndEnabled: true, Interactable: true })
        {
            return;
        }

        _panelReported = true;
        _panelStages++;
        Report("panel-" + _panelStages.ToString(CultureInfo.InvariantCulture), panel.FindDescendant("MainProgress")?.FindChild("Progress")?.GetComponent<Image>()?.FillAmount);
        if (_auto)
        {
            Click(start);
        }
    }

    private void WatchGame()
    {
        if (!_versionText().EndsWith("yuklendi", StringComparison.Ordinal) || HudRelease() is not { } hud)
        {
            return;
        }

        var match = CodeRelease().Match(hud);
        var sequence = match.Success ? long.Parse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture) : 0;
        if (sequence == _runningSequence)
        {
            return;
        }

        // The first release of a run gets a short walk first, so a later release shows where the character stood.
        if (_auto && _runningSequence == 0 && sequence == 1 && _walked < Walk.Length)
        {
            Press(Walk[_walked++]);
            return;
        }

        _runningSequence = sequence;
        _measuring = false;
        Report("release-" + sequence.ToString(CultureInfo.InvariantCulture), null);
        _frameTimes.Clear();
        _frameCpu.Clear();
    }

    private void Report(string stage, float? progress)
    {
        string? screenshot = null;
        if (!_host.IsHeadless)
        {
            screenshot = stage + ".png";
            _host.RequestScreenshot(Path.Combine(_directory, screenshot));
            _screenshotFrame = true;
        }

        var report = new DemoStageReport
        {
            Stage = stage,
            SinceStartMs = SinceStart(),
            VersionLabel = _versionText(),
            Texts = [.. _world.FindComponents<Label>(includeInactive: false).Where(l => l.IsActiveAndEnabled).Select(l => l.Text)
                .Concat(_world.FindComponents<WorldLabel>(includeInactive: false).Select(l => l.Text))
                .Where(t => t.Length > 0)],
            Progress = progress,
            ProgressTexts = [.. _progressTexts],
            FirstPanelFrameMs = _firstPanelFrameMs,
            WaitedForStartMs = _waitedForStartMs,
            PlayerTile = PlayerTile() is { } tile ? [tile.X, tile.Y] : null,
            HudRelease = HudRelease(),
            FrameTimesMs = _measuring ? [] : [.. _frameTimes],
            FrameCpuMs = _measuring ? [] : [.. _frameCpu],
            Screenshot = screenshot,
        };

        // Written beside and renamed over, so a reader never sees half a report; the screenshot follows a frame later.
        var path = Path.Combine(_directory, stage + ".json");
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(report, DemoStageReport.Json));
        File.Move(path + ".tmp", path, overwrite: true);
        _holdUntil = _frame + SettleFrames;
        Console.WriteLine("[demo] " + stage + ": " + report.VersionLabel);
    }

    private void Press(Key key)
    {
        var keyboard = Keyboard.Of(_world);
        _input.Enqueue(() => keyboard.SetFrame([key], [key]));
        _holdUntil = _frame + SettleFrames;
    }

    // A click as the pointer module sees one: over the button with the button up, then down, then up again.
    private void Click(Button button)
    {
        var ui = UiSystem.Of(_world);
        var node = ui.Resolve().FirstOrDefault(n => ReferenceEquals(n.Object, button.Owner));
        if (node.Object is null)
        {
            return;
        }

        var centre = new Vector2(node.Rect.X + (node.Rect.Width / 2), node.Rect.Y + (node.Rect.Height / 2));
        bool[] pointer = [false, true, false];

        // The pause and the press are the person's time: the button acts once it is released, in the frame
        // after the last of these is posted.
        _pauseBeforeClick = SettleFrames + pointer.Length;
        for (var i = 0; i < SettleFrames; i++)
        {
            _input.Enqueue(() => { });
        }

        foreach (var down in pointer)
        {
            _input.Enqueue(() => ui.Pointer = new PointerState(centre, down));
        }
    }

    // The sample's HUD and a game made by "zavo-publish new" both show the running release in a text named
    // "Release" ("kod R2", "code R2"): on the screen's canvas or in the world.
    private string? HudRelease() =>
        _world.FindComponents<Label>(includeInactive: false).Where(l => l.Owner.Name == "Release").Select(l => l.Text)
            .Concat(_world.FindComponents<WorldLabel>(includeInactive: false).Where(l => l.Owner.Name == "Release").Select(l => l.Text))
            .FirstOrDefault(text => CodeRelease().IsMatch(text));

    private Vector2? PlayerTile() =>
        _world.FindComponents<WorldDrawable>(includeInactive: false)
            .FirstOrDefault(d => HasComponent(d.Owner, "Zavo.Gameplay.Town.PlayerMover"))?.Position;

    private double SinceStart() => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    // Gameplay types arrive in a downloaded assembly this program does not reference; they are known by name.
    private static bool HasComponent(EngineObject? owner, string typeName) =>
        owner is not null && owner.Components.Any(c => string.Equals(c.GetType().FullName, typeName, StringComparison.Ordinal));

    [GeneratedRegex(@"(?:kod|code) R(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex CodeRelease();
}
