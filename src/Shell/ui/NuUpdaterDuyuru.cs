using System.Collections;
using System.Numerics;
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

    private const int DocumentTimeoutSeconds = 10;
    private const int MediaTimeoutSeconds = 30;
    private const int VideoWidth = 1024;
    private const int VideoHeight = 576;
    private const float ReferenceWidth = 1544f;
    private const float ReferenceHeight = 1024f;

    private static readonly Lock Gate = new();
    private static Uri? _origin;

    private Label? _title;
    private Label? _body;
    private UiImage? _image;
    private RawImage? _videoImage;
    private PixelTexture? _texture;
    private RenderTexture? _renderTexture;
    private VideoSurface? _player;

    /// <summary>
    /// The announcement server's origin (https, a host and perhaps a port; a setting of the build).
    /// Without one, no announcement is fetched.
    /// </summary>
    /// <exception cref="ArgumentException">Not an absolute https origin without user, path, query or fragment.</exception>
    public static Uri? Origin
    {
        get { lock (Gate) { return _origin; } }
        set
        {
            if (value != null && !HotHttpsAddress.IsOrigin(value))
            {
                throw new ArgumentException("The announcement origin must be an https origin without path, query or fragment.", nameof(value));
            }

            lock (Gate)
            {
                _origin = value;
            }
        }
    }

    /// <summary>The document's address on <see cref="Origin"/>, or none without an origin.</summary>
    public static Uri? CurrentUrl => Origin is { } origin ? new Uri(origin, HotReleasePaths.AnnouncementPath) : null;

    /// <summary>The media cache folder.</summary>
    public static string CacheFolder => Path.Combine(Application.TemporaryCachePath, CacheFolderName);

    private static IHotHttp Http => EngineHotHttp.Instance;

    /// <summary>The loading routine once started; done when the banner has everything it will show.</summary>
    internal Routine? Yukleme { get; private set; }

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
        Yukleme = StartRoutine(Yukle());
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

    private static void Sil(string path)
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

    private static IEnumerator Bekle(Task<bool> task)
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

        Veri? veri;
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

            if (!call.Succeeded || call.BodyTooLarge || call.Body is not { Length: <= MaxJsonBytes } body || !TryParse(body, out veri))
            {
                yield break;
            }
        }

        _title!.Text = veri!.title!;
        _body!.Text = veri.body!;
        var media = veri.media!;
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
        yield return Bekle(check);
        if (!check.Result)
        {
            var indir = new Indirme(Path.Combine(CacheFolder, SystemHotRandom.Instance.NewName() + ".tmp"), cached, media);
            yield return indir.Calistir(new Uri(Origin!, media.url));
            if (!indir.Basarili)
            {
                yield break;
            }
        }

        if (media.type == TypeImage)
        {
            var read = Task.Run(() => File.ReadAllBytes(cached));
            while (!read.IsCompleted)
            {
                yield return null;
            }

            if (read.IsCompletedSuccessfully)
            {
                GorselGoster(read.Result);
            }
        }
        else
        {
            VideoAc(cached);
        }
    }

    private void GorselGoster(byte[] bytes)
    {
        try
        {
            _texture = PixelTexture.Decode("DuyuruGorseli", bytes);
        }
        catch (InvalidDataException)
        {
            return;
        }

        _image!.Sprite = Sprite.Whole(_texture);
        _image.Owner.SetActive(true);
    }

    private void VideoAc(string cached)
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
