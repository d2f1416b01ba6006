/*
 * Runs the announcement banner end to end: a loopback HTTPS server offers current.json and the
 * media, and a headless world loads them. A test maps its responses first, then calls Load, which
 * builds the scene through Start and runs the world until loading is done, and finally inspects
 * the interface elements, the cache folder and the server's request list. The constructor
 * redirects the process-wide cache path to a temporary folder and collects the banner's warnings,
 * while Start collects exceptions from the world. Because of that process-wide state the class
 * belongs to the collection that does not run in parallel.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Shell.Ui;
using Zavo.TestSupport;

namespace Zavo.Shell.Tests.Ui;

/// <summary>The announcement loaded from a real HTTPS server on loopback into a headless world.</summary>
[Collection(PanelCollection.Name)]
public sealed class NuUpdaterDuyuruLoadTests : IDisposable
{
    /// <summary>
    /// A real PNG, because the image has to decode; its 32 by 18 pixels are checked again on the
    /// loaded texture.
    /// </summary>
    private static readonly byte[] Picture = TinyPng.Solid(32, 18, 0x2A, 0x9D, 0x8F);

    private readonly LoopbackHttpsServer _server = LoopbackHttpsServer.Start();
    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-duyuru-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the path from before the
    /// redirect, and Dispose can put it back.
    /// </summary>
    private readonly string _previousCache = Application.TemporaryCachePath;
    private readonly List<string> _warnings = [];
    private readonly List<Exception> _failures = [];
    private readonly IDisposable _log;

    public NuUpdaterDuyuruLoadTests()
    {
        Application.TemporaryCachePath = _dir;
        // Keeps only warnings with the banner's prefix, so other parts of the process can't upset
        // the count. The lock protects the list should messages arrive on several threads.
        _log = Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Warning && message.StartsWith("[UpdaterDuyuru]", StringComparison.Ordinal))
            {
                lock (_warnings)
                {
                    _warnings.Add(message);
                }
            }
        });
    }

    private static string Cache => NuUpdaterDuyuru.CacheFolder;

    public void Dispose()
    {
        // The sink goes first, so nothing logged during the rest of the teardown reaches the list.
        // The folder goes last, after the cache path no longer points to it and the server has
        // stopped.
        _log.Dispose();
        Application.TemporaryCachePath = _previousCache;
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ShowsAVerifiedImageCachesItUnderItsDigestAndReusesTheCacheWithoutDownloading()
    {
        var document = AnnouncementDocument.Image(Picture);
        Publish(document, Picture);

        var first = Load();
        // A second banner in a new world finds the first one's file, because the cache folder
        // belongs to the process and not to the world.
        var second = Load();

        foreach (var banner in new[] { first, second })
        {
            var image = Element(banner, "DuyuruGorseli").GetComponent<Image>()!;
            Assert.True(image.Owner.ActiveSelf);
            Assert.Equal((32, 18), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
            Assert.Equal("Kış Etkinliği", Element(banner, "DuyuruBaslik").GetComponent<Label>()!.Text);
            // With a picture on show the title's text is still set, but its object stays hidden.
            Assert.False(Element(banner, "DuyuruBaslik").ActiveSelf);
            Assert.False(Element(banner, "DuyuruVideosu").ActiveSelf);
        }

        var cached = Path.Combine(Cache, document["media"]!["sha256"]!.GetValue<string>() + ".png");
        Assert.Equal([cached], Directory.GetFiles(Cache));
        Assert.Equal(Picture, File.ReadAllBytes(cached));
        // One image request over two loads shows that the second load took the picture from the
        // cache.
        Assert.Single(_server.Requests, r => r.PathAndQuery == AnnouncementDocument.ImagePath);
        Assert.All(_server.Requests, r => Assert.Equal("no-cache", r.Headers["Cache-Control"]));
        Assert.Empty(_failures);
    }

    /// <summary>
    /// Both fixed-length variants change little: one appends a byte and fails on size, the other
    /// replaces the last byte with 0. A PNG ends with the checksum of its IEND chunk, whose last
    /// byte is 0x82, so the replacement keeps the size but alters the digest.
    /// </summary>
    public static TheoryData<string, RequestDelegate> RefusedMedia => new()
    {
        { "more bytes than announced", LoopbackResponses.Bytes([.. Picture, 0]) },
        { "same size, other bytes", LoopbackResponses.Bytes([.. Picture[..^1], 0]) },
        { "more bytes without a length", Unannounced([.. Picture, .. Picture]) },
        { "not found", LoopbackResponses.Text("yok", 404) },
        { "redirect", LoopbackResponses.Redirect(302, "/elsewhere.png") },
    };

    [Theory]
    [MemberData(nameof(RefusedMedia))]
    public void RefusedMediaLeaveTheBannerEmptyAndNothingInTheCache(string name, RequestDelegate media)
    {
        _server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(AnnouncementDocument.Bytes(AnnouncementDocument.Image(Picture))));
        _server.Map(AnnouncementDocument.ImagePath, media);

        var banner = Load();

        Assert.False(Element(banner, "DuyuruGorseli").ActiveSelf, name);
        // GetFiles throws if the folder is missing, so this also requires that the load got as far
        // as creating the cache folder.
        Assert.Empty(Directory.GetFiles(Cache));
        Assert.Empty(_failures);
    }

    [Fact]
    public void AVerifiedPictureThatDoesNotDecodeLeavesTheTextsAlone()
    {
        // The document is built from these very bytes, so size and digest match and only the
        // decoding can fail.
        byte[] notAPicture = [.. "GIF89a, not a PNG"u8];
        _server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(AnnouncementDocument.Bytes(AnnouncementDocument.Image(notAPicture))));
        _server.Map(AnnouncementDocument.ImagePath, LoopbackResponses.Bytes(notAPicture));

        var banner = Load();

        Assert.False(Element(banner, "DuyuruGorseli").ActiveSelf);
        Assert.Equal("Kış Etkinliği", Element(banner, "DuyuruBaslik").GetComponent<Label>()!.Text);
        Assert.Empty(_failures);
    }

    [Fact]
    public async Task ABodyLongerThanTheDeclaredSizeIsCutThereAndNotDownloadedToTheTypesLimit()
    {
        // An unannounced body as long as the largest image, paced so the server sees where the client left.
        long sent = 0;
        // Completed in the handler's finally block, so the test can wait until the server has
        // stopped sending before it reads the counter.
        var ended = new TaskCompletionSource();
        var piece = new byte[64 * 1024];
        _server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(AnnouncementDocument.Bytes(AnnouncementDocument.Image(Picture))));
        _server.Map(AnnouncementDocument.ImagePath, async context =>
        {
            try
            {
                // Sends 64 KiB at a time with a flush and a short pause. Without the pacing, much
                // more could sit in buffers before the client's departure is noticed, and the
                // counter would say little about what was read.
                while (Interlocked.Read(ref sent) < NuUpdaterDuyuru.MaxImageBytes)
                {
                    await context.Response.Body.WriteAsync(piece, context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    Interlocked.Add(ref sent, piece.Length);
                    await Task.Delay(2, context.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client went away.
            }
            finally
            {
                ended.SetResult();
            }
        });

        var banner = Load();

        // The banner can be finished before the server notices the closed connection, so the
        // counter is final only after this wait.
        await ended.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(Element(banner, "DuyuruGorseli").ActiveSelf);
        Assert.Empty(Directory.GetFiles(Cache));
        // The declared size is just Picture.Length, but the network buffers accept more than the
        // client reads. Half the image limit leaves room for that and still rules out a download
        // up to the limit.
        Assert.InRange(Interlocked.Read(ref sent), 0, NuUpdaterDuyuru.MaxImageBytes / 2);
    }

    [Fact]
    public void AWrongCachedCopyIsReplacedByAVerifiedDownload()
    {
        var document = AnnouncementDocument.Image(Picture);
        Publish(document, Picture);
        Directory.CreateDirectory(Cache);
        var cached = Path.Combine(Cache, document["media"]!["sha256"]!.GetValue<string>() + ".png");
        // Same length as the real picture with only the last byte changed, so a size check alone
        // would accept this copy and the digest has to expose it.
        File.WriteAllBytes(cached, [.. Picture[..^1], 0]);

        var banner = Load();

        Assert.True(Element(banner, "DuyuruGorseli").ActiveSelf);
        Assert.Equal(Picture, File.ReadAllBytes(cached));
        Assert.Single(Directory.GetFiles(Cache));
    }

    /// <summary>
    /// Both rows send the same oversized body. With a length the client can refuse early; without
    /// one it has to count while reading.
    /// </summary>
    [Theory]
    [InlineData(NuUpdaterDuyuru.MaxJsonBytes + 1, false)]
    [InlineData(NuUpdaterDuyuru.MaxJsonBytes + 1, true)]
    public void AnOversizedDocumentIsRefusedWithOrWithoutALength(int length, bool announced)
    {
        var bytes = AnnouncementDocument.Bytes(AnnouncementDocument.Image(Picture));
        var padded = bytes.Concat(Enumerable.Repeat((byte)' ', length - bytes.Length)).ToArray();
        _server.Map("/zavoo/patch/banner/current.json", announced ? LoopbackResponses.Bytes(padded) : Unannounced(padded));
        _server.Map(AnnouncementDocument.ImagePath, LoopbackResponses.Bytes(Picture));

        var banner = Load();

        // The padded JSON is still valid, so an empty title shows that the size stopped it, and
        // the media must not be requested either.
        Assert.Equal("", Element(banner, "DuyuruBaslik").GetComponent<Label>()!.Text);
        Assert.DoesNotContain(_server.Requests, r => r.PathAndQuery == AnnouncementDocument.ImagePath);
    }

    [Fact]
    public void MediaNoneSetsTheTextsAndDownloadsNothing()
    {
        _server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(AnnouncementDocument.Bytes(AnnouncementDocument.None())));

        var banner = Load();

        Assert.Equal("Sunucular 03:00'te yenilenecek.", Element(banner, "DuyuruMetin").GetComponent<Label>()!.Text);
        Assert.Single(_server.Requests);
        // The folder may be absent or present but empty; either way nothing was cached.
        Assert.False(Directory.Exists(Cache) && Directory.EnumerateFileSystemEntries(Cache).Any());
    }

    [Fact]
    public void AVideoWithoutAVideoBackendIsHiddenWithOneWarning()
    {
        // Size and digest are taken from these bytes, so the clip passes verification and reaches
        // the video surface, which then fails.
        var clip = Encoding.ASCII.GetBytes("not really a video, but verified");
        var document = AnnouncementDocument.Video(clip);
        _server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(AnnouncementDocument.Bytes(document)));
        _server.Map($"/zavoo/patch/banner/releases/{AnnouncementDocument.Revision}/banner.mp4", LoopbackResponses.Bytes(clip));

        var banner = Load();
        var surface = banner.Owner.GetComponent<VideoSurface>()!;
        // Loading ends before the surface has necessarily reported its failure, so the world runs
        // on until it does.
        banner.World.RunUntil(() => surface.State == VideoSurfaceState.Failed, 100);

        Assert.False(Element(banner, "DuyuruVideosu").ActiveSelf);
        Assert.True(surface.IsLooping);
        Assert.Equal(Path.Combine(Cache, document["media"]!["sha256"]!.GetValue<string>() + ".mp4"), surface.Source!.LocalPath);
        Assert.Equal([NuUpdaterDuyuru.VideoWarning], _warnings);
    }

    [Fact]
    public void DestroyingTheBannerMidDownloadRemovesTheTemporaryFile()
    {
        _server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(AnnouncementDocument.Bytes(AnnouncementDocument.Image(Picture))));
        _server.Map(AnnouncementDocument.ImagePath, LoopbackResponses.Stall(Picture[..4]));
        var banner = Start();
        var world = banner.World;
        // Waits for the temporary file to appear, so that the destruction falls in the middle of
        // the stalled download and not before it starts.
        Assert.True(world.RunUntil(() => Directory.Exists(Cache) && Directory.GetFiles(Cache, "*.tmp").Length == 1, 20000));

        banner.Owner.Destroy();
        // The clean-up is expected within one frame of the destruction: no file left behind and
        // the loading operation marked as done.
        world.RunFrame();

        Assert.Empty(Directory.GetFiles(Cache));
        Assert.True(banner.Loading!.IsDone);
    }

    /// <summary>
    /// Inactive objects are included because many tests look up elements that must be hidden.
    /// Single throws if the name is missing or occurs twice.
    /// </summary>
    private static EngineObject Element(NuUpdaterDuyuru banner, string name) =>
        banner.Owner.GetComponentsInChildren<RectLayout>(includeInactive: true).Single(l => l.Owner.Name == name).Owner;

    /// <summary>
    /// Writes the body without setting a content length, so the client can't learn the size from
    /// the headers.
    /// </summary>
    private static RequestDelegate Unannounced(byte[] body) =>
        async context => await context.Response.Body.WriteAsync(body, context.RequestAborted);

    /// <summary>
    /// The media is mapped at the address the document itself names, so the two can't drift apart.
    /// </summary>
    private void Publish(System.Text.Json.Nodes.JsonObject document, byte[] media)
    {
        _server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(AnnouncementDocument.Bytes(document)));
        _server.Map(document["media"]!["url"]!.GetValue<string>(), LoopbackResponses.Bytes(media));
    }

    /// <summary>
    /// Builds a fresh world with a canvas and a stretched area, and returns while the load may
    /// still be running. Origin has to be set before Baslat, so that the requests go to the
    /// loopback server. Call this directly only to act during a load; otherwise use Load.
    /// </summary>
    private NuUpdaterDuyuru Start()
    {
        var world = new World(_dir);
        world.Failed += _failures.Add;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var zemin = world.CreateObject("Zemin", canvas);
        var area = zemin.AddComponent<RectLayout>();
        area.Stretch();
        var banner = zemin.AddComponent<NuUpdaterDuyuru>();
        banner.Origin = _server.BaseUri;
        banner.Baslat(area);
        return banner;
    }

    private NuUpdaterDuyuru Load()
    {
        var banner = Start();
        Assert.True(banner.World.RunUntil(() => banner.Loading!.IsDone, 20000));
        return banner;
    }
}
