using Zavo.Engine.Core;
using Zavo.Gameplay.Data;

namespace Zavo.Gameplay.Town;

/// <summary>Marks a spawned non-player character with the data it was made from, so the player can talk to it.</summary>
public sealed class TownNpc : Component
{
    public NpcData? Data { get; set; }
}
