namespace Zavo.Gameplay.Data;

/// <summary>The town's non-player characters ("GameData/NPCS.json").</summary>
public sealed record NpcList(IReadOnlyList<NpcData> Npcs)
{
    public const string FileName = "NPCS.json";

    /// <summary>Most characters one town holds.</summary>
    public const int MaxNpcs = 64;

    /// <summary>Longest name shown over a character.</summary>
    public const int MaxNameLength = 40;

    private const string Source = "GameData/" + FileName;

    /// <summary>Reads the list and checks it against <paramref name="town"/>: known identifiers, short names, each on its own walkable tile.</summary>
    /// <exception cref="InvalidDataException">The text is not a well-formed list for that town.</exception>
    public static NpcList Parse(string json, TownData town)
    {
        ArgumentNullException.ThrowIfNull(town);
        var list = GameJson.Read<NpcList>(json, Source);
        if (list.Npcs.Count > MaxNpcs)
        {
            throw new InvalidDataException(Source + ": en çok " + MaxNpcs + " karakter olabilir.");
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        var tiles = new HashSet<TilePoint> { town.PlayerStart };
        foreach (var npc in list.Npcs)
        {
            if (!GameIds.IsValid(npc.Id) || !ids.Add(npc.Id))
            {
                throw new InvalidDataException(Source + ": karakter kimliği geçersiz veya tekrarlı: '" + npc.Id + "'.");
            }

            if (npc.Name.Length is 0 or > MaxNameLength)
            {
                throw new InvalidDataException(Source + ": '" + npc.Id + "' adı 1 ile " + MaxNameLength + " karakter arasında olmalı.");
            }

            if (!town.IsWalkable(npc.Tile) || !tiles.Add(npc.Tile))
            {
                throw new InvalidDataException(Source + ": '" + npc.Id + "' boş ve yürünebilir bir karoda durmalı.");
            }
        }

        return list;
    }
}
