using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zavo.Engine.Bundles;
using Zavo.Engine.Platform;
using Zavo.Release.Signing;
using Zavo.Shell.Legacy;

namespace Zavo.Release.Legacy;

/// <summary>
/// Builds one legacy content release for one platform: its manifest payload (every member can be set to any value),
/// the files it lists, and the published layout "&lt;platform&gt;/current.json" plus
/// "&lt;platform&gt;/releases/&lt;release&gt;/files/&lt;path&gt;" below a content line's directory.
/// </summary>
public sealed class LegacyReleaseBuilder : ReleasePayloadBuilder<LegacyReleaseBuilder>
{
    /// <summary>Name of the signed manifest envelope in a platform's directory.</summary>
    public const string ManifestName = "current.json";

    private const string DataKind = "data";
    private const string BundleKind = "bundle";

    private readonly Dictionary<string, byte[]> _contents = new(StringComparer.Ordinal);

    /// <summary>
    /// Checks a signed manifest exactly as a client does, for <paramref name="platform"/> and above
    /// <paramref name="lowestSequence"/>, and returns the sequence it carries.
    /// </summary>
    /// <exception cref="InvalidDataException">A client would refuse the manifest; Base64, key, cryptographic and decoding failures propagate as raised.</exception>
    public static long VerifyAsClient(string envelope, string publicKeyXml, string platform, long lowestSequence) =>
        NuIcerikManifest.Dogrula(envelope, publicKeyXml, platform, lowestSequence).sequence;

    /// <summary>A manifest for this build's client ABI and engine version, with empty file, asset and scene lists.</summary>
    public LegacyReleaseBuilder(string platform, string release, long sequence)
        : base(Members(platform, release, sequence))
    {
        Platform = platform;
        Release = release;
    }

    /// <summary>The platform whose directory the release is published in.</summary>
    public string Platform { get; }

    /// <summary>The release's directory name on the server.</summary>
    public string Release { get; }

    /// <summary>The bytes published for each file path, in the order they were added.</summary>
    public IReadOnlyDictionary<string, byte[]> Contents => _contents;

    /// <summary>Adds a game-data file ("GameData/....json") whose size and SHA-256 are those of the bytes.</summary>
    public LegacyReleaseBuilder AddData(string path, byte[] content) => AddFile(path, DataKind, content);

    /// <summary>Adds a game-data file holding the text as UTF-8.</summary>
    public LegacyReleaseBuilder AddData(string path, string text) => AddData(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds the bundle that <paramref name="bundle"/> writes, under <paramref name="path"/> ("Bundles/....bundle").</summary>
    public LegacyReleaseBuilder AddBundle(string path, BundleWriter bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        using var bytes = new MemoryStream();
        bundle.Write(bytes);
        return AddFile(path, BundleKind, bytes.ToArray());
    }

    /// <summary>Adds a file of any kind whose size and SHA-256 are those of the bytes.</summary>
    public LegacyReleaseBuilder AddFile(string path, string kind, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return AddFile(path, kind, content.LongLength, Convert.ToHexStringLower(SHA256.HashData(content)), content);
    }

    /// <summary>Adds a file entry with the values as given and publishes <paramref name="content"/> for it, matching or not.</summary>
    public LegacyReleaseBuilder AddFile(string path, string kind, long size, string sha256, byte[] content)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(content);
        if (!NuIcerikManifest.GecerliYol(path))
        {
            throw new ArgumentException("'" + path + "' is not a plain relative path of ASCII letters, digits, '-', '.', '/' and '_'.", nameof(path));
        }

        if (!_contents.TryAdd(path, content))
        {
            throw new ArgumentException("The release already holds '" + path + "'.", nameof(path));
        }

        return Add("files", new JsonObject { ["path"] = path, ["sha256"] = sha256, ["kind"] = kind, ["size"] = size });
    }

    /// <summary>Links the resource key to an asset inside a bundle of the release.</summary>
    public LegacyReleaseBuilder AddAsset(string resource, string bundle, string asset) =>
        Add("assets", new JsonObject { ["resource"] = resource, ["bundle"] = bundle, ["asset"] = asset });

    /// <summary>Links the scene name to a scene path inside a bundle of the release.</summary>
    public LegacyReleaseBuilder AddScene(string name, string bundle, string path) =>
        Add("scenes", new JsonObject { ["name"] = name, ["bundle"] = bundle, ["path"] = path });

    /// <summary>
    /// Writes the release below <paramref name="lineRoot"/>: every file first, then the signed manifest, each
    /// through a temporary file moved into place, so a server never offers a manifest whose files are missing.
    /// Returns the envelope text.
    /// </summary>
    public string Publish(string lineRoot, ReleaseSigningKey key)
    {
        ArgumentException.ThrowIfNullOrEmpty(lineRoot);
        ArgumentNullException.ThrowIfNull(key);
        var platformRoot = Path.Combine(lineRoot, Platform);
        var filesRoot = Path.Combine(platformRoot, "releases", Release, "files");
        foreach (var (path, content) in _contents)
        {
            WriteReplacing(Path.Combine(filesRoot, path.Replace('/', Path.DirectorySeparatorChar)), content);
        }

        var envelope = Sign(key);
        WriteReplacing(Path.Combine(platformRoot, ManifestName), Encoding.UTF8.GetBytes(envelope));
        return envelope;
    }

    private LegacyReleaseBuilder Add(string arrayName, JsonObject entry)
    {
        ((JsonArray)Fields[arrayName]!).Add(entry);
        return this;
    }

    private static void WriteReplacing(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    // Both become directory names on the server.
    private static void CheckName(string name, string parameter)
    {
        if (!NuIcerikManifest.GecerliAd(name))
        {
            throw new ArgumentException("'" + name + "' is not a name of ASCII letters, digits, '_' and '-'.", parameter);
        }
    }

    // Members in the order the manifest record declares them.
    private static JsonObject Members(string platform, string release, long sequence)
    {
        CheckName(platform, nameof(platform));
        CheckName(release, nameof(release));

        return new JsonObject
        {
            ["schema"] = 1,
            ["clientAbi"] = NuIcerikManifest.ClientAbi,
            ["sequence"] = sequence,
            ["release"] = release,
            ["platform"] = platform,
            ["vemo"] = Application.EngineVersion,
            ["files"] = new JsonArray(),
            ["assets"] = new JsonArray(),
            ["scenes"] = new JsonArray(),
        };
    }
}
