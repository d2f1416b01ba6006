namespace Zavo.Gameplay.Data;

/// <summary>
/// The game data in use, read on first need and kept until content changes (the bridge's content
/// reset clears it, so the next read sees the new release's files).
/// </summary>
public sealed class GameDataCache
{
    private TownData? _town;
    private NpcList? _npcs;
    private GameplayActions? _actions;

    public TownData Town => _town ??= TownData.Parse(GameDataFile.ReadText(TownData.FileName));

    public NpcList Npcs => _npcs ??= NpcList.Parse(GameDataFile.ReadText(NpcList.FileName), Town);

    public GameplayActions Actions => _actions ??= GameplayActionValidator.Parse(GameDataFile.ReadText(GameplayActions.FileName));

    public void Clear()
    {
        _town = null;
        _npcs = null;
        _actions = null;
    }
}
