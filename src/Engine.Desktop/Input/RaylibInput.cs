using System.Numerics;
using System.Text;
using Raylib_cs;
using Zavo.Engine.Input;

namespace Zavo.Engine.Desktop.Input;

/// <summary>Input read from the window; typed characters are collected once per frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private string _typed = string.Empty;

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public float MouseWheel => Raylib.GetMouseWheelMove();

    public string TypedText => _typed;

    public bool IsMouseDown(MouseButton button) => Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button);

    public bool WasMousePressed(MouseButton button) => Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)button);

    public bool WasMouseReleased(MouseButton button) => Raylib.IsMouseButtonReleased((Raylib_cs.MouseButton)button);

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool WasKeyPressed(Key key) => Raylib.IsKeyPressed((KeyboardKey)key);

    // The window queues typed characters until read, so they are drained at the start of each frame.
    public void BeginFrame()
    {
        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }

        _typed = typed.ToString();
    }
}
