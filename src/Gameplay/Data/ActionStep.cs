namespace Zavo.Gameplay.Data;

/// <summary>
/// One step of a gameplay action: "give" puts <see cref="Item"/> in the character's bag, "message"
/// shows <see cref="Text"/> on the HUD.
/// </summary>
public sealed record ActionStep(string Op, string? Item = null, string? Text = null)
{
    public const string Give = "give";

    public const string Message = "message";
}
