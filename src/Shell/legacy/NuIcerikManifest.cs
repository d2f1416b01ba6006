using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zavo.Engine.Platform;

namespace Zavo.Shell.Legacy;

/// <summary>
/// The signed manifest of a legacy content release, with its verification and path predicates.
/// Entry lists arrive from JSON and may hold null entries until <see cref="YapiDogrula"/> has run.
/// </summary>
public sealed class NuIcerikManifest
{
    /// <summary>The only client ABI this content format serves.</summary>
    public const int ClientAbi = 3;

    /// <summary>Largest envelope text accepted, counted in UTF-8 bytes.</summary>
    public const int MaxManifestBytes = 2097152;

    /// <summary>Largest single file of a release.</summary>
    public const long MaxFileBytes = 536870912;

    private const int Schema1 = 1;
    private const int MaxFiles = 4096;
    private const long MaxTotalBytes = 4294967296;
    private const int MaxResourcePathLength = 300;
    private const int MaxNameLength = 100;
    private const int HashLength = 64;

    private const string SizeInvalid = "Güncelleme listesi boyutu geçersiz.";
    private const string SignatureMissing = "Güncelleme imzası eksik.";
    private const string SignatureInvalid = "Güncelleme imzası doğrulanamadı.";
    private const string ManifestEmpty = "Güncelleme listesi boş.";
    private const string Incompatible = "Bu içerik için uygulama sürümü uyumlu değil.";
    private const string SequenceInvalid = "Güncelleme sürümü geçersiz veya eski.";
    private const string FileListInvalid = "Güncelleme dosya listesi geçersiz.";
    private const string FileInvalid = "Güncelleme dosyası geçersiz.";
    private const string KindUnsupported = "Desteklenmeyen içerik türü.";
    private const string TooLarge = "İçerik paketi çok büyük.";
    private const string AssetInvalid = "İçerik varlık bağlantısı geçersiz.";
    private const string SceneInvalid = "İçerik sahne bağlantısı geçersiz.";
    private const string SameSequenceChanged = "Aynı sürümün içeriği değişmiş; yayın doğrulanamadı.";

