namespace Zavo.Gameplay.Tests;

/// <summary>A directory of its own for one test, deleted afterwards.</summary>
internal sealed class TempRoot : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zavo-game-").FullName;

    public string CharacterFile => System.IO.Path.Combine(Path, "data", "zavo-town", "character.json");

    public void Dispose()
    {
        // A save the test started may still be landing on its worker thread; give it a moment to finish.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(Path, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                Thread.Sleep(50);
            }
        }
    }
}
