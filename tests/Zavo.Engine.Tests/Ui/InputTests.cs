/*
 * Checks how pointer input reaches buttons in a headless world: which object is hit, when a click
 * counts and which dispatcher delivers it. The constructor lays out two buttons that write their
 * names to one shared click list, and xUnit builds a new instance per test, so the list starts
 * empty. A test must add an input object through UiBuilder.Events before clicks arrive, then set
 * the pointer and run a frame for each change.
 */
using System.Drawing;
using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Tests.Ui;

public sealed class InputTests
{
    private readonly World _world = new(Path.GetTempPath());
    private readonly List<string> _clicks = [];
    private readonly Button _start;
    private readonly Button _update;

    // Screen 400 × 200: btnStart on the left half, btn_update (not interactable) on the right half.
    public InputTests()
    {
        UiSystem.Of(_world).ScreenSize = new Size(400, 200);
        var canvas = UiBuilder.Canvas(_world);
        _start = UiBuilder.Button(canvas, "btnStart", Vector2.Zero, new Vector2(0.5f, 1), _clicks);
        _update = UiBuilder.Button(canvas, "btn_update", new Vector2(0.5f, 0), Vector2.One, _clicks);
        // Starts disabled so that a click on the right half can be told apart from a missed one;
        // tests that need it enable it themselves.
        _update.Interactable = false;
    }

    [Fact]
    public void ClickRunsTheEnabledButtonsHandlersAndNotTheDisabledOnes()
    {
        UiBuilder.Events(_world);

        UiBuilder.ClickAt(_world, 100, 100);
        UiBuilder.ClickAt(_world, 300, 100);
        // x = 500 lies outside the 400-wide screen, so this click must reach neither button.
        UiBuilder.ClickAt(_world, 500, 100);

        Assert.Equal(["btnStart"], _clicks);
        Assert.False(_update.Click());
        _update.Interactable = true;
        UiBuilder.ClickAt(_world, 300, 100);
        Assert.Equal(["btnStart", "btn_update"], _clicks);
    }

    [Fact]
    public void PressAndReleaseMustBeOnTheSameButtonAndHoverAndPressAreShown()
    {
        UiBuilder.Events(_world);
        _update.Interactable = true;
        var ui = UiSystem.Of(_world);

        ui.Pointer = new PointerState(new Vector2(100, 100), false);
        _world.RunFrame();
        Assert.True(_start.IsHovered);
        ui.Pointer = new PointerState(new Vector2(100, 100), true);
        _world.RunFrame();
        Assert.Equal(_start.PressedColor, _start.StateColor);
        // The pointer moves from the left button to the right one while still held, so the press
        // and the release below fall on different buttons and neither may click.
        ui.Pointer = new PointerState(new Vector2(300, 100), true);
        _world.RunFrame();
        ui.Pointer = new PointerState(new Vector2(300, 100), false);
        _world.RunFrame();

        Assert.Empty(_clicks);
        Assert.False(_start.IsHovered || _start.IsPressed);
        Assert.True(_update.IsHovered);
    }

    [Fact]
    public void HitTargetsAboveAButtonTakeTheClickAndNonTargetsLetItThrough()
    {
        UiBuilder.Events(_world);
        var canvas = _start.Owner.Parent!;
        // The cover spans x 0 to 100 and the blocker below x 100 to 200, so each lies over one
        // half of btnStart and differs in whether it takes hits.
        var cover = UiBuilder.Area(canvas, "EskiMobilTanitim", Vector2.Zero, new Vector2(0.25f, 1)).AddComponent<Image>();
        cover.HitTarget = false;
        var label = _world.CreateObject("Label", _start.Owner).AddComponent<Label>();
        label.Text = "Start";
        var blocker = UiBuilder.Area(canvas, "Blocker", new Vector2(0.25f, 0), new Vector2(0.5f, 1)).AddComponent<Image>();

        UiBuilder.ClickAt(_world, 50, 100);
        UiBuilder.ClickAt(_world, 150, 100);

        Assert.Equal(["btnStart"], _clicks);
        // The hit object is the label, a child of the button, yet the click at the same point ran
        // btnStart: a hit on a child counts for the button above it in the tree.
        Assert.Same(label.Owner, UiSystem.Of(_world).HitObjectAt(new Vector2(50, 100)));
        Assert.Same(blocker.Owner, UiSystem.Of(_world).HitObjectAt(new Vector2(150, 100)));
        Assert.Null(UiSystem.Of(_world).ButtonAt(new Vector2(150, 100)));
    }

    [Fact]
    public void DisabledDispatcherDeliversNothingAndTheNextEnabledOneTakesOver()
    {
        var game = UiBuilder.Events(_world, "GameEvents");
        var launcher = UiBuilder.Events(_world, "LauncherEvents");
        Assert.True(game.IsCurrent);

        game.Enabled = false;
        launcher.Enabled = false;
        UiBuilder.ClickAt(_world, 100, 100);
        Assert.Empty(_clicks);
        Assert.Null(InputDispatcher.CurrentIn(_world));

        // The launcher is enabled first and becomes current, although the game's dispatcher was
        // created first; enabling the second one does not displace it.
        launcher.Enabled = true;
        game.Enabled = true;
        Assert.Same(launcher, InputDispatcher.CurrentIn(_world));
        UiBuilder.ClickAt(_world, 100, 100);
        Assert.Equal(["btnStart"], _clicks);

        // Only the current dispatcher delivers, so a second enabled one does not click twice.
        launcher.Owner.SetActive(false);
        Assert.Same(game, InputDispatcher.CurrentIn(_world));
        UiBuilder.ClickAt(_world, 100, 100);
        Assert.Equal(["btnStart", "btnStart"], _clicks);
    }

    [Fact]
    public void ModuleWithoutItsDispatcherOrOnAnInactiveObjectDeliversNothing()
    {
        // Two incomplete set-ups exist at once: a module with no dispatcher beside it, and a full
        // pair whose object is inactive. Neither may deliver the click.
        _world.CreateObject("ModuleOnly").AddComponent<PointerInputModule>();
        var hidden = UiBuilder.Events(_world);
        hidden.Owner.SetActive(false);
        _start.Owner.Parent!.SetActive(true);

        UiBuilder.ClickAt(_world, 100, 100);

        Assert.Empty(_clicks);
    }
}
