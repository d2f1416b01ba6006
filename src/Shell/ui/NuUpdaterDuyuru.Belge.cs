using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zavo.Shell.Ui;

public sealed partial class NuUpdaterDuyuru
{
    public const int MaxJsonBytes = 65536;

    public const long MaxImageBytes = 8388608;

    public const long MaxVideoBytes = 33554432;

    /// <summary>
    /// A revision names a media folder. Written with \z rather than $, which would also accept a
    /// final line break and let it into a path.
    /// </summary>
    public const string RevisionPattern = @"^[A-Za-z0-9_-]{1,64}\z";

    /// <summary>A media digest; it becomes the cached file's name, so \z as for <see cref="RevisionPattern"/>.</summary>
    public const string HashPattern = @"^[a-fA-F0-9]{64}\z";

    private const int Schema = 1;
    private const int MaxTitleLength = 120;
    private const int MaxBodyLength = 1500;
    private const int MaxUpdatedUtcLength = 64;
    private const int MaxJsonDepth = 8;
    private const string TypeNone = "none";
    private const string TypeImage = "image";
    private const string TypeVideo = "video";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Member names are the keys, matched exactly; unknown keys are ignored.
    private static readonly JsonSerializerOptions JsonOptions = new() { MaxDepth = MaxJsonDepth };

    /// <summary>Checks an announcement document; false for anything but a document that keeps every rule.</summary>
    public static bool TryParse(byte[]? bytes, out Veri? data)
    {
        data = null;
        if (bytes == null || bytes.Length == 0 || bytes.Length > MaxJsonBytes)
        {
            return false;
        }

        Veri? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<Veri>(StrictUtf8.GetString(bytes), JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or NotSupportedException)
        {
            return false;
        }

        if (parsed == null || !Gecerli(parsed))
        {
            return false;
        }

        data = parsed;
        return true;
    }

    /// <summary>Whether <paramref name="path"/> is the media file of <paramref name="revision"/> for a media type on the announcement server.</summary>
    public static bool GecerliMedyaYolu(string? path, string? revision, string? type)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(revision) || !RevisionRegex().IsMatch(revision))
        {
            return false;
        }

        var extensions = type switch
        {
            TypeImage => "(?:png|jpg)",
            TypeVideo => "mp4",
            _ => null,
        };
        if (extensions == null)
        {
            return false;
        }

        var pattern = "^/zavoo/patch/banner/releases/" + Regex.Escape(revision) + @"/banner\." + extensions + @"\z";
        return Regex.IsMatch(path, pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Whether the file holds exactly <paramref name="size"/> bytes whose SHA-256 is
    /// <paramref name="expectedHash"/> (either case). A file that cannot be read answers false.
    /// Touches nothing shared, so it runs on a worker task.
    /// </summary>
    public static bool DosyaDogrula(string? path, long size, string? expectedHash)
    {
        if (size < 1 || size > MaxVideoBytes || string.IsNullOrEmpty(path)
            || expectedHash == null || !HashRegex().IsMatch(expectedHash))
        {
            return false;
        }

        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != size)
            {
                return false;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            var digest = Convert.ToHexStringLower(SHA256.HashData(stream));
            return string.Equals(digest, expectedHash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The largest media file of a type; 0 for a type without media.</summary>
    private static long Limit(string? type) => type switch
    {
        TypeImage => MaxImageBytes,
        TypeVideo => MaxVideoBytes,
        _ => 0,
    };

    private static bool Gecerli(Veri veri)
    {
        if (veri.schema != Schema
            || veri.revision == null || !RevisionRegex().IsMatch(veri.revision)
            || string.IsNullOrWhiteSpace(veri.title) || veri.title.Length > MaxTitleLength
            || veri.body == null || veri.body.Length > MaxBodyLength
            || veri.updatedUtc == null || veri.updatedUtc.Length > MaxUpdatedUtcLength
            || veri.media is not { } media)
        {
            return false;
        }

        if (media.type == TypeNone)
        {
            return media.size == 0 && string.IsNullOrEmpty(media.url) && string.IsNullOrEmpty(media.sha256);
        }

        var limit = Limit(media.type);
        return limit > 0
            && media.size >= 1 && media.size <= limit
            && media.sha256 != null && HashRegex().IsMatch(media.sha256)
            && GecerliMedyaYolu(media.url, veri.revision, media.type);
    }

    [GeneratedRegex(RevisionPattern, RegexOptions.CultureInvariant)]
    private static partial Regex RevisionRegex();

    [GeneratedRegex(HashPattern, RegexOptions.CultureInvariant)]
    private static partial Regex HashRegex();

    /// <summary>The announcement document.</summary>
    public sealed class Veri
    {
        public int schema { get; init; }

        /// <summary>Names the media's release folder.</summary>
        public string? revision { get; init; }

        public string? title { get; init; }

        public string? body { get; init; }

        /// <summary>Kept as text; never interpreted.</summary>
        public string? updatedUtc { get; init; }

        public Medya? media { get; init; }
    }

    /// <summary>The announcement's media file, or "none".</summary>
    public sealed class Medya
    {
        /// <summary>"none", "image" or "video".</summary>
        public string? type { get; init; }

        /// <summary>Path of the file on the announcement server.</summary>
        public string? url { get; init; }

        public string? sha256 { get; init; }

        public long size { get; init; }
    }
}
