using System.Runtime.Versioning;
using System.Collections;
using System.Text;
using Zavo.Shell.Content;
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;
using Zavo.Shell.Tests.Code;
using static Zavo.Shell.Tests.Content.ContentRelease;

namespace Zavo.Shell.Tests.Content;

[UnsupportedOSPlatform("windows")]
[Collection(ContentStampCollection.Name)]
public sealed class HotContentDownloaderTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("zavo-content-dl-").FullName;
    private readonly HotVerifiedContent _content = Verified();
    private readonly ScriptedTransport _transport = new(Files);
    private readonly RecordingStorage _storage = new();
    private string _cacheName = "content";

    private string Cache => Path.Combine(_work, _cacheName);

    private string FinalRoot => Path.Combine(Cache, "C000000042");

    public void Dispose()
    {
        _storage.ReleaseLeases();
        Directory.Delete(_work, recursive: true);
    }

    public static TheoryData<string, Type, string> Lies => new()
    {
        { "redirected", typeof(InvalidDataException), "İçerik HTTP yönlendirmesi reddedildi." },
        { "no final address", typeof(InvalidDataException), "İçerik HTTP yönlendirmesi reddedildi." },
        { "short count", typeof(InvalidDataException), "İçerik aktarılan byte sayısı imzalı boyutla uyuşmuyor." },
        { "other bytes", typeof(InvalidDataException), "İçerik dosya SHA-256 değeri uyuşmuyor: " + UiBundle },
        { "longer file", typeof(InvalidDataException), "İçerik dosya boyutu uyuşmuyor: " + UiBundle },
        { "success twice", typeof(IOException), "İçerik aktarımı tek başarılı sonuç vermedi." },
        { "never", typeof(IOException), "İçerik aktarımı tek başarılı sonuç vermedi." },
        { "failed", typeof(IOException), "kopuk bağlantı" },
        { "failed without text", typeof(IOException), "İçerik aktarımı tek başarılı sonuç vermedi." },
        { "no routine", typeof(InvalidDataException), "İçerik taşıyıcısı işlem üretmedi." },
        { "itself", typeof(InvalidOperationException), "İçerik iterator döngüsü." },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void RefusesWhatALyingTransportReportsAndStagesNothing(string lie, Type kind, string message)
    {
        _transport.Lie = (request, body, completed) => Lying(lie, request, body, completed);

        var result = Run(Downloader());

        Assert.IsType(kind, result.Error);
        Assert.Equal(message, result.Error!.Message);
        Assert.Null(result.Candidate);
        Assert.False(result.Succeeded);
        Assert.False(Directory.Exists(FinalRoot));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Cache, ".staging")));

        // The lease went with the failed run.
        _transport.Lie = null;
        Assert.True(Run(Downloader()).Succeeded);
    }

    public static TheoryData<string> BadRoots =>
    [
        "https://cdn.example.test/releases/42",
        "https://cdn.example.test/releases/42/?v=1",
        "https://cdn.example.test/releases/42/?",
        "https://cdn.example.test/releases/42/#top",
        "https://user:secret@cdn.example.test/releases/42/",
        "https://cdn.example.test/releases/%34%32/",
        "https://cdn.example.test/releases/dört iki/",
        "http://cdn.example.test/releases/42/",
        "file:///releases/42/",
    ];

    [Theory]
    [MemberData(nameof(BadRoots))]
    public void RejectsABadReleaseRootBeforeTouchingTheDisk(string root)
    {
        var result = Run(Downloader(), new HotContentDownloadRequest(_content, new Uri(root), Cache));

        Assert.IsType<InvalidDataException>(result.Error);
        Assert.Equal("İçerik release adresi yönlendirmesiz HTTPS dizini olmalı.", result.Error!.Message);
        Assert.False(Directory.Exists(Cache));
        Assert.Empty(_transport.Requested);
    }

    [Fact]
    public void ChecksItsArgumentsAtTheCallAndTheRequestInTheRoutine()
    {
        Assert.Throws<ArgumentNullException>("transport", () => new HotContentDownloader(null!));
        Assert.Throws<ArgumentNullException>("content", () => new HotContentDownloadRequest(null!, ScriptedTransport.Root, Cache));
        Assert.Throws<ArgumentNullException>("releaseRootUri", () => new HotContentDownloadRequest(_content, null!, Cache));
        var empty = Assert.Throws<ArgumentException>("cacheRoot", () => new HotContentDownloadRequest(_content, ScriptedTransport.Root, ""));
        Assert.StartsWith("İçerik cache kökü gerekli.", empty.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentNullException>("completed", () => Downloader().DownloadAndStage(Request(), null!));

        HotContentDownloadResult? result = null;
        var routine = Downloader().DownloadAndStage(null!, r => result = r);
        while (routine.MoveNext())
        {
        }

        Assert.Equal("request", Assert.IsType<ArgumentNullException>(result!.Error).ParamName);
    }

    [Fact]
    public void ACrashAtAnyStepLeavesAStagingDirectoryOrACompleteRelease()
    {
        var leftovers = new List<string>();
        for (var steps = 1; ; steps++)
        {
            // A cache per crash: a flush the worker had already begun may still land in the old one.
            _cacheName = "content-" + steps;
            HotVerifiedContent.DamgalariSifirla();
            var finished = false;
            var routine = Downloader().DownloadAndStage(Request(), _ => finished = true);
            for (var i = 0; i < steps && routine.MoveNext(); i++)
            {
            }

            if (finished)
            {
                break;
            }

            // The process dies here: nothing is disposed and the operating system drops the lease. (A flush already
            // handed to the worker may still finish; it only ever writes inside its own staging directory.)
            _storage.ReleaseLeases();
            var complete = Directory.Exists(FinalRoot);
            if (complete)
            {
                Assert.Equal(Encoding.ASCII.GetBytes(_content.PayloadSha256), File.ReadAllBytes(Path.Combine(FinalRoot, HotContentDownloader.Marker)));
                _content.VerifyFiles(FinalRoot);
            }

            var staged = Directory.Exists(Path.Combine(Cache, ".staging")) ? Directory.GetDirectories(Path.Combine(Cache, ".staging")) : [];

            var rerun = Run(Downloader());

            Assert.True(rerun.Succeeded, rerun.Error?.ToString());
            Assert.Equal(complete, rerun.Candidate!.ReusedCache);
            _content.VerifyFiles(FinalRoot);

            // Left-over staging directories are neither used nor removed.
            Assert.All(staged, directory => Assert.True(Directory.Exists(directory)));
            leftovers.AddRange(staged);
        }

        Assert.NotEmpty(leftovers);
    }

    [Fact]
    public void FlushesCopiedAndDownloadedFilesBeforeTheMarkerAndTheMarkerBeforeTheMove()
    {
        var older = Path.Combine(Cache, "C000000041");
        Directory.CreateDirectory(Path.Combine(older, "bundles", "kept"));
        File.WriteAllBytes(Path.Combine(older, "bundles", "kept", "ui.bundle"), Files[0].Content);
        File.WriteAllText(Path.Combine(older, HotContentDownloader.Marker), new string('0', 64));
        _storage.Watched = FinalRoot;

        var result = Run(Downloader());

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.DoesNotContain(_transport.Requested, uri => uri.AbsolutePath.EndsWith("ui.bundle", StringComparison.Ordinal));
        var flushed = _storage.Flushed.Select(f => Path.GetRelativePath(Cache, f.Path).Replace(Path.DirectorySeparatorChar, '/')).ToList();
        Assert.Equal(
            [UiBundle, TownBundle, ItemsData, HotContentDownloader.Marker],
            flushed.Select(f => f[(f.IndexOf('/', ".staging/".Length) + 1)..]));
        Assert.All(flushed, f => Assert.Matches("^\\.staging/C000000042-[0-9a-f]{32}/", f));
        Assert.DoesNotContain(_storage.Flushed, f => f.WatchedExisted);
    }

    public static TheoryData<string, bool> Damages => new()
    {
        { "flipped byte", true },
        { "one byte short", true },
        { "missing", true },
        { "unreadable", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void QuarantinesOnlyProvablyWrongBytesKeepingOneCopyAndSayingSo(string damage, bool quarantined)
    {
        Assert.True(Run(Downloader()).Succeeded);
        var older = Path.Combine(Cache, ".quarantine", "C000000041-" + new string('a', 32));
        Directory.CreateDirectory(older);
        File.WriteAllBytes(Path.Combine(older, "big.bundle"), new byte[1000]);
        var town = Path.Combine(FinalRoot, TownBundle.Replace('/', Path.DirectorySeparatorChar));
        switch (damage)
        {
            case "flipped byte":
                File.WriteAllBytes(town, Flipped(Files[1].Content));
                break;
            case "one byte short":
                File.WriteAllBytes(town, Files[1].Content[..^1]);
                break;
            case "missing":
                File.Delete(town);
                break;
            default:
                // A directory in the file's place cannot be opened: an access failure, not other bytes.
                File.Delete(town);
                Directory.CreateDirectory(town);
                break;
        }

        var reported = new List<long>();
        var downloads = _transport.Requested.Count;
        var result = Run(new HotContentDownloader(_transport, null, null, _storage, SystemHotRandom.Instance) { Quarantined = reported.Add });

        var kept = Directory.GetDirectories(Path.Combine(Cache, ".quarantine"));
        if (quarantined)
        {
            Assert.True(result.Succeeded, result.Error?.ToString());
            Assert.Equal(Files[1].Content, File.ReadAllBytes(town));
            Assert.Equal([Sequence], reported);
            Assert.Matches("C000000042-[0-9a-f]{32}$", Assert.Single(kept));
            Assert.Equal(Files.Count, FilesRequestedSince(downloads));
        }
        else
        {
            Assert.IsType<UnauthorizedAccessException>(result.Error);
            Assert.True(Directory.Exists(town));
            Assert.Empty(reported);
            Assert.Equal([older], kept);
            Assert.Equal(0, FilesRequestedSince(downloads));
        }
    }

    // A warm check takes the digests hashed ahead for files unchanged since, without reading them again (bytes damaged
    // in place with the file's time kept go unseen by it); a file rewritten since is read, found damaged and its
    // release quarantined and fetched again, as without the hashing ahead.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AWarmCheckTakesDigestsHashedAheadOnlyForFilesUnchangedSince(bool rewrittenSince)
    {
        Assert.True(Run(Downloader()).Succeeded);
        var kept = Path.Combine(_work, "kept-content.json");
        File.WriteAllText(kept, ContentFor(CodeBuilder().Sign(TestSigningKeys.Primary)).Sign(TestSigningKeys.Primary));
        await HotContentDownloader.HashAhead(Cache, kept);

        var town = Path.Combine(FinalRoot, TownBundle.Replace('/', Path.DirectorySeparatorChar));
        var written = File.GetLastWriteTimeUtc(town);
        File.WriteAllBytes(town, Flipped(Files[1].Content));
        if (!rewrittenSince)
        {
            File.SetLastWriteTimeUtc(town, written);
        }

        var reported = new List<long>();
        var downloads = _transport.Requested.Count;
        var result = Run(new HotContentDownloader(_transport, null, null, _storage, SystemHotRandom.Instance) { Quarantined = reported.Add });

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(!rewrittenSince, result.Candidate!.ReusedCache);
        Assert.Equal(rewrittenSince ? [Sequence] : [], reported);
        Assert.Equal(rewrittenSince ? Files.Count : 0, FilesRequestedSince(downloads));
    }

    [Fact]
    public void AFailureWhileAFlushIsUnderWayGivesTheFrameBackUntilTheFlushEnds()
    {
        using var gate = new GatedFlushStorage();
        _transport.Lie = (request, body, completed) => request.Uri.AbsolutePath.EndsWith("town.bundle", StringComparison.Ordinal)
            ? AfterFlushBegan(gate, request, completed)
            : ScriptedTransport.Honest(request, body, completed);
        HotContentDownloadResult? result = null;
        var routine = new HotContentDownloader(_transport, null, null, gate, SystemHotRandom.Instance).DownloadAndStage(Request(), r => result = r);

        // The town transfer fails while the worker is inside the flush of the bundle before it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; frame < 200; frame++)
        {
            Assert.True(routine.MoveNext(), "the download ended while its flush was still under way: " + result?.Error);
        }

        Assert.True(clock.Elapsed < GatedFlushStorage.Limit / 2, "a frame waited for the flush");
        Assert.Null(result);
        Assert.NotEmpty(Directory.GetDirectories(Path.Combine(Cache, ".staging")));

        gate.Open();
        while (routine.MoveNext())
        {
            Thread.Yield();
        }

        Assert.Equal("kopuk bağlantı", Assert.IsType<IOException>(result!.Error).Message);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Cache, ".staging")));
        _transport.Lie = null;
        Assert.True(Run(Downloader()).Succeeded);
    }

    [Fact]
    public void CreatesItsDirectoriesAndFilesForItsOwnerOnly()
    {
        Assert.True(Run(Downloader()).Succeeded);

        foreach (var directory in Directory.EnumerateDirectories(Cache, "*", SearchOption.AllDirectories).Append(Cache))
        {
            Assert.True(File.GetUnixFileMode(directory) == HotPrivateFiles.DirectoryMode, directory + " is " + File.GetUnixFileMode(directory));
        }

        // The transfers' files are the transport's; the downloader makes the marker and the locks.
        var made = Directory.EnumerateFiles(Path.Combine(Cache, ".locks")).Append(Path.Combine(FinalRoot, HotContentDownloader.Marker));
        foreach (var file in made)
        {
            Assert.True(File.GetUnixFileMode(file) == HotPrivateFiles.FileCreateMode, file + " is " + File.GetUnixFileMode(file));
        }
    }

    private int FilesRequestedSince(int earlier) =>
        _transport.Requested.Skip(earlier).Count(uri => Files.Any(file => new Uri(ScriptedTransport.Root, file.Path) == uri));

    private static IEnumerator AfterFlushBegan(GatedFlushStorage gate, HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        while (!gate.Entered.IsSet)
        {
            yield return null;
        }

        completed(HotCodeTransferResult.Failure(request.Uri, 0, "kopuk bağlantı"));
    }

    private static IEnumerator Lying(string lie, HotCodeTransferRequest request, byte[] body, Action<HotCodeTransferResult> completed)
    {
        switch (lie)
        {
            case "no routine":
                return null!;
            case "itself":
                return Itself();
            case "other bytes":
                return Honest(request, Flipped(body), completed);
            case "longer file":
                return Honest(request, [.. body, 0], completed, body.Length);
            default:
                return Answer(lie, request, body, completed);
        }
    }

    private static IEnumerator Itself()
    {
        var self = (IEnumerator?)null;
        self = Loop();
        return self;

        IEnumerator Loop()
        {
            yield return self;
        }
    }

    private static IEnumerator Honest(HotCodeTransferRequest request, byte[] written, Action<HotCodeTransferResult> completed, long? reported = null)
    {
        yield return null;
        File.WriteAllBytes(request.DestinationPath, written);
        completed(HotCodeTransferResult.Success(request.Uri, reported ?? written.Length));
    }

    private static IEnumerator Answer(string lie, HotCodeTransferRequest request, byte[] body, Action<HotCodeTransferResult> completed)
    {
        yield return null;
        File.WriteAllBytes(request.DestinationPath, body);
        switch (lie)
        {
            case "redirected":
                completed(HotCodeTransferResult.Success(new Uri(request.Uri, "/elsewhere/ui.bundle"), body.Length));
                break;
            case "no final address":
                completed(HotCodeTransferResult.Success(null, body.Length));
                break;
            case "short count":
                completed(HotCodeTransferResult.Success(request.Uri, body.Length - 1));
                break;
            case "success twice":
                completed(HotCodeTransferResult.Success(request.Uri, body.Length));
                completed(HotCodeTransferResult.Success(request.Uri, body.Length));
                break;
            case "failed":
                completed(HotCodeTransferResult.Failure(request.Uri, 3, "kopuk bağlantı"));
                break;
            case "failed without text":
                completed(HotCodeTransferResult.Failure(request.Uri, 3, ""));
                break;
        }
    }

    private static byte[] Flipped(byte[] body)
    {
        var copy = body.ToArray();
        copy[0] ^= 1;
        return copy;
    }

    private HotContentDownloader Downloader() => new(_transport, null, null, _storage, SystemHotRandom.Instance);

    private HotContentDownloadRequest Request() => new(_content, ScriptedTransport.Root, Cache);

    private HotContentDownloadResult Run(HotContentDownloader downloader, HotContentDownloadRequest? request = null)
    {
        HotContentDownloadResult? result = null;
        var routine = downloader.DownloadAndStage(request ?? Request(), r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (routine.MoveNext())
        {
            // Frames come quickly; flushes on the worker take what the device needs.
            Assert.True(DateTime.UtcNow < deadline, "the routine does not end");
            Thread.Yield();
        }

        return result!;
    }
}
