/*
 * Feeds raw bytes to the announcement parser and checks what it accepts, not just that it
 * survives. No exception is caught, so one thrown by the parser counts as a crash, just like the
 * finding raised here. The seeds cover a document without media, an image and a video.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Zavo.Shell.Ui;

namespace Zavo.Fuzz.Targets;

/// <summary>The announcement document check over downloaded bytes. It never fails: a bad document is a false answer.</summary>
public sealed class AnnouncementTarget : IFuzzTarget
{
    public const string TargetName = "announcement";

    /// <summary>
    /// Goes into both the document and its media path, so the seeds satisfy the check that ties the
    /// two together.
    /// </summary>
    private const string Revision = "r2026-12";

    // Turkish letters stay raw UTF-8, so the strict decoder gets multi-byte sequences to chew on.
    private static readonly JsonSerializerOptions SeedOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Name => TargetName;

    public string Description => "NuUpdaterDuyuru.TryParse over an announcement document";

    public void Run(ReadOnlySpan<byte> input)
    {
        // A rejected document ends the run quietly. An accepted one must have media, and unless
        // its type is none, the path must suit the revision and type: an image in r2026-12 passes
        // only if GecerliMedyaYolu agrees.
        if (NuUpdaterDuyuru.TryParse(input.ToArray(), out var data)
            && (data?.media is not { } media || (media.type != "none" && !NuUpdaterDuyuru.GecerliMedyaYolu(media.url, data.revision, media.type))))
        {
            throw new FuzzFindingException("an accepted document has no media or a media path outside its revision");
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        yield return new("text-only.json", Document(new NuUpdaterDuyuru.Medya { type = "none" }));
        yield return new("image.json", Document(Media("image", "png", 48213)));
        yield return new("video.json", Document(Media("video", "mp4", 1_048_576)));
    }

    private static NuUpdaterDuyuru.Medya Media(string type, string extension, long size) => new()
    {
        type = type,
        url = $"/zavoo/patch/banner/releases/{Revision}/banner.{extension}",
        sha256 = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08",
        size = size,
    };

    private static byte[] Document(NuUpdaterDuyuru.Medya media) => JsonSerializer.SerializeToUtf8Bytes(new NuUpdaterDuyuru.Veri
    {
        schema = 1,
        revision = Revision,
        title = "Kış etkinliği başladı",
        body = "Yeni görevler ve ödüller seni bekliyor.",
        updatedUtc = "2026-12-20T09:00:00Z",
        media = media,
    }, SeedOptions);
}
