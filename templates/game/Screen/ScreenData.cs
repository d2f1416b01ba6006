using System.Text.Json;
using Zavo.Shell.Legacy;

namespace Zavo.Gameplay.Screen;

/// <summary>"GameData/SCREEN.json": the title and the pictures the first screen shows.</summary>
public sealed class ScreenData
{
    public const string FileName = "SCREEN.json";

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    private static ScreenData? _cached;

    public string Title { get; init; } = string.Empty;

    public List<Picture> Pictures { get; init; } = [];

    /// <summary>The active release's screen, read once per content release.</summary>
    /// <exception cref="InvalidDataException">The release has no such file, or it is not the expected JSON.</exception>
    public static ScreenData Current()
    {
        if (_cached is null)
        {
            var path = NuIcerik.VeriYolu(FileName) ?? throw new InvalidDataException("GameData/" + FileName + " is not in the active content.");
            try
            {
                _cached = JsonSerializer.Deserialize<ScreenData>(File.ReadAllBytes(path), Json)
                    ?? throw new InvalidDataException("GameData/" + FileName + " is empty.");
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException("GameData/" + FileName + ": " + ex.Message, ex);
            }
        }

        return _cached;
    }

    /// <summary>Drops the cached screen; the shell calls this when other content becomes active.</summary>
    public static void Forget() => _cached = null;

    /// <summary>One picture: an image resource key ("sprites/emblem") and where it stands, in world units.</summary>
    public sealed class Picture
    {
        public string Sprite { get; init; } = string.Empty;

        public float X { get; init; }

        public float Y { get; init; }

        public float Width { get; init; } = 1;

        public float Height { get; init; } = 1;
    }
}
