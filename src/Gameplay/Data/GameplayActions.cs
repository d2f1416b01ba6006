namespace Zavo.Gameplay.Data;

/// <summary>The game's action data ("GameData/GAMEPLAY_ACTIONS.json"), checked by <see cref="GameplayActionValidator"/>.</summary>
public sealed record GameplayActions(int Schema, IReadOnlyList<GameplayAction> Actions)
{
    public const string FileName = "GAMEPLAY_ACTIONS.json";

    /// <summary>The actions run for <paramref name="trigger"/> on <paramref name="target"/>, in file order.</summary>
    public IEnumerable<GameplayAction> For(string trigger, string target) =>
        Actions.Where(a => string.Equals(a.Trigger, trigger, StringComparison.Ordinal) && string.Equals(a.Target, target, StringComparison.Ordinal));
}
