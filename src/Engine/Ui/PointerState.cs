using System.Numerics;

namespace Zavo.Engine.Ui;

/// <summary>The pointer as the backend saw it this frame: where it is (window pixels, origin top left) and whether its main button is down.</summary>
public readonly record struct PointerState(Vector2 Position, bool IsDown);
