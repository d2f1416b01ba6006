using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zavo.Release.Building;

namespace Zavo.Publisher;

/// <summary>
/// Writes the announcement below a banner root: the media file as "releases/&lt;revision&gt;/banner.&lt;ext&gt;"
/// first, then "current.json", each through a flushed temporary file renamed into place, so a crash
/// never leaves a document that names media which is not complete.
/// </summary>
public sealed partial class BannerPublisher
{
    /// <summary>Name of the announcement document in the banner root.</summary>
    public const string DocumentName = "current.json";

    /// <summary>Folder of the media releases in the banner root.</summary>
    public const string ReleasesDirectory = "releases";

    public const int MaxTitleChars = 120;
    public const int MaxBodyChars = 1500;
    public const int MaxUpdatedChars = 64;
    public const long MaxImageBytes = 8388608;
    public const long MaxVideoBytes = 33554432;

    private const int CopyBufferBytes = 1 << 16;
    private const string TempMarker = ".tmp-";

    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string _root;

    /// <param name="root">The directory served below "/zavoo/patch/banner/".</param>
    public BannerPublisher(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    /// <summary>Called after every rename with the path that just came into place.</summary>
    public Action<string>? Renamed { get; set; }

    /// <summary>
    /// Publishes the announcement with the image or video at <paramref name="mediaFile"/> (none for a text-only
    /// announcement) and returns the document text. A revision folder that already holds exactly this media
    /// is reused, so a publish interrupted after the media can be run again; any other content there is refused.
    /// </summary>
    /// <exception cref="ArgumentException">A text breaks the document's rules, or the media is of an unknown kind or size.</exception>
    /// <exception cref="IOException">The revision already holds other media.</exception>
    public string Publish(string revision, string title, string body, string updatedUtc, string? mediaFile)
    {
        CheckTexts(revision, title, body, updatedUtc);
        var media = new JsonObject { ["type"] = "none", ["url"] = string.Empty, ["sha256"] = string.Empty, ["size"] = 0L };
        if (mediaFile is not null)
        {
            var (type, extension, limit) = KindOf(mediaFile);
            var name = "banner." + extension;
            var (size, sha256) = PlaceMedia(mediaFile, Path.Combine(_root, ReleasesDirectory, revision), extension, type, limit);
            media = new JsonObject
            {
                ["type"] = type,
                ["url"] = AnnouncementLayout.MediaPath + revision + "/" + name,
                ["sha256"] = sha256,
                ["size"] = size,
            };
        }

        var document = new JsonObject
        {
            ["schema"] = 1,
            ["revision"] = revision,
            ["title"] = title,
            ["body"] = body,
            ["updatedUtc"] = updatedUtc,
            ["media"] = media,
        }.ToJsonString(JsonOptions);
        var bytes = Encoding.UTF8.GetBytes(document);
        if (bytes.Length > AnnouncementLayout.MaxDocumentBytes)
        {
            throw new ArgumentException($"The announcement document would be {bytes.Length} bytes; clients accept at most {AnnouncementLayout.MaxDocumentBytes}.");
        }

        Directory.CreateDirectory(_root);
        Place(Path.Combine(_root, DocumentName), output => output.Write(bytes), overwrite: true);
        return document;
    }

    /// <summary>The current UTC time as the document's "updatedUtc" text.</summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    private static void CheckTexts(string revision, string title, string body, string updatedUtc)
    {
        ArgumentNullException.ThrowIfNull(revision);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(updatedUtc);
        if (!RevisionPattern().IsMatch(revision))
        {
            throw new ArgumentException($"Revision '{revision}' must be 1 to 64 of A-Z, a-z, 0-9, '_' and '-'.");
        }

        if (string.IsNullOrWhiteSpace(title) || title.Length > MaxTitleChars)
        {
            throw new ArgumentException($"The title must not be empty and may hold at most {MaxTitleChars} characters (it has {title.Length}).");
        }

        if (body.Length > MaxBodyChars)
        {
            throw new ArgumentException($"The body may hold at most {MaxBodyChars} characters (it has {body.Length}).");
        }

        if (updatedUtc.Length > MaxUpdatedChars)
        {
            throw new ArgumentException($"The update time text may hold at most {MaxUpdatedChars} characters.");
        }
    }

    private static (string Type, string Extension, long Limit) KindOf(string mediaFile) =>
        Path.GetExtension(mediaFile).ToLowerInvariant() switch
        {
            ".png" => ("image", "png", MaxImageBytes),
            ".jpg" or ".jpeg" => ("image", "jpg", MaxImageBytes),
            ".mp4" => ("video", "mp4", MaxVideoBytes),
            _ => throw new ArgumentException($"{mediaFile}: the banner shows a .png or .jpg image or an .mp4 video."),
        };

    private (long Size, string Sha256) PlaceMedia(string source, string directory, string extension, string type, long limit)
    {
        var size = new FileInfo(source).Length;
        if (size < 1 || size > limit)
        {
            throw new ArgumentException($"{source} holds {size} bytes; a banner {type} holds 1 to {limit}.");
        }

        var target = Path.Combine(directory, "banner." + extension);
        if (Directory.Exists(directory))
        {
            // A publish that stopped before its rename left only its temporary file, which is cleared.
            var entries = Directory.GetFileSystemEntries(directory);
            var leftovers = entries.Where(e => Path.GetFileName(e).Contains(TempMarker, StringComparison.Ordinal) && File.Exists(e)).ToList();
            if (leftovers.Count < entries.Length)
            {
                return ExistingMedia(source, entries.Except(leftovers).ToArray(), directory, target);
            }

            leftovers.ForEach(File.Delete);
        }

        Directory.CreateDirectory(directory);
        var sha256 = string.Empty;
        Place(target, output =>
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferBytes, FileOptions.SequentialScan);
            CheckSignature(input, source, extension);
            (var copied, sha256) = CopyHashing(input, output, limit);
            if (copied != size)
            {
                throw new IOException($"{source} changed while it was copied.");
            }
        }, overwrite: false);
        return (size, sha256);
    }

    // Written beside the target, flushed to the device and renamed, so the target is whole or absent.
    private void Place(string target, Action<Stream> write, bool overwrite)
    {
        var temp = target + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferBytes))
            {
                write(output);
                output.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite);
        }
        finally
        {
            File.Delete(temp);
        }

        Renamed?.Invoke(target);
    }

    // Clients cache media by digest and the document names the revision: a revision's media never changes.
    private static (long Size, string Sha256) ExistingMedia(string source, string[] entries, string directory, string target)
    {
        if (entries.Length == 1 && string.Equals(entries[0], target, StringComparison.Ordinal) && File.Exists(target))
        {
            var wanted = Digest(source);
            if (wanted == Digest(target))
            {
                return wanted;
            }
        }

        throw new IOException($"{directory} already holds other media; a published revision never changes. Choose another --revision.");
    }

    private static (long Size, string Sha256) Digest(string path)
    {
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferBytes, FileOptions.SequentialScan);
        return CopyHashing(input, Stream.Null, long.MaxValue);
    }

    private static (long Size, string Sha256) CopyHashing(Stream input, Stream output, long limit)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[CopyBufferBytes];
        long total = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            total += read;
            if (total > limit)
            {
                throw new IOException("The media file grew beyond its limit while it was copied.");
            }

            hash.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
        }

        return (total, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }

    // A file with the wrong bytes would pass every check and only fail to show on the players' screens.
    private static void CheckSignature(FileStream input, string source, string extension)
    {
        Span<byte> head = stackalloc byte[8];
        var read = input.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        input.Position = 0;
        var valid = extension switch
        {
            "png" => read == 8 && head.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]),
            "mp4" => read == 8 && head[4..8].SequenceEqual("ftyp"u8),
            _ => read >= 3 && head[..3].SequenceEqual((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]),
        };
        if (!valid)
        {
            throw new ArgumentException($"{source} does not hold {extension.ToUpperInvariant()} data.");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex RevisionPattern();
}
