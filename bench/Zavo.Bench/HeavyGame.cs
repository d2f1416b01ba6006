using System.Globalization;
using System.Text.Json.Nodes;
using Zavo.TestSupport;

namespace Zavo.Bench;

/// <summary>
/// A game heavier than the sample, made the way a game team starts one ("zavo-publish new") and filled with
/// generated content: 20 scenes of 250 objects each (sprites, world texts, and a component of the game's own),
/// each scene with a bundle of ten 256×256 images of its own (200 images, 50 MiB), and 200 data files. Release 2
/// changes a third of it: every third scene with its images, and every third data file. The entry scene is the
/// first, and it changes.
/// </summary>
internal static class HeavyGame
{
    /// <summary>The scene the game starts in.</summary>
    public const string EntryScene = "scene-00";

    private const int Scenes = 20;
    private const int ObjectsPerScene = 250;
    private const int ImagesPerScene = 10;
    private const int ImageSide = 256;
    private const int DataFiles = 200;
    private const int Texts = 39;

    // The game's own component: a drifting sprite, so the release brings code that the scene runs every frame.
    private const string DrifterSource = """
        using System.Numerics;
        using Zavo.Engine.Core;
        using Zavo.Engine.Ui;

        namespace Zavo.Gameplay.Screen;

        /// <summary>Moves its object's sprite in a small circle.</summary>
        public sealed class Drifter : Component
        {
            private WorldSprite? _sprite;
            private Vector2 _origin;
            private float _phase;

            public float Speed { get; set; } = 1f;

            public float Radius { get; set; } = 0.25f;

            protected override void OnCreated()
            {
                _sprite = Owner.GetComponent<WorldSprite>();
                _origin = _sprite?.Position ?? Vector2.Zero;
            }

            protected override void OnFrame()
            {
                if (_sprite is null)
                {
                    return;
                }

                _phase += Speed / 60f;
                _sprite.Position = _origin + (Radius * new Vector2(MathF.Cos(_phase), MathF.Sin(_phase)));
            }
        }
        """;

    /// <summary>Makes the game's project in <paramref name="directory"/>, with the content of releases 1 and 2 in Content/R1 and Content/R2.</summary>
    public static void Create(string publisher, string directory)
    {
        BenchTools.Tool(publisher, "new", directory);
        Directory.Delete(Path.Combine(directory, "Content"), recursive: true);
        File.WriteAllText(Path.Combine(directory, "Screen", "Drifter.cs"), DrifterSource);
        for (var release = 1; release <= 2; release++)
        {
            WriteContent(Path.Combine(directory, "Content", "R" + Number(release)), release);
        }
    }

    private static void WriteContent(string content, int release)
    {
        var data = Directory.CreateDirectory(Path.Combine(content, "GameData")).FullName;
        File.WriteAllText(Path.Combine(data, "SCREEN.json"), """
            { "title": "Heavy game", "pictures": [ { "sprite": "scene-00/img-0", "x": -1.5, "y": -2.5, "width": 3, "height": 3 } ] }
            """);
        for (var i = 0; i < DataFiles; i++)
        {
            File.WriteAllText(Path.Combine(data, Invariant($"items-{i:000}.json")), DataFile(i, Version(release, i)));
        }

        for (var scene = 0; scene < Scenes; scene++)
        {
            var version = Version(release, scene);
            var name = Invariant($"scene-{scene:00}");
            var art = Directory.CreateDirectory(Path.Combine(content, "bundles", "art-" + name[6..], "resources", name)).FullName;
            for (var image = 0; image < ImagesPerScene; image++)
            {
                File.WriteAllBytes(Path.Combine(art, Invariant($"img-{image}.png")), Image((scene * 1000) + (image * 10) + version));
            }

            var bundle = Directory.CreateDirectory(Path.Combine(content, "bundles", name)).FullName;
            File.WriteAllText(Path.Combine(bundle, "bundle.json"), "{\"dependencies\": [\"art-" + name[6..] + "\"]}");
            File.WriteAllText(Path.Combine(bundle, name + ".vemo"), Scene(name, scene == 0, version));
        }
    }

