using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Zavo.Engine.Bundles;
using Zavo.Engine.Scenes;

namespace Zavo.Fuzz.Targets;

/// <summary>
/// The bundle reader over a bundle file, then the scene data of every scene it lists. In sealed mode
/// the target writes the correct table digest into the header first, so the table itself gets fuzzed.
/// Every refusal must be an integrity failure.
/// </summary>
public sealed class BundleTarget : IFuzzTarget
{
    public const string TargetName = "bundle";

    public string Name => TargetName;

    public string Description => "the bundle table-of-contents reader and the scene data parser over a bundle file";

    public void Run(ReadOnlySpan<byte> input)
    {
        var seal = FuzzInput.Sealed(input, out var rest);
        var bytes = rest.ToArray();
        if (seal)
        {
            Seal(bytes);
        }

        var path = Path.Combine(Path.GetTempPath(), "zavo-fuzz-" + Guid.NewGuid().ToString("N") + ".bundle");
        try
        {
            File.WriteAllBytes(path, bytes);
            using var file = File.OpenHandle(path);
            var contents = BundleFormat.Read(file, path);
            foreach (var scene in contents.Scenes)
            {
                // The reader checked the range; the entry digest is skipped, as if it had matched.
                var start = contents.DataStart + scene.Offset;
                SceneData.Parse(bytes.AsSpan((int)start, (int)scene.Length));
            }
        }
        catch (InvalidDataException)
        {
        }
        finally
        {
            File.Delete(path);
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        var town = new SceneData
        {
            Objects =
            [
                new ObjectData
                {
                    Name = "Town",
                    Components = [new ComponentData { Type = "Zavo.Gameplay.Town", Fields = { ["size"] = JsonValue.Create(3) } }],
                    Children = [new ObjectData { Name = "Gate", Active = false }],
                },
            ],
        };
        var writer = new BundleWriter("bundles/town.bundle")
            .AddText("readme", "town bundle")
            .AddAsset("icon", "text", "icon"u8.ToArray(), new SubObjectData("icon-small", "text", "i"u8.ToArray()))
            .AddScene("assets/scenes/town.vemo", town);
        using var output = new MemoryStream();
        writer.Write(output);
        yield return new("town.bin", FuzzInput.WithMode(true, output.ToArray()));
        yield return new("town-unsealed.bin", FuzzInput.WithMode(false, output.ToArray()));
    }

    private static void Seal(byte[] bytes)
    {
        if (bytes.Length < BundleFormat.HeaderSize)
        {
            return;
        }

        var tocLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        if (tocLength <= bytes.Length - BundleFormat.HeaderSize)
        {
            SHA256.HashData(bytes.AsSpan(BundleFormat.HeaderSize, (int)tocLength), bytes.AsSpan(16, 32));
        }
    }
}
