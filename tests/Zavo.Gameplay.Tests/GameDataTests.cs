/*
 * Checks that the parsers for the town map and its character list refuse bad data with a reason
 * that names the fault. Each case starts from small valid JSON and breaks one thing, then looks
 * for a Turkish fragment in the InvalidDataException. Characters are parsed against a town,
 * because their tiles must fit its map and player start.
 */
using Zavo.Gameplay.Data;

namespace Zavo.Gameplay.Tests;

public sealed class GameDataTests
{
    private const string Tiles = """{".":{"color":{"r":0,"g":1,"b":0},"walkable":true},"#":{"color":{"r":0,"g":0,"b":0},"walkable":false}}""";

    /// <summary>
    /// A 3 × 3 map with walls along one row and column; the player starts on (1, 1) and (2, 1) is
    /// free for a character.
    /// </summary>
    private static readonly TownData Town = TownData.Parse(TownJson("""["###","#..","#.."]""", 1, 1));

    /// <summary>
    /// In order: no rows, rows of unequal length, a symbol without a tile, a start on a wall, and a
    /// start at x = 5 on a map 3 wide.
    /// </summary>
    [Theory]
    [InlineData("""[]""", 1, 1, "satır")]
    [InlineData("""["###","#."]""", 1, 1, "aynı uzunlukta")]
    [InlineData("""["###","#x."]""", 1, 1, "tanımsız karo")]
    [InlineData("""["###","#.."]""", 0, 0, "başlangıç")]
    [InlineData("""["###","#.."]""", 5, 1, "başlangıç")]
    public void TownMapRefusesMalformedMaps(string rows, int startX, int startY, string reason)
    {
        var refusal = Assert.Throws<InvalidDataException>(() => TownData.Parse(TownJson(rows, startX, startY)));

        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        Assert.StartsWith("GameData/TOWN.json", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TownMapRefusesSymbolsLongerThanOneCharacter()
    {
        // The rows hold dots alone, so the quoted "#" matches just the tile key and the longer
        // symbol is the single fault.
        var json = TownJson("""["..",".."]""", 0, 0).Replace("\"#\"", "\"##\"", StringComparison.Ordinal);

        Assert.Contains("tek karakter", Assert.Throws<InvalidDataException>(() => TownData.Parse(json)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null reason marks the entry that must be accepted; rows with two entries test clashes
    /// between characters.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"a","name":"A","tile":{"x":2,"y":1},"color":{"r":1,"g":1,"b":1}}""", null)]
    [InlineData("""{"id":"a","name":"A","tile":{"x":0,"y":0},"color":{"r":1,"g":1,"b":1}}""", "karoda")]
    [InlineData("""{"id":"a","name":"A","tile":{"x":1,"y":1},"color":{"r":1,"g":1,"b":1}}""", "karoda")] // the player's start
    [InlineData("""{"id":"a","name":"A","tile":{"x":2,"y":1},"color":{"r":1,"g":1,"b":1}},{"id":"a","name":"B","tile":{"x":2,"y":2},"color":{"r":1,"g":1,"b":1}}""", "tekrarlı")]
    [InlineData("""{"id":"a","name":"A","tile":{"x":2,"y":1},"color":{"r":1,"g":1,"b":1}},{"id":"b","name":"B","tile":{"x":2,"y":1},"color":{"r":1,"g":1,"b":1}}""", "karoda")]
    [InlineData("""{"id":"../a","name":"A","tile":{"x":2,"y":1},"color":{"r":1,"g":1,"b":1}}""", "kimliği")]
    [InlineData("""{"id":"a","name":"","tile":{"x":2,"y":1},"color":{"r":1,"g":1,"b":1}}""", "adı")]
    [InlineData("""{"id":"a","tile":{"x":2,"y":1},"color":{"r":1,"g":1,"b":1}}""", "JSON geçersiz")]
    public void CharacterListMustFitTheTown(string entries, string? reason)
    {
        var json = """{"npcs":[""" + entries + "]}";

        if (reason is null)
        {
            Assert.Single(NpcList.Parse(json, Town).Npcs);
        }
        else
        {
            Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => NpcList.Parse(json, Town)).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// With three dollar signs, values go in triple braces and the JSON's own braces stay literal.
    /// Rows are inserted as raw JSON, which lets a case pass an empty or uneven array.
    /// </summary>
    private static string TownJson(string rows, int startX, int startY) =>
        $$$"""{"name":"T","rows":{{{rows}}},"tiles":{{{Tiles}}},"playerStart":{"x":{{{startX}}},"y":{{{startY}}}}}""";
}
