using Zavo.Engine.Ui;

namespace Zavo.Gameplay.Data;

/// <summary>
/// What one map symbol stands for: its colour, whether the player may walk on it, and optionally the
/// image resource drawn over its tiles.
/// </summary>
public sealed record TileKind(UiColor Color, bool Walkable, string? Sprite = null);
