namespace Zavo.Gameplay.Data;

/// <summary>The identifiers game data uses for characters, items and actions: 1 to 64 lower-case ASCII letters, digits and '_'.</summary>
public static class GameIds
{
    public const int MaxLength = 64;

    public static bool IsValid(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxLength && id.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_');
}
