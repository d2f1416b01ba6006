using Zavo.Shell.Legacy;

namespace Zavo.Gameplay.Data;

/// <summary>Reads the active content's game-data files through the content facade.</summary>
public static class GameDataFile
{
    /// <summary>Largest game-data file read.</summary>
    public const long MaxBytes = 1048576;

    /// <summary>The text of "GameData/" + <paramref name="name"/> in the active content.</summary>
    /// <exception cref="InvalidDataException">The active content does not list the file, or it is too large or not UTF-8.</exception>
    /// <exception cref="IOException">The listed file cannot be read.</exception>
    public static string ReadText(string name)
    {
        var path = NuIcerik.VeriYolu(name)
            ?? throw new InvalidDataException("GameData/" + name + ": etkin içerikte yok.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes)
        {
            throw new InvalidDataException("GameData/" + name + ": " + MaxBytes + " bayttan büyük.");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return GameJson.Decode(bytes, "GameData/" + name);
    }
}
