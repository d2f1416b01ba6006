/*
 * Builds announcement JSON for tests. None gives a complete document without media; Image and
 * Video go through With, which starts from a new None and fills in a title and a media block
 * matching the given bytes. Each call returns a separate object, so a test can change keys before
 * Bytes turns it into UTF-8.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Zavo.Shell.Tests.Ui;

/// <summary>Announcement documents for tests: a valid one, changed key by key.</summary>
public static class AnnouncementDocument
{
    /// <summary>
    /// Used both as the document's revision and inside the media paths, which keeps the two in
    /// agreement.
    /// </summary>
    public const string Revision = "r-2026_12";

    public static string ImagePath => $"/zavoo/patch/banner/releases/{Revision}/banner.png";

    /// <summary>
    /// A given path replaces the URL while the hash and size still match the bytes, so a test can
    /// vary the path alone.
    /// </summary>
    public static JsonObject Image(byte[] media, string? path = null) => With("image", path ?? ImagePath, media);

    public static JsonObject Video(byte[] media) => With("video", $"/zavoo/patch/banner/releases/{Revision}/banner.mp4", media);

    public static JsonObject None() => new()
    {
        ["schema"] = 1,
        ["revision"] = Revision,
        ["title"] = "Bakım",
        ["body"] = "Sunucular 03:00'te yenilenecek.",
        ["updatedUtc"] = "2026-12-23T10:00:00Z",
        ["media"] = new JsonObject { ["type"] = "none", ["url"] = "", ["sha256"] = "", ["size"] = 0 },
    };

    public static byte[] Bytes(JsonNode document) => Encoding.UTF8.GetBytes(document.ToJsonString());

    private static JsonObject With(string type, string path, byte[] media)
    {
        var document = None();
        document["title"] = "Kış Etkinliği";
        document["media"] = new JsonObject
        {
            ["type"] = type,
            ["url"] = path,
            ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(media)),
            ["size"] = media.LongLength,
        };
        return document;
    }
}