    // Release 2 changes every third item; release 1 is the first version of all of them.
    private static int Version(int release, int item) => release == 2 && item % 3 == 0 ? 2 : 1;

    private static string DataFile(int index, int version)
    {
        var items = new JsonArray();
        for (var i = 0; i < 40; i++)
        {
            items.Add(new JsonObject
            {
                ["id"] = (index * 100) + i,
                ["name"] = Invariant($"item {index}-{i} v{version}"),
                ["price"] = ((i * 7) + version) % 500,
                ["tags"] = new JsonArray("common", i % 2 == 0 ? "even" : "odd"),
            });
        }

        return new JsonObject { ["file"] = index, ["version"] = version, ["items"] = items }.ToJsonString();
    }

    private static string Scene(string name, bool entry, int version)
    {
        var objects = new JsonArray { Object("Camera", Component("Zavo.Engine.Ui.WorldCamera", new JsonObject { ["Zoom"] = 40 })) };
        if (entry)
        {
            objects.Add(Object("Screen", Component("Zavo.Gameplay.Screen.Showcase", null)));
        }

        for (var image = 0; image < ImagesPerScene; image++)
        {
            objects.Add(Object(Invariant($"Backdrop-{image}"), Sprite(name, image, (image * 3) - 15, 6, 3, 0)));
        }

        var tiles = ObjectsPerScene - objects.Count - Texts;
        for (var i = 0; i < tiles; i++)
        {
            var sprite = Sprite(name, i % ImagesPerScene, (i % 20) - 10, (i / 20) - 5, 0.8f, 1);
            objects.Add(i % 4 == 0
                ? Object(Invariant($"Tile-{i}"), sprite, Component("Zavo.Gameplay.Screen.Drifter", new JsonObject { ["Speed"] = 1 + (i % 5), ["Radius"] = 0.2 }))
                : Object(Invariant($"Tile-{i}"), sprite));
        }

        for (var i = 0; i < Texts; i++)
        {
            objects.Add(Object(Invariant($"Sign-{i}"), Component("Zavo.Engine.Ui.WorldLabel", new JsonObject
            {
                ["Text"] = Invariant($"{name} sign {i} · sürüm {version}"),
                ["Position"] = Vector((i % 8 * 2.5f) - 10, (i / 8) - 8),
                ["Size"] = Vector(2.4f, 0.6f),
                ["FontSize"] = 0.2 + (i % 4 * 0.1),
                ["Bold"] = i % 2 == 0,
                ["Layer"] = 2,
            })));
        }

        return new JsonObject { ["objects"] = objects }.ToJsonString();
    }

    private static JsonObject Sprite(string scene, int image, float x, float y, float size, int layer) =>
        Component("Zavo.Engine.Ui.WorldSprite", new JsonObject
        {
            ["SpritePath"] = Invariant($"{scene}/img-{image}"),
            ["Position"] = Vector(x, y),
            ["Size"] = Vector(size, size),
            ["Layer"] = layer,
        });

    private static JsonObject Object(string name, params JsonObject[] components) =>
        new() { ["name"] = name, ["components"] = new JsonArray([.. components]) };

    private static JsonObject Component(string type, JsonObject? fields) =>
        fields is null ? new() { ["type"] = type } : new() { ["type"] = type, ["fields"] = fields };

    private static JsonObject Vector(float x, float y) => new() { ["X"] = x, ["Y"] = y };

    // Noise, so the image is as large encoded as decoded: 256 KiB of RGBA a picture.
    private static byte[] Image(int seed)
    {
        var random = new Random(seed);
        var rows = new byte[ImageSide * ((ImageSide * 4) + 1)];
        random.NextBytes(rows);
        for (var row = 0; row < ImageSide; row++)
        {
            rows[row * ((ImageSide * 4) + 1)] = 0;
        }

        return PngBuilder.Build(ImageSide, ImageSide, colourType: 6, bitDepth: 8, rows);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => BenchTools.Invariant(text);
}
