using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Resources;
using Zavo.Engine.Ui;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Session;
using Zavo.Shell.Legacy;

namespace Zavo.Gameplay.Town;

/// <summary>
/// Builds the town when its scene loads: one coloured rectangle per tile of "GameData/TOWN.json"
/// (with the tile kind's image over it, when it names one), and one copy of the character template resource per entry of "GameData/NPCS.json". Answers
/// where the player may walk and who stands next to it. One world unit is one tile.
/// </summary>
public sealed class TownMap : Component
{
    /// <summary>Resource key of the template every non-player character is made from.</summary>
    public const string NpcTemplateKey = "prefabs/npc";

    public const string NpcNameChild = "Name";

    private readonly List<TownNpc> _npcs = [];

    public TownData? Town { get; private set; }

    public IReadOnlyList<TownNpc> Npcs => _npcs;

    /// <summary>The map component of the town scene loaded in <paramref name="world"/>, or none.</summary>
    public static TownMap? Find(World world) => world.FindComponents<TownMap>(includeInactive: false).FirstOrDefault();

    /// <summary>Whether the player may step on <paramref name="tile"/>: a walkable tile nobody stands on.</summary>
    public bool IsFree(TilePoint tile) => Town?.IsWalkable(tile) == true && !_npcs.Any(n => n.Data!.Tile == tile);

    /// <summary>A character on a tile next to <paramref name="tile"/>, or none.</summary>
    public NpcData? NpcNextTo(TilePoint tile) => _npcs.Select(n => n.Data!).FirstOrDefault(n => n.Tile.IsNextTo(tile));

    protected override void OnCreated()
    {
        var data = TownSession.Of(World).Data;
        Town = data.Town;
        BuildTiles(Town);
        var template = NuIcerik.Load<ObjectTemplate>(NpcTemplateKey)
            ?? throw new InvalidDataException("Karakter şablonu '" + NpcTemplateKey + "' içerikte yok.");
        foreach (var npc in data.Npcs.Npcs)
        {
            Spawn(template, npc);
        }
    }

    private void BuildTiles(TownData town)
    {
        var tiles = World.CreateObject("Tiles", Owner);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var y = 0; y < town.Height; y++)
        {
            for (var x = 0; x < town.Width; x++)
            {
                var kind = town.KindAt(new TilePoint(x, y))!;
                var tile = World.CreateObject("Tile", tiles).AddComponent<WorldRectangle>();
                tile.Position = new Vector2(x, y);
                tile.Color = kind.Color;
                if (kind.Sprite is { } key)
                {
                    var picture = tile.Owner.AddComponent<WorldSprite>();
                    picture.Position = tile.Position;
                    picture.Layer = 1;
                    picture.Sprite = SpriteFor(sprites, key);
                }
            }
        }
    }

    // One texture per image key, however many tiles show it.
    private static Sprite SpriteFor(Dictionary<string, Sprite> loaded, string key)
    {
        if (!loaded.TryGetValue(key, out var sprite))
        {
            var texture = NuIcerik.Load<PixelTexture>(key)
                ?? throw new InvalidDataException("Karo resmi '" + key + "' içerikte yok.");
            sprite = Sprite.Whole(texture);
            loaded.Add(key, sprite);
        }

        return sprite;
    }

    private void Spawn(ObjectTemplate template, NpcData npc)
    {
        var spawned = template.Instantiate(World, Owner);
        spawned.Name = npc.Id;
        var marker = spawned.GetComponent<TownNpc>()
            ?? throw new InvalidDataException("Karakter şablonunda " + nameof(TownNpc) + " bileşeni yok.");
        marker.Data = npc;
        foreach (var drawable in spawned.GetComponentsInChildren<WorldDrawable>(includeInactive: true))
        {
            // The template lays its parts out around tile (0, 0); the character moves them onto its own tile.
            drawable.Position += new Vector2(npc.Tile.X, npc.Tile.Y);
        }

        spawned.GetComponent<WorldDrawable>()!.Color = npc.Color;
        if (spawned.FindChild(NpcNameChild)?.GetComponent<WorldLabel>() is { } label)
        {
            label.Text = npc.Name;
        }

        _npcs.Add(marker);
    }
}
