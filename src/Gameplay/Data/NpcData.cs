using Zavo.Engine.Ui;

namespace Zavo.Gameplay.Data;

/// <summary>One non-player character of the town: an identifier the actions name, the name shown over it, its tile and colour.</summary>
public sealed record NpcData(string Id, string Name, TilePoint Tile, UiColor Color);
