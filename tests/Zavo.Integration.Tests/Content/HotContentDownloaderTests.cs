/*
 * Exercises the content downloader end to end: staging, reuse, refusal, repair, the storage check,
 * the lease on a sequence, and clean-up after disposal or failure. Most tests build signed
 * content, publish its files on the loopback server and run the routine to its end, then compare
 * the result with the cache directory and the paths the server was asked for. Cache snapshots and
 * request counts taken before a run show what it left alone. Two tests step the routine by hand to
 * look at it halfway. Each test has its own cache, while the server is shared, so requests are
 * counted per release address.
 */
using System.Text;
using Zavo.Integration.Tests.Http;
using Zavo.Integration.Tests.Transfer;
using Zavo.Shell.Content;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;
using static Zavo.Integration.Tests.Content.ContentReleases;

namespace Zavo.Integration.Tests.Content;

/// <summary>
/// The first test reads a static counter of hashed files, which a verification running in parallel
/// could change; the collection prevents that.
/// </summary>
[Collection(ContentCacheCollection.Name)]
public sealed class HotContentDownloaderTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private const int MiB = 1024 * 1024;

    /// <summary>
    /// Data stands first on purpose of order checks: the downloader must follow the bundle load
    /// order and take data last, not copy this order. The sizes add up to 10,485,760 + 70,000 +
    /// 3,000 = 10,558,760 bytes.
    /// </summary>
    private static readonly (string Path, byte[] Content)[] Files =
    [
        ("GameData/items.json", Bytes("items", 3000)),
        ("bundles/town.bundle", Bytes("town", 10 * MiB)),
        ("bundles/ui.bundle", Bytes("ui", 70_000)),
    ];

    private readonly ContentServer _server = new(fixture.Server);
    private readonly ContentCache _cache = new();
    /// <summary>
    /// The two nulls stand where the storage test passes its free-space probe and its language
    /// choice.
    /// </summary>
    private readonly HotContentDownloader _downloader = new(new HttpHotCodeTransport(), null, null);

    public void Dispose() => _cache.Dispose();

    [Fact]
    public void StagesANewReleaseMarksItAndLeavesNoStaging()
    {
        var content = Verified(42, Files);
        var root = _server.Publish(Files);
        var progress = new List<HotContentProgress>();

        var result = ContentServer.Run(_downloader, new HotContentDownloadRequest(content, root, _cache.Root), progress);

        Assert.True(result.Succeeded, result.Error?.ToString());
        var staged = result.Candidate!;
        Assert.False(staged.ReusedCache);
        // The sequence is padded to nine digits, so 42 becomes C000000042.
        Assert.Equal(Path.Combine(_cache.Root, "C000000042"), staged.ReleaseRoot);
        Assert.Same(content, staged.Content);
        foreach (var (path, bytes) in Files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(staged.ReleaseRoot, path)));
        }

        // The marker is exactly the payload digest in ASCII, with no line end; later runs compare
        // it to decide whether the release may be reused.
        Assert.Equal(Encoding.ASCII.GetBytes(content.PayloadSha256), File.ReadAllBytes(Path.Combine(staged.ReleaseRoot, HotContentDownloader.Marker)));
        // The lock file outlives the operation, so its presence does not mean that the lease is
        // still held.
        Assert.True(File.Exists(Path.Combine(_cache.Root, ".locks", "C000000042.lock")));
        Assert.Empty(_cache.StagingDirectories());

        // The transfer index first (this server has none), then bundles in load order, then data; each file fetched once.
        Assert.Equal([HotTransferIndex.FileName, .. content.BundleLoadOrder, "GameData/items.json"], _server.Requested(root));

        // Byte positions only grow, file indexes are 1-based, and only the last report is complete.
        Assert.Equal(progress.Select(p => p.BytesDone).Order(), progress.Select(p => p.BytesDone));
        Assert.All(progress[..^1], p => Assert.False(p.Completed));
        var last = progress[^1];
        // The closing report stands at file 3 of 3 with all 10,558,760 bytes counted.
        Assert.Equal((HotContentProgressPhase.Completed, 3, 3, content.Files.Sum(f => f.Size)), (last.Phase, last.FileIndex, last.FilesTotal, last.BytesDone));
        Assert.Contains(progress, p => p is { Phase: HotContentProgressPhase.Downloading, CurrentFile: "ui.bundle", FileIndex: 2 });

        // The downloader's hashing counts as verification: the consumer's check reads nothing.
        content.VerifyFiles(staged.ReleaseRoot);
        Assert.Equal(0, HotVerifiedContent.SonDogrulamadaHashlenenDosya);
    }

    [Fact]
    public void ReverifiesACompleteReleaseWithoutDownloadingReportingGrowingProgress()
    {
        var content = Verified(42, Files);
        var root = _server.Publish(Files);
        var request = new HotContentDownloadRequest(content, root, _cache.Root);
        Assert.True(ContentServer.Run(_downloader, request).Succeeded);
        // Taken after the first run, so it includes the marker and the lock file; reuse must
        // change neither.
        var before = _cache.Snapshot();
        var requests = _server.Requested(root).Length;
        var progress = new List<HotContentProgress>();

        var result = ContentServer.Run(_downloader, request, progress);

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.True(result.Candidate!.ReusedCache);
        Assert.Equal(requests, _server.Requested(root).Length);
        Assert.Equal(before, _cache.Snapshot());
        Assert.All(progress, p => Assert.Contains(p.Phase, new[] { HotContentProgressPhase.Verifying, HotContentProgressPhase.Completed }));

        // The workers hash several files at once: the reports name the first file not yet counted, start at 0 with
        // town.bundle (10 MiB, first in load order) and only ever grow up to the release's size.
        Assert.Equal("bundles/town.bundle", content.BundleLoadOrder[0]);
        // Reports with an empty CurrentFile are skipped because they name no file.
        var first = progress.First(p => p.CurrentFile.Length > 0);
        Assert.Equal(("town.bundle", 0L), (first.CurrentFile, first.BytesDone));
        var bytes = progress.Select(p => p.BytesDone).ToList();
        Assert.Equal(bytes.Order(), bytes);
        // Reused bytes count like downloaded ones, so the last report again reaches 10,558,760.
        Assert.Equal(Files.Sum(f => (long)f.Content.Length), bytes[^1]);
    }

    /// <summary>
    /// One wrong length, one right length with wrong text, and one absent file: three ways for the
    /// marker not to match.
    /// </summary>
    public static TheoryData<string> BadMarkers => ["65 bytes", "other digest", "missing"];

    [Theory]
    [MemberData(nameof(BadMarkers))]
    public void RefusesAnExistingReleaseWhoseMarkerDiffersAndLeavesItAlone(string damage)
    {
        var content = Verified(42, Files);
        var root = _server.Publish(Files);
        var request = new HotContentDownloadRequest(content, root, _cache.Root);
        Assert.True(ContentServer.Run(_downloader, request).Succeeded);
        var marker = Path.Combine(_cache.Release(42), HotContentDownloader.Marker);
        switch (damage)
        {
            case "65 bytes":
                // The right 64 characters plus a line end make 65 bytes, so a reader that trimmed
                // the text would wrongly accept it.
                File.AppendAllText(marker, "\n");
                break;
            case "other digest":
                // The length is right here, so only comparing the characters can reject it.
                File.WriteAllText(marker, new string('a', 64));
                break;
            default:
                File.Delete(marker);
                break;
        }

        var before = _cache.Snapshot();
        var requests = _server.Requested(root).Length;

        var result = ContentServer.Run(_downloader, request);

        // A marker that does not match is an error and not a reason to repair: the sequence may
        // already belong to another payload. Damaged files under a matching marker are quarantined
        // instead, as the next test shows.
        var e = Assert.IsType<InvalidDataException>(result.Error);
        Assert.Equal("Aynı içerik sequence farklı veya doğrulanamayan payload taşıyor.", e.Message);
        Assert.Null(result.Candidate);
        Assert.Equal(before, _cache.Snapshot());
        // The refusal comes before any request, even the one for the transfer index.
        Assert.Equal(requests, _server.Requested(root).Length);
    }

    [Fact]
    public void QuarantinesACompleteReleaseWhoseFilesWereDamagedAndFetchesItAgain()
    {
        var content = Verified(42, Files);
        var root = _server.Publish(Files);
        var request = new HotContentDownloadRequest(content, root, _cache.Root);
        Assert.True(ContentServer.Run(_downloader, request).Succeeded);
        var damaged = Path.Combine(_cache.Release(42), "bundles", "ui.bundle");
        // The zeros keep the size at 70,000 bytes and the marker is untouched, so only hashing the
        // file can reveal the damage.
        File.WriteAllBytes(damaged, new byte[70_000]);

        var result = ContentServer.Run(_downloader, request);

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.False(result.Candidate!.ReusedCache);
        Assert.Equal(Files[2].Content, File.ReadAllBytes(damaged));

        // The damaged directory was moved aside whole, marker included, and nothing of it was reused.
        var moved = Assert.Single(Directory.GetDirectories(Path.Combine(_cache.Root, ".quarantine")));
        Assert.Matches("^C000000042-[0-9a-f]{32}$", Path.GetFileName(moved));
        Assert.Equal(new byte[70_000], File.ReadAllBytes(Path.Combine(moved, "bundles", "ui.bundle")));
        Assert.True(File.Exists(Path.Combine(moved, HotContentDownloader.Marker)));
        // Two full downloads of three files make 6 requests. The intact town.bundle is fetched
        // again too, because the whole directory was set aside; index requests are left out of the
        // count.
        Assert.Equal(6, _server.Requested(root).Count(path => path != HotTransferIndex.FileName));
    }

    [Fact]
    public void TakesFilesFromOlderCompleteReleasesBySamePathOrBundleName()
    {
        var files = new (string Path, byte[] Content)[]
        {
            ("bundles/ui.bundle", Bytes("ui", 70_000)),
            ("bundles/town.bundle", Bytes("town", 5 * MiB)),
            ("GameData/items.json", Bytes("items", 3000)),
            ("GameData/new.json", Bytes("new", 100)),
        };
        // The only usable source: ui.bundle matches by its file name in another directory,
        // items.json by its full path. The copies in C000000041 differ just in their first
        // characters, since Bytes("UI", n) and Bytes("ui", n) share the pattern after the seed.
        _cache.Plant("C000000040", [("bundles/older/deeper/ui.bundle", files[0].Content), ("GameData/items.json", files[2].Content)]);

        // Newer sources that must not serve: a copy with other bytes of the same size, and places that are no releases.
        _cache.Plant("C000000041", [("bundles/other/ui.bundle", Bytes("UI", 70_000)), ("GameData/items.json", Bytes("ITEMS", 3000))]);
        // This plant and the next two hold the right bytes, so only their place rules them out: no
        // marker, a name that does not begin with C, and a directory under staging.
        _cache.Plant("C000000043", [("bundles/town.bundle", files[1].Content)], marker: false);
        _cache.Plant("R000000044", [("bundles/town.bundle", files[1].Content)]);
        _cache.Plant(".staging/C000000045-" + new string('0', 32), [("bundles/town.bundle", files[1].Content)]);
        var content = Verified(46, files);
        var root = _server.Publish(files);
        var progress = new List<HotContentProgress>();

        var result = ContentServer.Run(_downloader, new HotContentDownloadRequest(content, root, _cache.Root), progress);

        Assert.True(result.Succeeded, result.Error?.ToString());
        // The missing names were copied from the cache. town.bundle is fetched because none of its
        // three copies qualified, new.json because no release holds it.
        Assert.Equal([HotTransferIndex.FileName, "bundles/town.bundle", "GameData/new.json"], _server.Requested(root));
        foreach (var (path, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_cache.Release(46), path)));
        }

        // The differing copy from C000000041 was checked and deleted before the one from C000000040 was tried.
        Assert.Equal(2, progress.Count(p => p is { Phase: HotContentProgressPhase.CopyingCache, CurrentFile: "ui.bundle", BytesDone: 0 }));
        Assert.DoesNotContain(progress, p => p is { Phase: HotContentProgressPhase.Downloading, CurrentFile: "ui.bundle" or "items.json" });
        // Staging left by another sequence is neither used nor cleared by this download.
        Assert.True(File.Exists(Path.Combine(_cache.StagingParent, "C000000045-" + new string('0', 32), "bundles", "town.bundle")));
    }

    [Fact]
    public void ListsReuseCandidatesNewestFirstAndSkipsItself()
    {
        var bytes = Bytes("ui", 100);
        // The copy in "b" is 99 bytes long while 100 are asked for, so its size alone drops it.
        _cache.Plant("C000000040", [("bundles/ui.bundle", bytes), ("bundles/a/ui.bundle", bytes), ("bundles/b/ui.bundle", new byte[99])]);
        _cache.Plant("C000000041", [("bundles/x/ui.bundle", bytes)]);
        // The own release has a perfect match and is passed with a trailing separator, which must
        // not stop it from being recognised and skipped.
        var own = _cache.Plant("C000000042", [("bundles/ui.bundle", bytes)]);

        var candidates = HotContentDownloader.OnbellekAdaylari(_cache.Root, own + Path.DirectorySeparatorChar, "bundles/ui.bundle", 100);

        // The newer release leads although its path differs; inside C000000040 the exact path
        // comes before the one that matches by name only.
        Assert.Equal(
            [Path.Combine(_cache.Release(41), "bundles", "x", "ui.bundle"), Path.Combine(_cache.Release(40), "bundles", "ui.bundle"), Path.Combine(_cache.Release(40), "bundles", "a", "ui.bundle")],
            candidates);
        // A cache that does not exist yet gives an empty list, not an error.
        Assert.Empty(HotContentDownloader.OnbellekAdaylari(Path.Combine(_cache.Root, "absent"), own, "bundles/ui.bundle", 100));
        // Matching by file name is for paths under "bundles/"; a data file needs the same full
        // path, so the planted bundles do not count.
        Assert.Empty(HotContentDownloader.OnbellekAdaylari(_cache.Root, own, "GameData/ui.bundle", 100));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StorageGateCountsTheWholeReleaseAndRefusesBeforeAnyStaging(bool turkish)
    {
        // Every file could come from the older release; the gate still asks for all of it.
        _cache.Plant("C000000041", Files);
        var content = Verified(42, Files);
        var root = _server.Publish(Files);
        var measured = new List<string>();
        // The probe reports 1,024 free bytes, far below the release's 10,558,760, and notes which
        // path it was asked about.
        var downloader = new HotContentDownloader(new HttpHotCodeTransport(), path => { measured.Add(path); return 1024; }, () => turkish);
        var before = _cache.Snapshot();

        var result = ContentServer.Run(downloader, new HotContentDownloadRequest(content, root, _cache.Root));

        var e = Assert.IsType<HotInsufficientStorageException>(result.Error);
        // The requirement is worked out from the full file sizes, with nothing taken off for what
        // the older release could supply.
        Assert.Equal(HotStorageGate.RequiredBytes(content.Files.Sum(f => f.Size)), e.RequiredBytes);
        Assert.Equal(1024, e.FreeBytes);
        Assert.StartsWith(turkish ? "Yetersiz depolama" : "Not enough storage", e.UserMessage, StringComparison.Ordinal);
        // Space is measured once, at the cache root.
        Assert.Equal([_cache.Root], measured);
        Assert.False(Directory.Exists(_cache.StagingParent));
        // A refused run may still create a lock file, so those are left out; everything else must
        // be as planted.
        Assert.Equal(before, _cache.Snapshot().Where(file => !file.StartsWith(".locks/", StringComparison.Ordinal)));
        Assert.Empty(_server.Requested(root));
    }

    [Fact]
    public void SecondOperationForTheSameSequenceFailsWhileTheFirstGoesOn()
    {
        var content = Verified(42, Files);
        var root = _server.Publish(Files);
        var request = new HotContentDownloadRequest(content, root, _cache.Root);
        using var frames = new TestFrames();
        HotContentDownloadResult? first = null;
        // Disposing the iterator ends the operation, so a failed assertion further down still
        // frees the lease and the staging directory before the cache is deleted.
        using var running = (IDisposable)_downloader.DownloadAndStage(request, r => first = r);
        var routine = (System.Collections.IEnumerator)running;
        // One step is enough to take the lease and create staging; the first operation then stays
        // paused while the second runs.
        Assert.True(routine.MoveNext());
        var staging = Assert.Single(_cache.StagingDirectories());

        var second = ContentServer.Run(frames, _downloader, request);

        // Accepts types derived from IOException too, since the test relies on the kind of failure
        // and not on one exact class.
        Assert.IsAssignableFrom<IOException>(second.Error);
        Assert.Null(second.Candidate);
        // The loser must not clean up a directory that belongs to the operation still holding the
        // lease.
        Assert.Equal(staging, Assert.Single(_cache.StagingDirectories()));
        RoutineDriver.Run(frames, routine);
        Assert.True(first!.Succeeded, first.Error?.ToString());

        // Once the first one ended, the lease is free again.
        Assert.True(ContentServer.Run(_downloader, request).Candidate!.ReusedCache);
    }

    [Fact]
    public void DisposalMidDownloadRemovesStagingReleasesTheLeaseAndReportsNothing()
    {
        var content = Verified(42, Files);
        var root = _server.Publish(Files);
        // Replaces the full response with one that stops after 100,000 bytes of 10 MiB, which
        // leaves the transfer open for the disposal.
        _server.Server.Map(root.AbsolutePath + "bundles/town.bundle", LoopbackResponses.Stall(new byte[100_000]));
        var request = new HotContentDownloadRequest(content, root, _cache.Root);
        using var frames = new TestFrames();
        var progress = new List<HotContentProgress>();
        var completions = 0;
        var routine = _downloader.DownloadAndStage(request, _ => completions++, progress.Add);
        // The routine advances once per frame until bytes of the bundle are reported, so disposal
        // hits a transfer in progress and not just its start.
        frames.RunUntil(() => progress.Any(p => p is { Phase: HotContentProgressPhase.Downloading, CurrentFile: "town.bundle", BytesDone: > 0 }), eachFrame: () => routine.MoveNext());
        Assert.NotEmpty(_cache.StagingDirectories());

        ((IDisposable)routine).Dispose();
        // Counted right after disposal, to show that no later report arrives.
        var reports = progress.Count;
        // For 20 more frames the disposed routine must stay ended and late network events must
        // stay silent.
        var end = frames.Frame + 20;
        frames.RunUntil(() => frames.Frame >= end, eachFrame: () => Assert.False(routine.MoveNext()));

        Assert.Empty(_cache.StagingDirectories());
        Assert.False(Directory.Exists(_cache.Release(42)));
        // Disposal is not a failure result: the completion callback is not called at all.
        Assert.Equal(0, completions);
        Assert.Equal(reports, progress.Count);
        _server.Server.Map(root.AbsolutePath + "bundles/town.bundle", LoopbackResponses.Bytes(Files[1].Content));
        // Success on the same sequence shows that the lease was given back, as a held one would
        // end in an IOException.
        Assert.True(ContentServer.Run(_downloader, request).Succeeded);
    }

    [Fact]
    public void AFailedTransferEndsWithTheTransportsTextAndNothingStaged()
    {
        var content = Verified(42, Files);
        // The missing file is the last one fetched, so 10,555,760 bytes of bundles are already
        // staged when the transfer fails, and all of them must go.
        var root = _server.Publish(Files.Where(f => f.Path != "GameData/items.json"));

        var result = ContentServer.Run(_downloader, new HotContentDownloadRequest(content, root, _cache.Root));

        var e = Assert.IsType<IOException>(result.Error);
        // The transport's message reaches the caller unwrapped, so its prefix stands at the very
        // start.
        Assert.StartsWith(HttpHotCodeTransport.TransferFailurePrefix, e.Message, StringComparison.Ordinal);
        Assert.Empty(_cache.StagingDirectories());
        Assert.False(Directory.Exists(_cache.Release(42)));
    }
}
