using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// Turns the world's pointer (<see cref="UiSystem.Pointer"/>) into hover, press and click on
/// buttons, once per frame, when the input dispatcher on its object is the current one. A click is
/// a press and a release over the same interactable button.
/// </summary>
public sealed class PointerInputModule : Component
{
    private Button? _hovered;
    private Button? _pressed;
    private bool _wasDown = true;

    protected internal override void OnFrame()
    {
        var dispatcher = Owner.GetComponent<InputDispatcher>();
        if (dispatcher is not { IsActiveAndEnabled: true, IsCurrent: true }
            || !ReferenceEquals(Owner.GetComponents<PointerInputModule>().FirstOrDefault(m => m.IsActiveAndEnabled), this))
        {
            Reset();
            return;
        }

        var ui = UiSystem.Of(World);
        var pointer = ui.Pointer;
        var over = ui.ButtonAt(pointer.Position);
        if (!ReferenceEquals(over, _hovered))
        {
            SetHovered(_hovered, false);
            _hovered = over;
        }

        SetHovered(_hovered, true);
        if (pointer.IsDown && !_wasDown && over is { Interactable: true })
        {
            _pressed = over;
            over.IsPressed = true;
        }
        else if (!pointer.IsDown && _wasDown && _pressed is { } pressed)
        {
            _pressed = null;
            pressed.IsPressed = false;
            if (ReferenceEquals(pressed, over))
            {
                pressed.Click();
            }
        }

        _wasDown = pointer.IsDown;
    }

    protected internal override void OnDisabled() => Reset();

    private static void SetHovered(Button? button, bool hovered)
    {
        if (button is { IsDestroyed: false })
        {
            button.IsHovered = hovered;
        }
    }

    // A press that began while another dispatcher or module had the pointer does not count here.
    private void Reset()
    {
        SetHovered(_hovered, false);
        if (_pressed is { IsDestroyed: false })
        {
            _pressed.IsPressed = false;
        }

        _hovered = null;
        _pressed = null;
        _wasDown = true;
    }
}
