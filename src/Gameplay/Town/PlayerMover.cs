using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Input;
using Zavo.Engine.Ui;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Session;

namespace Zavo.Gameplay.Town;

/// <summary>
/// The player: steps one tile per press of an arrow key or W, A, S, D (repeating while the key is
/// held), talks to a character next to it with E and asks for an update with R (re-login). The
/// camera follows it. It starts where the saved character stood, else at the map's start.
/// </summary>
public sealed class PlayerMover : Component
{
    public const Key TalkKey = Key.E;

    public const Key RelogKey = Key.R;

    private static readonly (Key Primary, Key Alternative, TilePoint Step)[] Moves =
    [
        (Key.Up, Key.W, new TilePoint(0, -1)),
        (Key.Down, Key.S, new TilePoint(0, 1)),
        (Key.Left, Key.A, new TilePoint(-1, 0)),
        (Key.Right, Key.D, new TilePoint(1, 0)),
    ];

    private TownSession? _session;
    private TownMap? _map;
    private int _heldFrames;

    /// <summary>Frames a held key waits before it repeats.</summary>
    public int RepeatDelayFrames { get; set; } = 12;

    /// <summary>Frames between repeated steps of a held key.</summary>
    public int RepeatIntervalFrames { get; set; } = 6;

    public TilePoint Tile { get; private set; }

    protected override void OnFirstFrame()
    {
        _session = TownSession.Of(World);
        _map = TownMap.Find(World) ?? throw new InvalidOperationException("The player needs a town map in its scene.");
        var town = _map.Town!;
        Tile = _session.Character.Tile is { } saved && _map.IsFree(saved) ? saved : town.PlayerStart;
        _session.MoveTo(Tile);
        Place();
    }

    protected override void OnFrame()
    {
        if (_session is not { IsRunning: true } session)
        {
            return;
        }

        var keyboard = Keyboard.Of(World);
        if (keyboard.WasPressed(TalkKey) && _map!.NpcNextTo(Tile) is { } npc)
        {
            session.Talk(npc);
        }

        if (keyboard.WasPressed(RelogKey))
        {
            session.RequestRelog();
        }

        Step(keyboard, session);
    }

    private void Step(Keyboard keyboard, TownSession session)
    {
        TilePoint step;
        if (StepOf(keyboard.WasPressed) is { } pressed)
        {
            _heldFrames = 0;
            step = pressed;
        }
        else if (StepOf(keyboard.IsDown) is { } held)
        {
            _heldFrames++;
            var repeats = _heldFrames >= RepeatDelayFrames && (_heldFrames - RepeatDelayFrames) % Math.Max(1, RepeatIntervalFrames) == 0;
            if (!repeats)
            {
                return;
            }

            step = held;
        }
        else
        {
            _heldFrames = 0;
            return;
        }

        var target = new TilePoint(Tile.X + step.X, Tile.Y + step.Y);
        if (_map!.IsFree(target))
        {
            Tile = target;
            session.MoveTo(target);
            Place();
        }
    }

    // The step of the first move whose key passes the test, in the order of Moves. A plain loop rather than a
    // query over the tuples: a query has its generic code compiled for this release's types on the first frame.
    private static TilePoint? StepOf(Func<Key, bool> isOn)
    {
        foreach (var (primary, alternative, step) in Moves)
        {
            if (isOn(primary) || isOn(alternative))
            {
                return step;
            }
        }

        return null;
    }

    private void Place()
    {
        var body = Owner.GetComponent<WorldDrawable>();
        var inset = body is null ? Vector2.Zero : (Vector2.One - body.Size) / 2;
        if (body is not null)
        {
            body.Position = new Vector2(Tile.X, Tile.Y) + inset;
        }

        if (World.FindComponents<WorldCamera>(includeInactive: false).FirstOrDefault() is { } camera)
        {
            camera.Center = new Vector2(Tile.X + 0.5f, Tile.Y + 0.5f);
        }
    }
}
