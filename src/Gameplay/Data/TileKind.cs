using Zavo.Engine.Ui;

namespace Zavo.Gameplay.Data;

/// <summary>What one map symbol stands for: its colour and whether the player may walk on it.</summary>
public sealed record TileKind(UiColor Color, bool Walkable);
