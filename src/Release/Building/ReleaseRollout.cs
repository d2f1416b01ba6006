using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Shell.Transfer;

namespace Zavo.Release.Building;

/// <summary>
/// A staged rollout of a release root: the new release's whole tree at "ROOT.rollout/", its files also placed
/// in the root beside the previous release's, and "ROOT.rollout.json" saying which share of installs gets its
/// descriptors. An install is in the share when the MurmurHash2 of its identifier (the X-Zavo-Install header)
/// falls below the percentage of 2^32, the split nginx's split_clients makes on the same header; a request
/// without the header is outside.
/// </summary>
/// <param name="Sequence">The release being rolled out.</param>
/// <param name="Percent">Share of installs served its descriptors, 0 to 100.</param>
/// <param name="Halted">Whether nobody new is served it (those who have it keep it: their floor refuses the older release).</param>
public sealed record ReleaseRollout(long Sequence, int Percent, bool Halted)
{
    /// <summary>The request header carrying an install's identifier, which the share is taken on.</summary>
    public const string InstallHeader = HotInstallId.HeaderName;

    /// <summary>The descriptors a rollout serves by share; every other file is the root's.</summary>
    public static readonly IReadOnlyList<string> SplitFiles = [ReleaseLayout.CodeEnvelope, ReleaseLayout.ContentEnvelope];

    /// <summary>The rollout's release tree beside <paramref name="root"/>.</summary>
    public static string TreeOf(string root) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + ".rollout";

    /// <summary>Buckets of the split folder: bucket b holds the installs whose hash lies in [b, b + 1) percent of 2^32.</summary>
    public const int Buckets = 100;

    /// <summary>
    /// The split folder beside <paramref name="root"/> for a static file server: "ROOT.split/B/" holds the
    /// rollout's two descriptors for every bucket B below the share, so nginx (split_clients into 100 buckets on
    /// the install header) tries "ROOT.split/$bucket/" before the root.
    /// </summary>
    public static string SplitOf(string root) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + ".split";

    /// <summary>The state file beside <paramref name="root"/>.</summary>
    public static string StateFileOf(string root) => TreeOf(root) + ".json";

    /// <summary>Whether the state serves an install with this identifier the rollout's descriptors.</summary>
    public bool Serves(string? installId) =>
        !Halted && !string.IsNullOrEmpty(installId) && Percent > 0
        && (Percent >= 100 || MurmurHash2(Encoding.UTF8.GetBytes(installId)) < (uint)((ulong)Percent * 100 * uint.MaxValue / 10000));

    /// <summary>The rollout of <paramref name="root"/>, or none.</summary>
    /// <exception cref="InvalidDataException">The state file is not one the publisher wrote.</exception>
    public static ReleaseRollout? Read(string root)
    {
        var path = StateFileOf(root);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new InvalidDataException($"{path} is empty.");
            var rollout = new ReleaseRollout(
                node["sequence"]?.GetValue<long>() ?? 0,
                node["percent"]?.GetValue<int>() ?? -1,
                node["halted"]?.GetValue<bool>() ?? false);
            return rollout.Sequence > 0 && rollout.Percent is >= 0 and <= 100 ? rollout : throw new InvalidDataException($"{path} holds no valid rollout.");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path} is not a rollout state: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Writes the state beside <paramref name="root"/> by rename, so a reader sees the old state or the new one,
    /// and the split folder for static servers, swapped in whole.
    /// </summary>
    public void Write(string root)
    {
        var split = SplitOf(root);
        var next = split + "-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(next);
        for (var bucket = 0; bucket < (Halted ? 0 : Percent); bucket++)
        {
            var folder = Path.Combine(next, bucket.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            foreach (var name in SplitFiles)
            {
                File.Copy(Path.Combine(TreeOf(root), name), Path.Combine(folder, name));
            }
        }

        if (Directory.Exists(split))
        {
            DirectorySwap.Exchange(next, split);
        }
        else
        {
            Directory.Move(next, split);
        }

        if (Directory.Exists(next))
        {
            Directory.Delete(next, recursive: true);
        }

        var path = StateFileOf(root);
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllText(temp, new JsonObject { ["sequence"] = Sequence, ["percent"] = Percent, ["halted"] = Halted }.ToJsonString());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes the rollout of <paramref name="root"/>: the state first, so no one is sent to a tree being removed.</summary>
    public static void Remove(string root)
    {
        File.Delete(StateFileOf(root));
        if (Directory.Exists(SplitOf(root)))
        {
            Directory.Delete(SplitOf(root), recursive: true);
        }

        if (Directory.Exists(TreeOf(root)))
        {
            Directory.Delete(TreeOf(root), recursive: true);
        }
    }

    /// <summary>MurmurHash2 (32-bit, seed 0), as nginx hashes split_clients keys.</summary>
    public static uint MurmurHash2(ReadOnlySpan<byte> data)
    {
        const uint Multiplier = 0x5bd1e995;
        var h = (uint)data.Length;
        while (data.Length >= 4)
        {
            var k = (uint)(data[0] | data[1] << 8 | data[2] << 16 | data[3] << 24);
            k *= Multiplier;
            k ^= k >> 24;
            k *= Multiplier;
            h *= Multiplier;
            h ^= k;
            data = data[4..];
        }

        switch (data.Length)
        {
            case 3:
                h ^= (uint)data[2] << 16;
                goto case 2;
            case 2:
                h ^= (uint)data[1] << 8;
                goto case 1;
            case 1:
                h ^= data[0];
                h *= Multiplier;
                break;
        }

        h ^= h >> 13;
        h *= Multiplier;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A readable line for listings: "rollout 10%" or "rollout halted at 10%".</summary>
    public string Describe() => Halted
        ? string.Create(CultureInfo.InvariantCulture, $"rollout halted at {Percent}%")
        : string.Create(CultureInfo.InvariantCulture, $"rollout {Percent}%");

    /// <summary>The release paths of every file below <paramref name="tree"/> but the envelopes, trust documents and timestamp.</summary>
    public static IReadOnlyList<string> ReleaseFiles(string tree) =>
        [.. Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(tree, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => !Enumerable.Contains(SplitFiles, p, StringComparer.Ordinal)
                && !string.Equals(p, HotReleasePaths.TimestampName, StringComparison.Ordinal)
                && !p.StartsWith(HotReleasePaths.TrustFolderName + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];
}
