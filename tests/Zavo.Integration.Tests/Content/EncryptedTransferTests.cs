using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Zavo.Integration.Tests.Reliability;
using Zavo.Shell.Content;
using Zavo.Shell.Crypto;

namespace Zavo.Integration.Tests.Content;

/// <summary>An encrypted release line with deltas, installed through the real server, its key service and a proxy.</summary>
public sealed class EncryptedTransferTests : IDisposable
{
    private const string Terrain = "GameData/terrain.json";

    private readonly ProxiedWorld _proxied = new();

    public void Dispose() => _proxied.Dispose();

    [Fact]
    public void AnEncryptedReleaseFetchesItsEncryptedIndexAndDeltaAndInstallsTheChangedFile()
    {
        var world = _proxied.World;
        var old = RandomNumberGenerator.GetBytes(3 * 1024 * 1024);
        var changed = (byte[])old.Clone();
        RandomNumberGenerator.Fill(changed.AsSpan(1_000_000, 100_000));
        var (oldFile, changedFile) = (Json(old), Json(changed));
        Publish(oldFile);
        Assert.True(world.Install().Succeeded);
        var next = Publish(changedFile);
        var before = (_proxied.Proxy.Paths.Count, _proxied.Proxy.BodyBytes);

        var result = world.Install();

        Assert.True(result.Succeeded, result.Error?.ToString());
        var installed = Path.Combine(world.ContentCache, "C" + next.ToString(CultureInfo.InvariantCulture), "GameData", "terrain.json");
        Assert.Equal(changedFile, File.ReadAllBytes(installed));

        // The index and the delta are served as MZG1 containers under the release key, like every release file.
        var delta = HotTransferIndex.DeltaPath(Sha256(oldFile), Sha256(changedFile));
        Assert.All([HotTransferIndex.FileName, delta], path => Assert.True(IsContainer(Path.Combine(world.ServedRoot, path)), path));
        var asked = _proxied.Proxy.Paths.Skip(before.Count).ToList();
        Assert.Contains(asked, path => path.EndsWith("/" + delta, StringComparison.Ordinal));
        Assert.DoesNotContain(asked, path => path.EndsWith("/" + Terrain, StringComparison.Ordinal));
        Assert.InRange(_proxied.Proxy.BodyBytes - before.BodyBytes, 1, changedFile.Length / 5);
    }

    private long Publish(byte[] terrain) =>
        _proxied.World.Publish(encrypted: true, transferCopies: true, content: c => c.AddData(Terrain, terrain)).Sequence;

    /// <summary>A data file that is a JSON string of <paramref name="bytes"/>, so a change of the bytes changes the same part of the file.</summary>
    private static byte[] Json(byte[] bytes) => JsonSerializer.SerializeToUtf8Bytes(Convert.ToBase64String(bytes));

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static bool IsContainer(string path)
    {
        var head = new byte[HotMzg1.Magic.Length];
        using var stream = File.OpenRead(path);
        return stream.Read(head) == head.Length && head.AsSpan().SequenceEqual(HotMzg1.Magic);
    }
}
