namespace Zavo.Gameplay.Data;

/// <summary>What happens when the player triggers something: <see cref="Trigger"/> "pickup" (an item) or "talk" (a character) on <see cref="Target"/>.</summary>
public sealed record GameplayAction(string Id, string Trigger, string Target, IReadOnlyList<ActionStep> Steps)
{
    public const string Pickup = "pickup";

    public const string Talk = "talk";
}
