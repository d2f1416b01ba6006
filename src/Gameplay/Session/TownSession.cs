using Zavo.Engine.Core;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Saving;
using Zavo.Shell.Launcher;

namespace Zavo.Gameplay.Session;

/// <summary>
/// One play session of the town: the character, the game data in use, the HUD's message, saving,
/// and the answers the game gives the shell (drain, save, pump, re-login). Main thread only.
/// </summary>
public sealed class TownSession
{
    public const string DefaultCharacterName = "Gezgin";

    private bool _relogPending;

    public TownSession(CharacterStore store, CallbackQueue callbacks)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(callbacks);
        Store = store;
        Callbacks = callbacks;
    }

    public CharacterStore Store { get; }

    public CallbackQueue Callbacks { get; }

    public GameDataCache Data { get; } = new();

    /// <summary>The character being played; a new one until <see cref="Start"/> has read the saved one.</summary>
    public CharacterState Character { get; private set; } = CharacterState.New(DefaultCharacterName);

    /// <summary>The last thing the game told the player, shown on the HUD.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>Whether the player plays: from <see cref="Start"/> until <see cref="Stop"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The session of the gameplay running in <paramref name="world"/>.</summary>
    /// <exception cref="InvalidOperationException">No gameplay module runs there.</exception>
    public static TownSession Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindComponents<GameplayRuntime>(includeInactive: false).FirstOrDefault()?.Session
            ?? throw new InvalidOperationException("The town scene needs the gameplay module running.");
    }

    /// <summary>Takes up the saved character, if there is one, and starts play.</summary>
    public void Start()
    {
        Character = Store.Load() ?? Character;
        IsRunning = true;
    }

    /// <summary>Ends play: no more moves or saves start; saves already started still finish.</summary>
    public void Stop() => IsRunning = false;

    public void MoveTo(TilePoint tile) => Character = Character with { Tile = tile };

    public void Tell(string message) => Message = message;

    /// <summary>Runs the pickup actions of <paramref name="itemId"/> (or just bags it when it has none) and saves.</summary>
    public void PickUp(string itemId)
    {
        var ran = Run(GameplayAction.Pickup, itemId);
        if (!ran)
        {
            Give(itemId);
        }

        Autosave();
    }

    /// <summary>Runs the talk actions of the character <paramref name="npc"/>; one without any just greets.</summary>
    public void Talk(NpcData npc)
    {
        ArgumentNullException.ThrowIfNull(npc);
        if (!Run(GameplayAction.Talk, npc.Id))
        {
            Tell(npc.Name + ": Merhaba!");
        }
    }

    /// <summary>
    /// The re-login key: asks the launcher for an update. The answer (or its absence, when a new
    /// release takes over) arrives through the bridge; the HUD says what happened.
    /// </summary>
    public void RequestRelog()
    {
        if (_relogPending)
        {
            return;
        }

        _relogPending = true;
        Tell("Güncelleme denetleniyor...");
        if (!NuAotUpdaterBridge.TryRequestLauncherUpdate(OnRelogAnswered))
        {
            _relogPending = false;
            Tell("Güncelleme hizmeti bağlı değil.");
        }
    }

    /// <summary>The bridge's drain: acknowledges once every save started so far has reached the disk.</summary>
    public void Drain(Action<bool> acknowledge) => Store.WhenIdle(acknowledge);

    /// <summary>The bridge's save: writes the character and acknowledges on a later frame; refused at once when play has not started.</summary>
    public bool Save(Action<bool> acknowledge)
    {
        ArgumentNullException.ThrowIfNull(acknowledge);
        if (!IsRunning)
        {
            return false;
        }

        Store.Write(Character, acknowledge);
        return true;
    }

    /// <summary>Drops cached game data, so the next read takes the newly active content's files.</summary>
    public void DropCachedData() => Data.Clear();

    private void Autosave()
    {
        if (IsRunning)
        {
            Store.Write(Character, null);
        }
    }

    private void OnRelogAnswered(bool sameReleaseStays)
    {
        _relogPending = false;
        Tell(sameReleaseStays ? "Oyun güncel." : "Güncelleme yapılmadı.");
    }

    private bool Run(string trigger, string target)
    {
        var ran = false;
        foreach (var action in Data.Actions.For(trigger, target))
        {
            ran = true;
            foreach (var step in action.Steps)
            {
                if (step.Op == ActionStep.Give)
                {
                    Give(step.Item!);
                }
                else
                {
                    Tell(step.Text!);
                }
            }
        }

        return ran;
    }

    private void Give(string itemId)
    {
        if (!Character.Has(itemId) && Character.Items.Count < CharacterState.MaxItems)
        {
            Character = Character with { Items = [.. Character.Items, itemId] };
        }
    }
}
