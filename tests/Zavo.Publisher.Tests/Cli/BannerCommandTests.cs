/*
 * Tests publishing the announcement banner: a current.json document plus an optional media file
 * under releases, in a directory named after the revision. One test uses BannerPublisher directly
 * to watch the order of its renames, and the others run the command line and check exit codes,
 * messages and files. The test instance holds a temporary directory that Root and Document are
 * derived from, and Dispose removes it. Media and Sized create input files outside Root, so they
 * never show up in listings of what is served.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

public sealed class BannerCommandTests : IDisposable
{
    /// <summary>
    /// These samples carry just the leading bytes that identify each format, followed by random
    /// filler. They pass a signature check but would not decode as real media.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. RandomNumberGenerator.GetBytes(5000)];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, .. RandomNumberGenerator.GetBytes(5000)];
    private static readonly byte[] Mp4 = [0, 0, 0, 0x20, (byte)'f', (byte)'t', (byte)'y', (byte)'p', .. RandomNumberGenerator.GetBytes(70_000)];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a banner
    /// root.
    /// </summary>
    private readonly TempDirectory _temp = new();

    private string Root => _temp.Combine("banner");

    private string Document => Path.Combine(Root, "current.json");

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("banner.png", "image", "png")]
    [InlineData("Banner.JPEG", "image", "jpg")]
    [InlineData("intro.mp4", "video", "mp4")]
    public void WritesTheMediaFirstAndADocumentNamingItsSizeAndDigest(string file, string type, string extension)
    {
        // The extension is the one expected in the published name: Banner.JPEG must come out as
        // jpg, in lower case and shortened.
        var bytes = extension switch { "png" => Png, "jpg" => Jpeg, _ => Mp4 };
        var media = Media(file, bytes);
        var renamed = new List<string>();
        var publisher = new BannerPublisher(Root) { Renamed = renamed.Add };

        var text = publisher.Publish("spring-2", "Bahar güncellemesi", "Yeni bölge açıldı.", "2026-04-01T10:00:00Z", media);

        Assert.Equal(text, File.ReadAllText(Document));
        using var json = JsonDocument.Parse(text);
        var document = json.RootElement;
        // The names are compared as a sequence, so reordering the document's properties fails the
        // test too.
        Assert.Equal(
            ["schema", "revision", "title", "body", "updatedUtc", "media"],
            document.EnumerateObject().Select(p => p.Name));
        Assert.Equal((1, "spring-2", "Bahar güncellemesi", "Yeni bölge açıldı.", "2026-04-01T10:00:00Z"), (
            document.GetProperty("schema").GetInt32(), document.GetProperty("revision").GetString(), document.GetProperty("title").GetString(),
            document.GetProperty("body").GetString(), document.GetProperty("updatedUtc").GetString()));
        var mediaEntry = document.GetProperty("media");
        var url = mediaEntry.GetProperty("url").GetString()!;
        Assert.Equal(type, mediaEntry.GetProperty("type").GetString());
        // The published file is always called banner, whatever the source was called. The source
        // intro.mp4 becomes releases/spring-2/banner.mp4.
        Assert.Matches("^/zavoo/patch/banner/releases/" + Regex.Escape("spring-2") + "/banner\\." + (type == "video" ? "mp4" : "(?:png|jpg)") + "$", url);
        Assert.EndsWith("." + extension, url, StringComparison.Ordinal);
        // Cutting the public prefix off the URL leaves the path below Root, which proves that the
        // URL leads to the stored file.
        var served = Path.Combine(Root, url["/zavoo/patch/banner/".Length..]);
        Assert.Equal(bytes, File.ReadAllBytes(served));
        Assert.Equal(bytes.LongLength, mediaEntry.GetProperty("size").GetInt64());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), mediaEntry.GetProperty("sha256").GetString());
        // The media must be in place before the document that names it. In the other order a
        // reader could follow a URL to a file that is not there yet.
        Assert.Equal([served, Document], renamed);
        // The full listing shows that no temporary file remains. In ordinal order current.json
        // sorts before releases.
        Assert.Equal([Document, served], Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ATextOnlyAnnouncementHasNoMediaAndReplacesTheDocumentWithoutTouchingOlderMedia()
    {
        Assert.Equal(0, Run(out _, "banner", "--root", Root, "--revision", "r1", "--title", "Eski", "--media", Media("a.png", Png)));

        // The update time is passed as plain text that is no timestamp, and it must reach the
        // document unchanged.
        Assert.Equal(0, Run(out _, "banner", "--root", Root, "--revision", "r2", "--title", "Bakım", "--updated", "yarın"));

        using var json = JsonDocument.Parse(File.ReadAllText(Document));
        var media = json.RootElement.GetProperty("media");
        // An announcement without media still has the media object, with type none, empty strings
        // and size zero, so readers find the same fields in either case.
        Assert.Equal(("none", "", "", 0L), (media.GetProperty("type").GetString(), media.GetProperty("url").GetString(), media.GetProperty("sha256").GetString(), media.GetProperty("size").GetInt64()));
        Assert.Equal(("", "yarın"), (json.RootElement.GetProperty("body").GetString(), json.RootElement.GetProperty("updatedUtc").GetString()));
        // The media of r1 stays on disk because a client may still hold the older document that
        // points to it.
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(Root, "releases", "r1", "banner.png")));
    }

    [Fact]
    public void ARunInterruptedBeforeTheDocumentCanBeRepeatedUnderTheSameRevision()
    {
        var media = Media("a.png", Png);
        var revision = Path.Combine(Root, "releases", "r1");
        Directory.CreateDirectory(revision);
        // Plants a partly written temporary file, as a run stopped while copying the media would
        // leave it.
        File.WriteAllBytes(Path.Combine(revision, "banner.png.tmp-" + Guid.NewGuid().ToString("N")), Png[..100]);
        Assert.Equal(0, Run(out _, "banner", "--root", Root, "--revision", "r1", "--title", "T", "--media", media));
        // Removing the document recreates the other interrupted state: the media is complete but
        // nothing names it yet.
        File.Delete(Document);

        Assert.Equal(0, Run(out _, "banner", "--root", Root, "--revision", "r1", "--title", "T", "--media", media));

        // The same media under the same revision is accepted, and the planted temporary file must
        // be gone by now.
        Assert.Equal([Path.Combine(revision, "banner.png")], Directory.EnumerateFiles(revision));
        Assert.Contains("/zavoo/patch/banner/releases/r1/banner.png", File.ReadAllText(Document), StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit code 1 marks a clash with what is already published, and 2 marks input that is invalid
    /// by itself. The sizes sit right at the limits: 8388609 is one byte over 8 MiB, and 0 is one
    /// below the minimum.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        // what goes wrong, exit code, start of the message
        { "other-media-same-revision", 1, "already holds other media" },
        { "title-121", 2, "The title must not be empty and may hold at most 120" },
        { "title-blank", 2, "The title must not be empty" },
        { "body-1501", 2, "The body may hold at most 1500" },
        { "revision-dot", 2, "Revision 'r.1' must be" },
        { "gif", 2, "the banner shows a .png or .jpg image or an .mp4 video" },
        { "jpeg-named-png", 2, "does not hold PNG data" },
        { "image-too-large", 2, "holds 8388609 bytes; a banner image holds 1 to 8388608" },
        { "empty-video", 2, "holds 0 bytes; a banner video holds 1 to 33554432" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesAndKeepsTheServedAnnouncement(string problem, int exitCode, string message)
    {
        Assert.Equal(0, Run(out _, "banner", "--root", Root, "--revision", "r1", "--title", "Eski", "--media", Media("a.png", Png)));
        // Paths and contents are both captured after the good publish, so the comparison at the
        // end catches added, removed and rewritten files.
        var before = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        // Each case breaks one rule and keeps the rest valid. The other media is the PNG plus one
        // byte, so it still looks like a PNG and differs only from what r1 holds. The gif case
        // holds PNG data, so its extension is what gets refused.
        var (revision, title, body, media) = problem switch
        {
            "other-media-same-revision" => ("r1", "Yeni", "", Media("b.png", [.. Png, 1])),
            "title-121" => ("r2", new string('a', 121), "", null),
            "title-blank" => ("r2", " \t", "", null),
            "body-1501" => ("r2", "T", new string('b', 1501), null),
            "revision-dot" => ("r.1", "T", "", null),
            "gif" => ("r2", "T", "", Media("a.gif", Png)),
            "jpeg-named-png" => ("r2", "T", "", Media("c.png", Jpeg)),
            "image-too-large" => ("r2", "T", "", Sized("big.png", 8388609)),
            _ => ("r2", "T", "", Sized("empty.mp4", 0)),
        };
        // With null media the option is left out altogether, which is not the same as passing an
        // empty value.
        string[] args = ["banner", "--root", Root, "--revision", revision, "--title", title, "--body", body, .. media is null ? Array.Empty<string>() : ["--media", media]];

        var code = Run(out var error, args);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        var after = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.All(before, file => Assert.Equal(file.Value, after[file.Key]));
    }

    [Fact]
    public void ExplainsItself()
    {
        Assert.Equal(0, Run(out var help, "banner", "--help"));
        Assert.StartsWith("usage: zavo-publish banner", help, StringComparison.Ordinal);
    }

    private string Media(string name, byte[] bytes)
    {
        var path = _temp.Combine(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// SetLength creates a file of the exact size without building its bytes in memory. The file
    /// has no format signature, so the expected size message also shows that size is judged before
    /// content. The stream is closed on return, before the command opens the file.
    /// </summary>
    private string Sized(string name, long length)
    {
        var path = _temp.Combine(name);
        using var file = File.Create(path);
        file.SetLength(length);
        return path;
    }
}
