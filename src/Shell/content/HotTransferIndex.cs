using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavo.Shell.Content;

/// <summary>
/// The optional list, beside the content descriptor, of smaller ways to fetch a release's files: a zstd copy of a
/// whole file, and deltas from older versions of it (zstd frames against the old file). It is not signed; it is
/// bound to the signed descriptor by that descriptor's payload digest, names files only by their signed path,
/// digest and size, and fixes no address of its own: every copy lies at a path made of digests
/// (<see cref="CompressedPath"/>, <see cref="DeltaPath"/>). Whatever it says, the result of every copy is checked
/// against the file's signed size and SHA-256, and a file it leads astray is fetched whole.
/// </summary>
public sealed class HotTransferIndex
{
    /// <summary>The index's name beside the descriptors.</summary>
    public const string FileName = "hot-transfer.json";

    /// <summary>The folder below the release root holding the copies.</summary>
    public const string Directory = "transfer/";

    /// <summary>Largest index accepted.</summary>
    public const int MaxBytes = 8388608;

    /// <summary>Most deltas listed for one file.</summary>
    public const int MaxDeltasPerFile = 16;

    /// <summary>The only schema written and read.</summary>
    public const int CurrentSchema = 1;

    private static readonly JsonSerializerOptions Options = new()
    {
        MaxDepth = 8,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly Dictionary<string, FileCopies> _byPath;

    private HotTransferIndex(Dictionary<string, FileCopies> byPath) => _byPath = byPath;

    /// <summary>An index listing nothing: every file is fetched whole.</summary>
    public static HotTransferIndex Empty { get; } = new([]);

    /// <summary>Files listed with at least one usable copy.</summary>
    public int Count => _byPath.Count;

    /// <summary>Path of the zstd copy of the file whose SHA-256 is <paramref name="sha256"/>.</summary>
    public static string CompressedPath(string sha256) => Directory + sha256 + ".zst";

    /// <summary>Path of the delta that turns the file <paramref name="fromSha256"/> into the file <paramref name="sha256"/>.</summary>
    public static string DeltaPath(string fromSha256, string sha256) => Directory + fromSha256 + "-" + sha256 + ".zst";

    /// <summary>The index text for <paramref name="contentPayloadSha256"/> and <paramref name="files"/>.</summary>
    public static byte[] Write(string contentPayloadSha256, IReadOnlyList<Document.FileEntry> files) =>
        JsonSerializer.SerializeToUtf8Bytes(new Document { Schema = CurrentSchema, Content = contentPayloadSha256, Files = [.. files] }, Options);

    /// <summary>
    /// Reads an index for <paramref name="content"/>. Entries that do not match a signed file, and copies not smaller
    /// than the file, are left out.
    /// </summary>
    /// <exception cref="InvalidDataException">Not an index, too large, or bound to other content.</exception>
    public static HotTransferIndex Read(byte[] bytes, HotVerifiedContent content)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(content);
        if (bytes.Length > MaxBytes)
        {
            throw new InvalidDataException("Aktarım dizini çok büyük.");
        }

        Document? document;
        try
        {
            document = JsonSerializer.Deserialize<Document>(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Aktarım dizini JSON geçersiz.", e);
        }

        if (document is not { Schema: CurrentSchema, Files: not null } || !string.Equals(document.Content, content.PayloadSha256, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Aktarım dizini bu içerik descriptor'ına bağlı değil.");
        }

        var signed = content.Files.ToDictionary(file => file.Path, StringComparer.Ordinal);
        var byPath = new Dictionary<string, FileCopies>(StringComparer.Ordinal);
        foreach (var entry in document.Files)
        {
            if (entry?.Path is not { } path
                || !signed.TryGetValue(path, out var file)
                || !string.Equals(entry.Sha256, file.Sha256, StringComparison.Ordinal)
                || entry.Size != file.Size
                || byPath.ContainsKey(path))
            {
                continue;
            }

            var compressed = entry.Zstd is > 0 and var zstd && zstd < file.Size ? zstd : (long?)null;
            var deltas = (entry.Deltas ?? [])
                .Where(delta => delta is not null && HotContentDescriptor.ValidHash(delta.From) && delta.FromSize >= 0 && delta.Size > 0 && delta.Size < file.Size)
                .Take(MaxDeltasPerFile)
                .Select(delta => new Delta(delta!.From!, delta.FromSize, delta.Size))
                .ToArray();
            if (compressed is not null || deltas.Length > 0)
            {
                byPath[path] = new FileCopies(compressed, deltas);
            }
        }

        return new HotTransferIndex(byPath);
    }

    /// <summary>What the index offers for the signed file at <paramref name="path"/>, or none.</summary>
    public FileCopies? For(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>The usable copies of one file: the size of its zstd copy, if any, and its deltas.</summary>
    public sealed record FileCopies(long? CompressedSize, IReadOnlyList<Delta> Deltas);

    /// <summary>A delta from the file with SHA-256 <paramref name="From"/> and length <paramref name="FromSize"/>, of <paramref name="Size"/> bytes.</summary>
    public sealed record Delta(string From, long FromSize, long Size);

    /// <summary>The index as written: JSON keys as the members are named, in camel case.</summary>
    public sealed class Document
    {
        [JsonPropertyName("schema")]
        public int Schema { get; set; }

        /// <summary>Payload digest of the content descriptor this index belongs to.</summary>
        [JsonPropertyName("content")]
        public string? Content { get; set; }

        [JsonPropertyName("files")]
        public List<FileEntry?>? Files { get; set; }

        /// <summary>One signed file (path, SHA-256, size as signed) and its copies.</summary>
        public sealed class FileEntry
        {
            [JsonPropertyName("path")]
            public string? Path { get; set; }

            [JsonPropertyName("sha256")]
            public string? Sha256 { get; set; }

            [JsonPropertyName("size")]
            public long Size { get; set; }

            /// <summary>Length of the zstd copy at <see cref="CompressedPath"/>, or none.</summary>
            [JsonPropertyName("zstd")]
            public long? Zstd { get; set; }

            [JsonPropertyName("deltas")]
            public List<DeltaEntry?>? Deltas { get; set; }
        }

        /// <summary>A delta at <see cref="DeltaPath"/> from the file <see cref="From"/> of <see cref="FromSize"/> bytes.</summary>
        public sealed class DeltaEntry
        {
            [JsonPropertyName("from")]
            public string? From { get; set; }

            [JsonPropertyName("fromSize")]
            public long FromSize { get; set; }

            [JsonPropertyName("size")]
            public long Size { get; set; }
        }
    }
}
