using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;
using UiImage = Zavo.Engine.Ui.Image;

namespace Zavo.Shell.Ui;

/// <summary>
/// The announcement inside the patcher panel: a title, a body and one image or looping silent
/// video from the announcement server. Media are checked against the size and SHA-256 the document
/// declares and kept in a cache folder. Any failure leaves the banner empty and is reported to no one.
/// </summary>
public sealed partial class NuUpdaterDuyuru : Component
{
    /// <summary>Folder of verified media inside the temporary cache directory.</summary>
    public const string CacheFolderName = "ZavoUpdaterBanner";

    /// <summary>The one line this component logs.</summary>
    public const string VideoWarning = "[UpdaterDuyuru] Video açılamadı.";

    /// <summary>Largest accepted announcement document.</summary>
    public const int MaxJsonBytes = 65536;

    /// <summary>Largest accepted image.</summary>
    public const long MaxImageBytes = 8388608;

    /// <summary>Largest accepted video.</summary>
    public const long MaxVideoBytes = 33554432;

    /// <summary>
    /// A revision names a media folder. Written with \z rather than $, which would also accept a
    /// final line break and let it into a path.
    /// </summary>
    public const string RevisionPattern = @"^[A-Za-z0-9_-]{1,64}\z";

    /// <summary>A media digest; it becomes the cached file's name, so \z as for <see cref="RevisionPattern"/>.</summary>
    public const string HashPattern = @"^[a-fA-F0-9]{64}\z";

    internal const int MediaTimeoutSeconds = 30;

    private const int DocumentTimeoutSeconds = 10;
    private const int VideoWidth = 1024;
    private const int VideoHeight = 576;
    private const float ReferenceWidth = 1544f;
    private const float ReferenceHeight = 1024f;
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

    private Uri? _origin;

    private Label? _title;
    private Label? _body;
    private UiImage? _image;
    private RawImage? _videoImage;
    private PixelTexture? _texture;
    private RenderTexture? _renderTexture;
    private VideoSurface? _player;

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

        if (parsed == null || !Valid(parsed))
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
    internal static long Limit(string? type) => type switch
    {
        TypeImage => MaxImageBytes,
        TypeVideo => MaxVideoBytes,
        _ => 0,
    };

    private static bool Valid(Veri document)
    {
        if (document.schema != Schema
            || document.revision == null || !RevisionRegex().IsMatch(document.revision)
            || string.IsNullOrWhiteSpace(document.title) || document.title.Length > MaxTitleLength
            || document.body == null || document.body.Length > MaxBodyLength
            || document.updatedUtc == null || document.updatedUtc.Length > MaxUpdatedUtcLength
            || document.media is not { } media)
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
            && GecerliMedyaYolu(media.url, document.revision, media.type);
    }

    [GeneratedRegex(RevisionPattern, RegexOptions.CultureInvariant)]
    private static partial Regex RevisionRegex();

    [GeneratedRegex(HashPattern, RegexOptions.CultureInvariant)]
    private static partial Regex HashRegex();

    /// <summary>
    /// The announcement server's origin (https, a host and perhaps a port; a setting of the build), set before
    /// <see cref="Baslat"/>. Without one, no announcement is fetched.
    /// </summary>
    /// <exception cref="ArgumentException">Not an absolute https origin without user, path, query or fragment.</exception>
    public Uri? Origin
    {
        get => _origin;
        set => _origin = CheckOrigin(value);
    }

    /// <summary>The document's address on <see cref="Origin"/>, or none without an origin.</summary>
    public Uri? CurrentUrl => Origin is { } origin ? new Uri(origin, HotReleasePaths.AnnouncementPath) : null;

    /// <summary>The media cache folder.</summary>
    public static string CacheFolder => Path.Combine(Application.TemporaryCachePath, CacheFolderName);

    /// <summary>Where the document and its media are fetched.</summary>
    internal static IHotHttp Http => EngineHotHttp.Instance;

