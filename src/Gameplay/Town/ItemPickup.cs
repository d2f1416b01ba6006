using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Session;

namespace Zavo.Gameplay.Town;

/// <summary>An item lying on a tile; the player picks it up by stepping on it. An item already in the bag is not shown.</summary>
public sealed class ItemPickup : Component
{
    private TownSession? _session;
    private PlayerMover? _player;

    public string ItemId { get; set; } = string.Empty;

    public int TileX { get; set; }

    public int TileY { get; set; }

    protected override void OnFirstFrame()
    {
        _session = TownSession.Of(World);
        _player = World.FindComponents<PlayerMover>(includeInactive: false).FirstOrDefault();
        if (Owner.GetComponent<WorldDrawable>() is { } body)
        {
            body.Position = new Vector2(TileX, TileY) + ((Vector2.One - body.Size) / 2);
        }

        if (_session.Character.Has(ItemId))
        {
            Owner.SetActive(false);
        }
    }

    // After the updates, so a step onto the item counts in the frame it is made.
    protected override void OnAfterUpdates()
    {
        if (_session is { IsRunning: true } session && _player is not null && _player.Tile == new TilePoint(TileX, TileY))
        {
            session.PickUp(ItemId);
            Owner.SetActive(false);
        }
    }
}