    // Member names are the keys: matched exactly, unknown keys ignored, absent keys left at their defaults, compact output.
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
    };

    /// <summary>
    /// UTF-8 without a byte-order mark that refuses invalid bytes rather than replacing them,
    /// so a signed payload or a stored slot stands for exactly one text.
    /// </summary>
    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public int schema { get; init; }

    public int clientAbi { get; init; }

    public long sequence { get; init; }

    /// <summary>The release name; also its directory name on the server and on the device.</summary>
    public string release { get; init; } = string.Empty;

    public string platform { get; init; } = string.Empty;

    /// <summary>The engine version the content was built for.</summary>
    public string vemo { get; init; } = string.Empty;

    public IReadOnlyList<NuIcerikDosya>? files { get; init; }

    public IReadOnlyList<NuIcerikVarlik>? assets { get; init; }

    public IReadOnlyList<NuIcerikSahne>? scenes { get; init; }

    /// <summary>
    /// Verifies a signed envelope and the manifest inside it.
    /// Refusals are <see cref="InvalidDataException"/>s; Base64, key, cryptographic and decoding
    /// failures propagate as raised.
    /// </summary>
    public static NuIcerikManifest Dogrula(string envelope, string publicKeyXml, string platform, long lowestSequence)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        ArgumentNullException.ThrowIfNull(publicKeyXml);
        ArgumentNullException.ThrowIfNull(platform);

        // Every UTF-8 character takes at least one byte, so the length test spares counting a huge text.
        if (envelope.Length == 0 || envelope.Length > MaxManifestBytes || Encoding.UTF8.GetByteCount(envelope) > MaxManifestBytes)
        {
            throw new InvalidDataException(SizeInvalid);
        }

        var zarf = Map<Zarf>(envelope);
        if (zarf is null || string.IsNullOrEmpty(zarf.payload) || string.IsNullOrEmpty(zarf.signature))
        {
            throw new InvalidDataException(SignatureMissing);
        }

        var payload = Convert.FromBase64String(zarf.payload);
        var signature = Convert.FromBase64String(zarf.signature);

        using (var rsa = RSA.Create())
        {
            rsa.FromXmlString(publicKeyXml);
            if (!rsa.VerifyData(payload, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            {
                throw new InvalidDataException(SignatureInvalid);
            }
        }

        var manifest = Map<NuIcerikManifest>(StrictUtf8.GetString(payload))
            ?? throw new InvalidDataException(ManifestEmpty);
        manifest.YapiDogrula(platform, lowestSequence);
        return manifest;
    }

    /// <summary>Whether <paramref name="path"/> is a relative path of plain segments, at most 300 characters.</summary>
    public static bool KaynakYolu(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxResourcePathLength || path[0] == '/')
        {
            return false;
        }

        foreach (var c in path)
        {
            if (c is '\\' or ':' or '%' || char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="path"/> is a <see cref="KaynakYolu"/> made only of ASCII letters, digits, '-', '.', '/' and '_'.</summary>
    public static bool GecerliYol(string? path)
    {
        if (!KaynakYolu(path))
        {
            return false;
        }

        foreach (var c in path!)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '.' or '/' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="name"/> is 1 to 100 ASCII letters, digits, '_' or '-'.</summary>
    public static bool GecerliAd(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="hash"/> is exactly 64 lower-case hexadecimal digits.</summary>
    public static bool HashMi(string? hash)
    {
        if (hash is null || hash.Length != HashLength)
        {
            return false;
        }

        foreach (var c in hash)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> has the entry's size and SHA-256.
    /// A missing or wrong-sized file answers false; read errors propagate.
    /// </summary>
    public static bool DosyaDogrula(string path, NuIcerikDosya file)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(file);

        var info = new FileInfo(path);
        if (!info.Exists || info.Length != file.size)
        {
            return false;
        }

        // Hashed as a stream: the digest covers every byte without holding the whole file in memory.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        var digest = Convert.ToHexStringLower(SHA256.HashData(stream));
        return string.Equals(digest, file.sha256, StringComparison.Ordinal);
    }

    /// <summary>Checks the manifest's structure for this application; refusals are <see cref="InvalidDataException"/>s.</summary>
    public void YapiDogrula(string expectedPlatform, long lowestSequence)
    {
        ArgumentNullException.ThrowIfNull(expectedPlatform);

        if (schema != Schema1
            || clientAbi != ClientAbi
            || !string.Equals(vemo, Application.EngineVersion, StringComparison.Ordinal)
            || !string.Equals(platform, expectedPlatform, StringComparison.Ordinal))
        {
            throw new InvalidDataException(Incompatible);
        }

        if (sequence <= 0 || sequence < lowestSequence || !GecerliAd(release))
        {
            throw new InvalidDataException(SequenceInvalid);
        }

        if (files is null || files.Count == 0 || files.Count > MaxFiles)
        {
            throw new InvalidDataException(FileListInvalid);
        }

        var bundles = CheckFiles(files);
        CheckAssets(bundles);
        CheckScenes(bundles);
    }

    /// <summary>
    /// Refuses a manifest that reuses the sequence of <paramref name="installed"/> with other contents:
    /// a sequence names one release, so a changed one cannot be trusted.
    /// </summary>
    public void AyniSurumuDogrula(NuIcerikManifest? installed)
    {
        if (installed is not null
            && installed.sequence == sequence
            && !string.Equals(installed.ToJson(), ToJson(), StringComparison.Ordinal))
        {
            throw new InvalidDataException(SameSequenceChanged);
        }
    }

    /// <summary>The manifest as compact JSON, members in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>
    /// The text of a downloaded envelope, decoded strictly: bytes that are not UTF-8 are no envelope at all, an
    /// integrity failure "Güncelleme imzası eksik.".
    /// </summary>
    internal static string EnvelopeText(byte[] body)
    {
        try
        {
            return StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException(SignatureMissing);
        }
    }

    // Text that does not parse to the expected object maps to nothing, like an explicit null.
    private static T? Map<T>(string json)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, JsonOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static HashSet<string> CheckFiles(IReadOnlyList<NuIcerikDosya> entries)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var file in entries)
        {
            // JSON may hold null entries whatever the declared element type says.
            if (file is null
                || !GecerliYol(file.path)
                || !seen.Add(file.path)
                || !HashMi(file.sha256)
                || file.size < 1
                || file.size > MaxFileBytes)
            {
                throw new InvalidDataException(FileInvalid);
            }

            if (IsBundlePath(file))
            {
                bundles.Add(file.path);
            }
            else if (!IsDataPath(file))
            {
                throw new InvalidDataException(KindUnsupported);
            }

            total += file.size;
            if (total > MaxTotalBytes)
            {
                throw new InvalidDataException(TooLarge);
            }
        }

        return bundles;
    }

    private static bool IsDataPath(NuIcerikDosya file) =>
        file.kind == "data"
        && file.path.StartsWith("GameData/", StringComparison.Ordinal)
        && file.path.EndsWith(".json", StringComparison.Ordinal);

    private static bool IsBundlePath(NuIcerikDosya file) =>
        file.kind == "bundle"
        && file.path.StartsWith("Bundles/", StringComparison.Ordinal)
        && file.path.EndsWith(".bundle", StringComparison.Ordinal);

    private void CheckAssets(HashSet<string> bundles)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in assets ?? [])
        {
            if (entry is null
                || !KaynakYolu(entry.resource)
                || !seen.Add(entry.resource)
                || !bundles.Contains(entry.bundle ?? string.Empty)
                || !KaynakYolu(entry.asset)
                || !entry.asset.StartsWith("assets/", StringComparison.Ordinal))
            {
                throw new InvalidDataException(AssetInvalid);
            }
        }
    }

    private void CheckScenes(HashSet<string> bundles)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var scene in scenes ?? [])
        {
            if (scene is null
                || !GecerliAd(scene.name)
                || !seen.Add(scene.name)
                || !bundles.Contains(scene.bundle ?? string.Empty)
                || !KaynakYolu(scene.path)
                || !(scene.path.StartsWith("Assets/", StringComparison.Ordinal) || scene.path.StartsWith("assets/", StringComparison.Ordinal))
                || !scene.path.EndsWith(".vemo", StringComparison.Ordinal))
            {
                throw new InvalidDataException(SceneInvalid);
            }
        }
    }
}