    /// <summary>The loading routine once started; done when the banner has everything it will show.</summary>
    internal Routine? Loading { get; private set; }

    /// <summary>
    /// Builds the title, body, image and video elements under <paramref name="zemin"/> and starts
    /// loading the announcement. Does nothing without a backdrop.
    /// </summary>
    public void Baslat(RectLayout? zemin)
    {
        if (zemin == null)
        {
            return;
        }

        var area = zemin.Owner;
        _title = Text(area, "DuyuruBaslik", 640, 829, 1460, 890, 38, bold: true);
        _body = Text(area, "DuyuruMetin", 645, 313, 1455, 407, 24, bold: false);
        _image = Element(area, "DuyuruGorseli", 597, 304, 1498, 903).AddComponent<UiImage>();
        _image.PreserveAspect = true;
        _image.HitTarget = false;
        // The video keeps its ratio inside the banner's rectangle, not inside the whole backdrop, so
        // its element sits in a frame of that rectangle that is always shown.
        var videoArea = Element(area, "DuyuruVideoAlani", 597, 304, 1498, 903);
        videoArea.SetActive(true);
        _videoImage = Element(videoArea, "DuyuruVideosu", 0, 0, ReferenceWidth, ReferenceHeight).AddComponent<RawImage>();
        _videoImage.HitTarget = false;
        Loading = StartRoutine(Yukle());
    }

    /// <summary>An announcement origin as given, or none.</summary>
    /// <exception cref="ArgumentException">Not an absolute https origin without user, path, query or fragment.</exception>
    public static Uri? CheckOrigin(Uri? origin)
    {
        if (origin != null && !HotHttpsAddress.IsOrigin(origin))
        {
            throw new ArgumentException("The announcement origin must be an https origin without path, query or fragment.", nameof(origin));
        }

        return origin;
    }

    /// <summary>The cached file's name for a media entry: the lower-cased digest and the type's extension.</summary>
    public static string CacheFileName(Medya media)
    {
        ArgumentNullException.ThrowIfNull(media);
        var extension = media.type == TypeVideo ? "mp4"
            : media.url != null && media.url.EndsWith(".png", StringComparison.Ordinal) ? "png" : "jpg";
        return media.sha256!.ToLowerInvariant() + "." + extension;
    }

    protected override void OnDestroyed()
    {
        if (_player != null)
        {
            _player.Prepared -= VideoHazir;
            _player.ErrorReceived -= VideoHatasi;
            _player.Stop();
        }

        if (_image != null)
        {
            _image.Sprite = null;
        }

        _texture?.Destroy();
        _renderTexture?.Destroy();
    }

    private static EngineObject Element(EngineObject parent, string name, float left, float bottom, float right, float top)
    {
        var item = parent.World.CreateObject(name, parent);
        item.AddComponent<RectLayout>().SetArea(
            new Vector2(left / ReferenceWidth, bottom / ReferenceHeight),
            new Vector2(right / ReferenceWidth, top / ReferenceHeight));
        item.SetActive(false);
        return item;
    }

    private static Label Text(EngineObject parent, string name, float left, float bottom, float right, float top, float size, bool bold)
    {
        var label = Element(parent, name, left, bottom, right, top).AddComponent<Label>();
        label.FontSize = size;
        label.Bold = bold;
        label.Horizontal = HorizontalAlign.Center;
        label.Vertical = VerticalAlign.Middle;
        label.Color = UiColor.White;
        label.Wrap = true;
        label.Ellipsis = true;
        label.HitTarget = false;
        return label;
    }

