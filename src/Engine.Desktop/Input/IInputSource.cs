using System.Numerics;
using Zavo.Engine.Input;

namespace Zavo.Engine.Desktop.Input;

/// <summary>Mouse and keyboard as they stand in the current frame.</summary>
public interface IInputSource
{
    /// <summary>The pointer in window pixels, origin at the top left.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Wheel movement since the last frame; positive away from the user.</summary>
    float MouseWheel { get; }

    /// <summary>Text typed since the last frame.</summary>
    string TypedText { get; }

    bool IsMouseDown(MouseButton button);

    /// <summary>The button went down since the last frame.</summary>
    bool WasMousePressed(MouseButton button);

    /// <summary>The button came up since the last frame.</summary>
    bool WasMouseReleased(MouseButton button);

    bool IsKeyDown(Key key);

    /// <summary>The key went down since the last frame.</summary>
    bool WasKeyPressed(Key key);
}
