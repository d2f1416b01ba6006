using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// Makes its object clickable: a press and release of the pointer over the object's hit targets
/// runs <see cref="OnClick"/> while the button is interactable. The graphics on the same object
/// are tinted with the colour of the button's state.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Whether the button takes clicks; a button that does not shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    public UiColor NormalColor { get; set; } = UiColor.White;

    public UiColor HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);

    public UiColor PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);

    public UiColor DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The click handlers.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>The pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint of the current state.</summary>
    public UiColor StateColor =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    /// <summary>Runs the click handlers as a click would: only while interactable, active and enabled.</summary>
    /// <returns>Whether the handlers ran.</returns>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    protected internal override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
