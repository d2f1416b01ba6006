/*
 * Checks the announcement rules at the level of bytes, strings and one local file, without a
 * server or a running world. The parsing tests build a document with AnnouncementDocument, alter
 * it or its bytes, and pass the result to NuUpdaterDuyuru.TryParse. The path, cache name, file and
 * origin tests call their static helpers directly. xUnit creates a new instance for each test
 * case, so the temporary folder made in the field initialiser is not shared between cases, and
 * Dispose deletes it with its contents.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zavo.Shell.Launcher;
using Zavo.Shell.Ui;

namespace Zavo.Shell.Tests.Ui;

public sealed class NuUpdaterDuyuruDocumentTests : IDisposable
{
    /// <summary>
    /// Seven bytes that only begin like a PNG. Nothing here decodes them, as the tests need just
    /// their length and their SHA-256.
    /// </summary>
    private static readonly byte[] Picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-duyuru-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row pairs a label with one edit to an image document. Length rows go one step past a
    /// limit (121, 1501, 65), and a digest of 63 digits falls one short. The line break rows guard
    /// against a pattern whose end anchor also matches before a final "\n".
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Refusals => new()
    {
        { "title of 121 characters", d => d["title"] = new string('a', 121) },
        { "white-space title", d => d["title"] = " \t " },
        { "body of 1501 characters", d => d["body"] = new string('b', 1501) },
        { "missing body", d => d.Remove("body") },
        { "updatedUtc of 65 characters", d => d["updatedUtc"] = new string('1', 65) },
        { "schema 2", d => d["schema"] = 2 },
        { "revision with a final line break", d => d["revision"] = "r1\n" },
        { "revision with a dot", d => d["revision"] = "r.1" },
        { "missing media", d => d.Remove("media") },
        { "unknown media type", d => d["media"]!["type"] = "audio" },
        { "upper-case video extension", d => { d["media"]!["type"] = "video"; d["media"]!["url"] = $"/zavoo/patch/banner/releases/{AnnouncementDocument.Revision}/banner.MP4"; } },
        { "another revision's folder", d => d["media"]!["url"] = "/zavoo/patch/banner/releases/r-other/banner.png" },
        { "a query after the path", d => d["media"]!["url"] = AnnouncementDocument.ImagePath + "?v=2" },
        { "another host", d => d["media"]!["url"] = "https://elsewhere.example" + AnnouncementDocument.ImagePath },
        { "a video path for an image", d => d["media"]!["url"] = $"/zavoo/patch/banner/releases/{AnnouncementDocument.Revision}/banner.mp4" },
        { "digest with a final line break", d => d["media"]!["sha256"] = new string('a', 64) + "\n" },
        { "short digest", d => d["media"]!["sha256"] = new string('a', 63) },
        { "size 0", d => d["media"]!["size"] = 0 },
        { "image above its limit", d => d["media"]!["size"] = NuUpdaterDuyuru.MaxImageBytes + 1 },
        { "schema as text", d => d["schema"] = "1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesADocumentBreakingARule(string name, Action<JsonObject> change)
    {
        // Built anew for each row, because the change edits the JSON tree in place.
        var document = AnnouncementDocument.Image(Picture);
        change(document);

        // The row's label is the assertion message, so a wrongly accepted document is reported by
        // the rule it broke.
        Assert.False(NuUpdaterDuyuru.TryParse(AnnouncementDocument.Bytes(document), out var data), name);
        Assert.Null(data);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void MediaNoneNeedsSizeZeroAndNoAddress(long size, bool accepted)
    {
        // Only the size differs between the two rows: with media "none", 0 is accepted and 1 is
        // refused.
        var document = AnnouncementDocument.None();
        document["media"]!["size"] = size;

        Assert.Equal(accepted, NuUpdaterDuyuru.TryParse(AnnouncementDocument.Bytes(document), out _));
    }

    [Fact]
    public void AcceptsUnknownKeysAnUpperCaseDigestAndAVideoUpToItsOwnLimit()
    {
        var document = AnnouncementDocument.Video(Picture);
        // Hex digits mean the same in either case, so the parser has to take the upper-case form
        // too.
        document["media"]!["sha256"] = document["media"]!["sha256"]!.GetValue<string>().ToUpperInvariant();
        document["media"]!["size"] = NuUpdaterDuyuru.MaxVideoBytes;
        document["link"] = "https://example.invalid/";

        Assert.True(NuUpdaterDuyuru.TryParse(AnnouncementDocument.Bytes(document), out var data));
        Assert.Equal(("Kış Etkinliği", "video", NuUpdaterDuyuru.MaxVideoBytes), (data!.title, data.media!.type, data.media.size));
    }

    [Theory]
    [InlineData(NuUpdaterDuyuru.MaxJsonBytes, true)]
    [InlineData(NuUpdaterDuyuru.MaxJsonBytes + 1, false)]
    public void DocumentSizeIsCappedAt64KiB(int length, bool accepted)
    {
        var bytes = AnnouncementDocument.Bytes(AnnouncementDocument.None());
        // Trailing spaces are legal JSON whitespace, so the content stays valid and the total
        // length alone decides: exactly MaxJsonBytes passes, one byte more fails.
        var padded = bytes.Concat(Enumerable.Repeat((byte)' ', length - bytes.Length)).ToArray();

        Assert.Equal(accepted, NuUpdaterDuyuru.TryParse(padded, out _));
    }

    /// <summary>
    /// The rows fail for different reasons: 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot
    /// continue, "[]" and "null" are valid JSON but not objects, and the last input is empty.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 })]
    [InlineData(new byte[] { (byte)'[', (byte)']' })]
    [InlineData(new byte[] { (byte)'n', (byte)'u', (byte)'l', (byte)'l' })]
    [InlineData(new byte[0])]
    public void RefusesBytesThatAreNoDocument(byte[] bytes)
    {
        Assert.False(NuUpdaterDuyuru.TryParse(bytes, out _));
        Assert.False(NuUpdaterDuyuru.TryParse(null, out _));
    }

    [Fact]
    public void RefusesInvalidUtf8InsideAText()
    {
        var bytes = AnnouncementDocument.Bytes(AnnouncementDocument.None());
        var broken = bytes.ToArray();
        // The ASCII decoder yields one character per byte, so the index found is also a byte
        // offset. The searched text is 9 characters long, so adding 9 lands on the first byte of
        // the title's value. 0xFF can't occur in UTF-8. The search relies on JSON written without
        // a space after the colon.
        broken[Encoding.ASCII.GetString(bytes).IndexOf("\"title\":\"", StringComparison.Ordinal) + 9] = 0xFF;

        Assert.False(NuUpdaterDuyuru.TryParse(broken, out _));
    }

    /// <summary>
    /// The path has to match exactly: folder equal to the revision, case included, and a file
    /// extension that suits the type. "jpg" passes where "jpeg" does not, "png" is refused for a
    /// video, and type "none" has no valid path.
    /// </summary>
    [Theory]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.png", "r1", "image", true)]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.jpg", "r1", "image", true)]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.mp4", "r1", "video", true)]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.jpeg", "r1", "image", false)]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.png", "r1", "video", false)]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.png", "r1", "none", false)]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.png\n", "r1", "image", false)]
    [InlineData("/zavoo/patch/banner/releases/r1/../banner.png", "r1", "image", false)]
    [InlineData("/ZAVOO/patch/banner/releases/r1/banner.png", "r1", "image", false)]
    [InlineData("/zavoo/patch/banner/releases/r1/banner.png", "", "image", false)]
    [InlineData("", "r1", "image", false)]
    public void MediaPathMustBeTheRevisionsBannerFile(string path, string revision, string type, bool valid)
    {
        Assert.Equal(valid, NuUpdaterDuyuru.GecerliMedyaYolu(path, revision, type));
    }

    [Theory]
    [InlineData("image", "/zavoo/patch/banner/releases/r1/banner.png", "png")]
    [InlineData("image", "/zavoo/patch/banner/releases/r1/banner.jpg", "jpg")]
    [InlineData("video", "/zavoo/patch/banner/releases/r1/banner.mp4", "mp4")]
    public void CachedNameIsTheLowerCaseDigestAndTheTypesExtension(string type, string url, string extension)
    {
        // The digest goes in as upper-case and must come out as lower-case, so both spellings lead
        // to one cache file. Type "image" gives "png" in one row and "jpg" in another, so the type
        // alone can't determine the extension.
        var media = new NuUpdaterDuyuru.Medya { type = type, url = url, sha256 = new string('A', 64), size = 1 };

        Assert.Equal(new string('a', 64) + "." + extension, NuUpdaterDuyuru.CacheFileName(media));
    }

    [Fact]
    public void FileCheckNeedsTheExactSizeAndDigestInEitherCase()
    {
        var path = Path.Combine(_dir, "banner.png");
        File.WriteAllBytes(path, Picture);
        var digest = Convert.ToHexStringLower(SHA256.HashData(Picture));

        // The first two calls differ only in the digest's case. The calls after them change one
        // argument at a time, so each refusal has a single cause.
        Assert.True(NuUpdaterDuyuru.DosyaDogrula(path, Picture.Length, digest));
        Assert.True(NuUpdaterDuyuru.DosyaDogrula(path, Picture.Length, digest.ToUpperInvariant()));
        Assert.False(NuUpdaterDuyuru.DosyaDogrula(path, Picture.Length + 1, digest));
        Assert.False(NuUpdaterDuyuru.DosyaDogrula(path, Picture.Length, new string('0', 64)));
        Assert.False(NuUpdaterDuyuru.DosyaDogrula(path, Picture.Length, digest + "\n"));
        Assert.False(NuUpdaterDuyuru.DosyaDogrula(path, 0, digest));
        Assert.False(NuUpdaterDuyuru.DosyaDogrula(path, NuUpdaterDuyuru.MaxVideoBytes + 1, digest));
        Assert.False(NuUpdaterDuyuru.DosyaDogrula(Path.Combine(_dir, "missing.png"), Picture.Length, digest));
        // A path that names a folder has to give false like the missing file above, not an
        // exception.
        Assert.False(NuUpdaterDuyuru.DosyaDogrula(_dir, Picture.Length, digest));
    }

    /// <summary>
    /// Each row adds one thing to a bare HTTPS origin or takes it away: the scheme, a path, user
    /// information or a query.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("https://127.0.0.1/banner/")]
    [InlineData("https://user@127.0.0.1/")]
    [InlineData("https://127.0.0.1/?x=1")]
    public void OriginMustBeABareHttpsOrigin(string origin)
    {
        Assert.Throws<ArgumentException>(() => NuUpdaterDuyuru.CheckOrigin(new Uri(origin)));
        // The rule also holds where the origin is configured, so a bad value already fails while
        // the object is being initialised.
        Assert.Throws<ArgumentException>(() => new ShellServices { AnnouncementOrigin = new Uri(origin) });
    }
}
