/*
 * Plays the town scene through a RunningTown and checks what a player would see: tiles,
 * characters, HUD texts, camera, movement, pickup and talk. Tests press keys, or set the keyboard
 * frame by frame, and then read the player, the session and the scene objects, which have to
 * agree. One test starts two releases in turn on the same directory and compares their data. The
 * helpers at the end find the grass colour, the banner texture and HUD labels by object name, so
 * renaming scene objects breaks them.
 */
using Zavo.Engine.Input;
using Zavo.Engine.Ui;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Town;
using Zavo.Shell.Placeholders;

namespace Zavo.Gameplay.Tests;

[Collection(GameplayCollection.Name)]
public sealed class TownSceneTests
{
    /// <summary>
    /// The player's tile in a town without a saved character. Coordinates grow to the right and
    /// downwards, so Up lowers y.
    /// </summary>
    private static readonly TilePoint Start = new(3, 5);

    [Fact]
    public void TownSceneLoadsFromItsBundleWithTilesCharactersPlaceholdersAndHud()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);

        var scene = town.World.Scenes.Active;
        Assert.Equal("assets/town/town.vemo", scene.Path);
        // One child object per map cell: 24 columns by 14 rows make 336.
        Assert.Equal(24 * 14, town.Map.Owner.FindChild("Tiles")!.Children.Count);
        Assert.Equal(["Demirci Ayşe", "Bekçi Murat", "Şifacı Elif"], town.Map.Npcs.Select(n => n.Owner.FindChild(TownMap.NpcNameChild)!.GetComponent<WorldLabel>()!.Text));
        Assert.All(town.Map.Npcs, n => Assert.NotNull(n.Owner.GetComponent<Npc>()));
        Assert.NotNull(town.Player.Owner.GetComponent<PlayerBase>());
        Assert.NotNull(town.Player.Owner.GetComponent<UnitController>());
        Assert.Equal(Start, town.Player.Tile);
        Assert.Equal("Sürüm r1 · kod R0", HudText(town, Hud.ReleaseLabel));
        Assert.StartsWith("Hoş geldin, Gezgin!", HudText(town, Hud.MessageLabel), StringComparison.Ordinal);

        // Images come from the release's bundle: the banner named by the scene, the trees and roofs by the town data.
        Assert.Equal((32, 64), (Banner(town).Width, Banner(town).Height));
        // Tiles drawn without a sprite yield null here, and OfType drops them, so only tiles with
        // a picture remain.
        var pictures = town.Map.Owner.FindChild("Tiles")!.Children.Select(t => t.GetComponent<WorldSprite>()?.Sprite?.Texture).OfType<PixelTexture>().ToList();
        Assert.Equal(["roof", "tree"], pictures.Select(p => p.Name).Distinct().Order(StringComparer.Ordinal));
        // Each T or H in the map rows must have a picture; a missing image would make the count
        // too small even if both names still appear.
        Assert.Equal(town.Map.Town!.Rows.Sum(r => r.Count(c => c is 'T' or 'H')), pictures.Count);
    }

    /// <summary>
    /// Each row gives the keys pressed and the tile expected from (3, 5). A blocked press leaves
    /// the tile unchanged, as in Left, A, Left: x goes 3, 2, 1 and then stays at 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 4, 5)]
    [InlineData(new[] { Key.D, Key.D }, 5, 5)]
    [InlineData(new[] { Key.W }, 3, 4)]
    [InlineData(new[] { Key.S }, 3, 6)]
    [InlineData(new[] { Key.Up, Key.W }, 3, 4)] // a house at (3, 3)
    [InlineData(new[] { Key.Down, Key.S }, 3, 6)] // a tree at (3, 7)
    [InlineData(new[] { Key.Left, Key.A, Key.Left }, 1, 5)] // the town wall at x = 0
    [InlineData(new[] { Key.Up, Key.Right }, 3, 4)] // the smith stands at (4, 4)
    [InlineData(new[] { Key.Space, Key.Enter }, 3, 5)]
    public void PlayerStepsOneTilePerPressButNotIntoWallsOrCharacters(Key[] keys, int x, int y)
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);

        town.Press(keys);

        Assert.Equal(new TilePoint(x, y), town.Player.Tile);
        // The session's character is what gets saved, so it has to follow the player component on
        // each step.
        Assert.Equal(new TilePoint(x, y), town.Session.Character.Tile);
        var camera = town.World.FindComponents<WorldCamera>(includeInactive: false).Single();
        // The camera looks at the middle of the tile, hence the half: tile (4, 5) gives (4.5,
        // 5.5).
        Assert.Equal(new System.Numerics.Vector2(x + 0.5f, y + 0.5f), camera.Center);
    }

    [Fact]
    public void HeldKeyRepeatsAfterItsDelay()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        var keyboard = Keyboard.Of(town.World);

        keyboard.SetFrame([Key.Right], [Key.Right]);
        town.World.RunFrame();
        // Right stays in the first list but leaves the second, which stands for a key that is held
        // and not pressed anew.
        keyboard.SetFrame([Key.Right], []);
        // The press itself moves x from 3 to 4. One frame short of the delay nothing more has
        // happened; the next frame makes it 5, and a full interval later it is 6.
        town.World.RunFrames(town.Player.RepeatDelayFrames - 1);
        Assert.Equal(new TilePoint(4, 5), town.Player.Tile);
        town.World.RunFrames(1 + town.Player.RepeatIntervalFrames);

        Assert.Equal(new TilePoint(6, 5), town.Player.Tile);
    }

    [Fact]
    public void SteppingOnTheItemBagsItRunsItsActionAndHidesIt()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        // Looked up before the walk, because the pickup deactivates the object and this search
        // skips inactive ones.
        var chest = town.World.FindComponents<ItemPickup>(includeInactive: false).Single();

        town.Press([.. Enumerable.Repeat(Key.Right, 13), Key.Up]);

        Assert.Equal(["bronze_key"], town.Session.Character.Items);
        Assert.False(chest.Owner.ActiveSelf);
        Assert.Equal("Bronz anahtarı buldun! Demirci Ayşe bunu arıyordu.", town.Session.Message);
        Assert.Equal("Çanta: bronze_key", HudText(town, Hud.BagLabel));
    }

    [Fact]
    public void TalkKeyNextToACharacterShowsItsLineAndElsewhereNothing()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        var greeting = town.Session.Message;

        town.Press(Key.E);
        // Nobody stands next to (3, 5), so the greeting must survive the key.
        Assert.Equal(greeting, town.Session.Message);
        // Up leads to (3, 4), directly beside the smith at (4, 4).
        town.Press(Key.Up, Key.E);

        Assert.Equal("Demirci Ayşe: Bronz anahtarımı gören oldu mu?", HudText(town, Hud.MessageLabel));
    }

    [Fact]
    public void ReleaseTwoAddsACharacterAndRecoloursTheGrass()
    {
        using var root = new TempRoot();
        string[] firstNpcs;
        UiColor firstGrass;
        (byte, byte, byte) firstBanner;
        // Everything to be compared is copied into locals, since the first town is disposed before
        // the second starts.
        using (var first = RunningTown.Start(root.Path, "R1", "r1"))
        {
            firstNpcs = [.. first.Map.Npcs.Select(n => n.Data!.Id)];
            firstGrass = GrassColour(first);
            firstBanner = BannerCloth(first);
        }

        using var second = RunningTown.Start(root.Path, "R2", "r2");

        // The order counts as well: the new character comes after the existing ones.
        Assert.Equal([.. firstNpcs, "merchant"], second.Map.Npcs.Select(n => n.Data!.Id));
        Assert.NotEqual(firstGrass, GrassColour(second));
        Assert.NotEqual(firstBanner, BannerCloth(second));
        // The release part of the label follows the data to r2 while the code part stays R0, as
        // both towns run the same code.
        Assert.Equal("Sürüm r2 · kod R0", HudText(second, Hud.ReleaseLabel));
        // Five steps right from (3, 5) head for (8, 5) and Up heads for (8, 4), which brings the
        // player within reach of the merchant.
        second.Press(Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Up, Key.E);
        Assert.Equal("Tüccar Kerem: Yeni geldim, tezgâhım yakında açılıyor!", second.Session.Message);
    }

    private static UiColor GrassColour(RunningTown town)
    {
        // (1, 1) is grass on the map of every release.
        var tiles = town.Map.Owner.FindChild("Tiles")!.Children;
        // Tiles are stored row by row, so (x, y) sits at y * Width + x. With a width of 24, (1, 1)
        // is child 25.
        return tiles[town.Map.Town!.Width + 1].GetComponent<WorldRectangle>()!.Color;
    }

    /// <summary>
    /// Single fails if the scene has no root object named Banner or more than one.
    /// </summary>
    private static PixelTexture Banner(RunningTown town) =>
        (PixelTexture)town.World.Scenes.Active.GetRootObjects().Single(o => o.Name == "Banner").GetComponent<WorldSprite>()!.Sprite!.Texture;

    // A pixel inside the cloth, between its stripes.
    private static (byte, byte, byte) BannerCloth(RunningTown town)
    {
        var banner = Banner(town);
        // Four bytes per pixel, row by row: x = 12, y = 16 in the banner 32 pixels wide gives (16
        // * 32 + 12) * 4 = 2096.
        var i = ((16 * banner.Width) + 12) * 4;
        return (banner.Pixels[i], banner.Pixels[i + 1], banner.Pixels[i + 2]);
    }

    private static string HudText(RunningTown town, string label) =>
        town.World.FindComponents<Hud>(includeInactive: false).Single().Owner.FindChild(label)!.GetComponent<Label>()!.Text;
}
