namespace Zavo.Gameplay.Data;

/// <summary>The town map ("GameData/TOWN.json"): rows of one-character symbols, what each symbol is, and where a new player starts.</summary>
public sealed record TownData(string Name, IReadOnlyList<string> Rows, IReadOnlyDictionary<string, TileKind> Tiles, TilePoint PlayerStart)
{
    public const string FileName = "TOWN.json";

    /// <summary>Widest and tallest map accepted.</summary>
    public const int MaxSide = 128;

    private const string Source = "GameData/" + FileName;

    public int Width => Rows[0].Length;

    public int Height => Rows.Count;

    /// <summary>Reads and checks the map.</summary>
    /// <exception cref="InvalidDataException">The text is not a well-formed map.</exception>
    public static TownData Parse(string json)
    {
        var town = GameJson.Read<TownData>(json, Source);
        if (town.Rows.Count is 0 or > MaxSide || town.Rows[0].Length is 0 or > MaxSide)
        {
            throw new InvalidDataException(Source + ": harita 1 ile " + MaxSide + " arasında satır ve sütun içermeli.");
        }

        if (town.Tiles.Keys.Any(k => k.Length != 1))
        {
            throw new InvalidDataException(Source + ": her karo simgesi tek karakter olmalı.");
        }

        foreach (var row in town.Rows)
        {
            if (row.Length != town.Width)
            {
                throw new InvalidDataException(Source + ": harita satırları aynı uzunlukta olmalı.");
            }

            var unknown = row.FirstOrDefault(c => !town.Tiles.ContainsKey(c.ToString()));
            if (unknown != default)
            {
                throw new InvalidDataException(Source + ": tanımsız karo simgesi '" + unknown + "'.");
            }
        }

        if (!town.IsWalkable(town.PlayerStart))
        {
            throw new InvalidDataException(Source + ": başlangıç noktası yürünebilir bir karoda olmalı.");
        }

        return town;
    }

    /// <summary>The kind of the tile at <paramref name="tile"/>, or none outside the map.</summary>
    public TileKind? KindAt(TilePoint tile) =>
        tile.X >= 0 && tile.Y >= 0 && tile.X < Width && tile.Y < Height ? Tiles[Rows[tile.Y][tile.X].ToString()] : null;

    /// <summary>Whether the tile is on the map and may be walked on (characters standing there are not counted).</summary>
    public bool IsWalkable(TilePoint tile) => KindAt(tile)?.Walkable == true;
}
