using Zavo.Gameplay.Data;

namespace Zavo.Gameplay.Saving;

/// <summary>The player's character as saved: name, tile (none before the first step) and the items in the bag.</summary>
public sealed record CharacterState(int Schema, string Name, TilePoint? Tile, IReadOnlyList<string> Items)
{
    public const int CurrentSchema = 1;

    /// <summary>Most items one bag holds.</summary>
    public const int MaxItems = 256;

    /// <summary>A character that has not played yet.</summary>
    public static CharacterState New(string name) => new(CurrentSchema, name, null, []);

    public bool Has(string itemId) => Items.Contains(itemId, StringComparer.Ordinal);
}
