namespace Zavo.Gameplay.Tests;

/// <summary>A directory of its own for one test, deleted afterwards.</summary>
internal sealed class TempRoot : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zavo-game-").FullName;

    public string CharacterFile => System.IO.Path.Combine(Path, "data", "zavo-town", "character.json");

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