    internal static void Sil(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover file is harmless: it never has a digest's name, so it is never shown.
        }
    }

    /// <summary>Waits one frame at a time until <paramref name="task"/> has finished.</summary>
    internal static IEnumerator WaitFor(Task<bool> task)
    {
        while (!task.IsCompleted)
        {
            yield return null;
        }
    }

    private IEnumerator Yukle()
    {
        if (CurrentUrl is not { } currentUrl)
        {
            yield break;
        }

        // The request starts once the first frame with the panel was drawn (two frames on): before it, the
        // request's set-up would only hold that frame back.
        yield return null;
        yield return null;

        Veri? document;
        using (var call = Http.GetBuffered(currentUrl, DocumentTimeoutSeconds, MaxJsonBytes))
        {
            while (!call.IsDone)
            {
                if (call.BytesReceived > MaxJsonBytes)
                {
                    call.Abort();
                    yield break;
                }

                yield return null;
            }

            if (!call.Succeeded || call.BodyTooLarge || call.Body is not { Length: <= MaxJsonBytes } body)
            {
                yield break;
            }

            // Checked beside the frames: the document usually arrives in the frame that takes the update check's
            // first answers, and its first reading sets the serializer up for its type.
            var parse = Task.Run(() => TryParse(body, out var parsed) ? parsed : null);
            while (!parse.IsCompleted)
            {
                yield return null;
            }

            document = parse.GetAwaiter().GetResult();
            if (document is null)
            {
                yield break;
            }
        }

        _title!.Text = document!.title!;
        _body!.Text = document.body!;
        var media = document.media!;
        if (media.type == TypeNone)
        {
            yield break;
        }

        string cached;
        try
        {
            Directory.CreateDirectory(CacheFolder);
            cached = Path.Combine(CacheFolder, CacheFileName(media));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            yield break;
        }

        var check = Task.Run(() => DosyaDogrula(cached, media.size, media.sha256));
        yield return WaitFor(check);
        if (!check.Result)
        {
            var download = new AnnouncementMediaDownload(Path.Combine(CacheFolder, SystemHotRandom.Instance.NewName() + ".tmp"), cached, media);
            yield return download.Run(Http, new Uri(Origin!, media.url));
            if (!download.Succeeded)
            {
                yield break;
            }
        }

        if (media.type == TypeImage)
        {
            // Read and decoded beside the frames: the picture arrives in the frame that also takes the update
            // check's first answers.
            var decode = Task.Run(() => ReadImage(cached));
            while (!decode.IsCompleted)
            {
                yield return null;
            }

            if (decode.GetAwaiter().GetResult() is { } texture)
            {
                ShowImage(texture);
            }
        }
        else
        {
            OpenVideo(cached);
        }
    }

    // None when the file does not read or does not decode; the announcement then shows its text alone.
    private static PixelTexture? ReadImage(string cached)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(cached);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        try
        {
            return PixelTexture.Decode("DuyuruGorseli", bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private void ShowImage(PixelTexture texture)
    {
        _texture = texture;
        _image!.Sprite = Sprite.Whole(_texture);
        _image.Owner.SetActive(true);
    }

    private void OpenVideo(string cached)
    {
        _renderTexture = new RenderTexture(VideoWidth, VideoHeight, "DuyuruVideosu");
        _player = Owner.AddComponent<VideoSurface>();
        _player.IsLooping = true;
        _player.Target = _renderTexture;
        _player.Source = new Uri(Path.GetFullPath(cached));
        _player.Prepared += VideoHazir;
        _player.ErrorReceived += VideoHatasi;
        _player.Prepare();
    }

    private void VideoHazir(VideoSurface player)
    {
        var item = _videoImage!.Owner;
        var fitter = item.GetComponent<RatioFitter>() ?? item.AddComponent<RatioFitter>();
        fitter.Mode = RatioFitMode.FitInParent;
        fitter.Ratio = player.Height == 0 ? 16f / 9f : player.Width / (float)player.Height;
        _videoImage.Texture = _renderTexture;
        item.SetActive(true);
        player.Play();
    }

    private void VideoHatasi(VideoSurface player, string message)
    {
        _videoImage!.Owner.SetActive(false);
        Log.Warning(VideoWarning);
    }
}
