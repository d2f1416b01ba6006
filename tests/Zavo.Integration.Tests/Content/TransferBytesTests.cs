/*
 * Checks what reaches the device, and at what cost in network bytes, when content releases are
 * downloaded through a fault proxy. Each test publishes one or two releases into its own
 * TransferWorld, may arm the proxy or damage a file in the cache, downloads, then compares the
 * installed files with the published bytes. The proxy's byte count and path list supply the
 * evidence of how the files travelled. Both keep growing for the life of the world, so a test that
 * judges only a later download notes their value just before it.
 */
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Content;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Content;

/// <summary>What a download carries over the network: resumed transfers, deltas and their fallbacks, through the real server.</summary>
[Collection(ContentCacheCollection.Name)]
public sealed class TransferBytesTests : IDisposable
{
    private const int MiB = 1024 * 1024;
    private const string Bundle = "bundles/world.bundle";

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case: the counter runs
    /// on across them, and the first release gets 300001.
    /// </summary>
    private static long _sequence = 300_000;

    private readonly TransferWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AReleaseCutEveryFourMebibytesResumesKeepsItsFinishedFilesAndCarriesAtMostATenthMoreThanItsSize()
    {
        // Two bundles of 32 MiB at 4 MiB per cut need about 16 attempts, which is where the lower
        // bound of 15 below comes from.
        var bundles = new[] { TestBytes.Noise(32 * MiB, 1), TestBytes.Noise(32 * MiB, 4) };
        // Without copies there is no index, compressed copy or delta to take instead, so the files
        // themselves must cross the network.
        var (content, root) = _world.Publish(NextSequence(), [(Bundle, bundles[0]), ("bundles/second.bundle", bundles[1]), ("GameData/items.json", TestBytes.Noise(3000, 2))], copies: false);
        _world.Proxy.ArmCut(path => path.Contains("/bundles/", StringComparison.Ordinal), 4 * MiB);
        var before = _world.Proxy.BodyBytes;

        var attempts = 0;
        long received = 0;
        HotContentDownloadResult result;
        do
        {
            var progress = new List<HotContentProgress>();
            // The downloader is new on each attempt, so only what lies in the cache folder can
            // carry over from a cut one.
            result = ContentServer.Run(new HotContentDownloader(new Zavo.Shell.Transfer.HttpHotCodeTransport(), null, null), new HotContentDownloadRequest(content, root, _world.Cache), progress);
            // The progress list is also new each time, so its highest value is this attempt's own
            // count and the sum covers them all. Max throws if an attempt reported nothing.
            received += progress.Max(p => p.BytesTransferred);
            attempts++;
        }
        while (!result.Succeeded && attempts < 60);

        // Every attempt is cut; together they carry the release about once: the first bundle, finished by an
        // attempt that failed on the second, is not fetched again, and what a cut sends all arrives.
        Assert.True(result.Succeeded, result.Error?.ToString());
        // Shows that the cuts really happened: a download that was never cut would succeed on the
        // first attempt and still pass the byte range below.
        Assert.True(attempts >= 15, attempts.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(bundles[0], File.ReadAllBytes(Path.Combine(result.Candidate!.ReleaseRoot, Bundle)));
        Assert.Equal(bundles[1], File.ReadAllBytes(Path.Combine(result.Candidate.ReleaseRoot, "bundles", "second.bundle")));
        var carried = _world.Proxy.BodyBytes - before;
        // From 67,108,864 to 73,819,750 bytes.
        Assert.InRange(carried, 64L * MiB, 64L * MiB * 11 / 10);

        // The device counts the bytes of the files; the proxy also counts small answers such as the missing index.
        Assert.InRange(received, carried - 4096, carried);

        // Partial and finished files are kept only until the release is in place.
        Assert.False(Directory.Exists(Path.Combine(_world.Cache, HotContentDownloader.ResumeDirectory)));
    }

    [Fact]
    public void AFinishedFileKeptFromAFailedAttemptIsCheckedAgainAndFetchedAgainWhenItChanged()
    {
        var bundles = new[] { TestBytes.Noise(2 * MiB, 5), TestBytes.Noise(2 * MiB, 6) };
        var (content, root) = _world.Publish(NextSequence(), [(Bundle, bundles[0]), ("bundles/second.bundle", bundles[1])], copies: false);
        // Only the second bundle is cut, halfway through its 2 MiB, so the attempt fails after the
        // first one is complete.
        _world.Proxy.ArmCut(path => path.EndsWith("/second.bundle", StringComparison.Ordinal), MiB);
        Assert.False(_world.Download(content, root).Succeeded);
        _world.Proxy.Disarm();

        // The first bundle waits in the resume folder under its digest; something on the device changes one byte of it.
        var kept = Assert.Single(Directory.EnumerateFiles(Path.Combine(_world.Cache, HotContentDownloader.ResumeDirectory), "*.whole"));
        Assert.Equal(content.Files.Single(f => f.Path == Bundle).Sha256 + ".whole", Path.GetFileName(kept));
        var damaged = File.ReadAllBytes(kept);
        // One flipped bit leaves name and length as they were, so only a check of the content can
        // notice it.
        damaged[1000] ^= 0x01;
        File.WriteAllBytes(kept, damaged);

        // The failed attempt also asked for this bundle; skipping its requests makes the last
        // assertion speak for the second download alone.
        var asked = _world.Proxy.Paths.Count;
        var result = _world.Download(content, root);

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(bundles[0], File.ReadAllBytes(Path.Combine(result.Candidate!.ReleaseRoot, Bundle)));
        Assert.Contains(_world.Proxy.Paths.Skip(asked), path => path.EndsWith("/" + Bundle, StringComparison.Ordinal));
    }

    [Fact]
    public void AReleaseChangingFivePercentOfABundleCarriesAtMostATenthOfIt()
    {
        var (old, changed) = TestBytes.FivePercentChanged(32 * MiB, 1);
        var first = _world.Publish(NextSequence(), [(Bundle, old), ("GameData/items.json", TestBytes.Noise(3000, 2))]);
        // Installs the old bundle in the cache, where the delta of the next release finds its
        // source.
        Assert.True(_world.Download(first.Content, first.Root).Succeeded);
        var (content, root) = _world.Publish(NextSequence(), [(Bundle, changed), ("GameData/items.json", TestBytes.Noise(3000, 3))]);
        // Taken after the first download, whose full 32 MiB would otherwise break the limit.
        // Publishing writes straight to the served folder and adds nothing.
        var before = _world.Proxy.BodyBytes;
        var progress = new List<HotContentProgress>();

        var result = ContentServer.Run(new Zavo.Shell.Content.HotContentDownloader(new Zavo.Shell.Transfer.HttpHotCodeTransport(), null, null), new HotContentDownloadRequest(content, root, _world.Cache), progress);

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(changed, File.ReadAllBytes(Path.Combine(result.Candidate!.ReleaseRoot, Bundle)));
        var carried = _world.Proxy.BodyBytes - before;
        // For a bundle of 32 MiB the limit is 3,355,443 bytes, so fetching it whole fails here.
        Assert.InRange(carried, 1, changed.Length / 10);

        // Progress tells what came over the network, not the release's size.
        Assert.InRange(progress[^1].BytesTransferred, 1, carried);
    }

    [Fact]
    public void AFileThatCompressesComesAsItsZstdCopy()
    {
        var data = ContentReleases.Bytes("items", 2 * MiB);
        var (content, root) = _world.Publish(NextSequence(), [(Bundle, TestBytes.Noise(100_000, 1)), ("GameData/items.json", data)]);

        var result = _world.Download(content, root);

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(result.Candidate!.ReleaseRoot, "GameData", "items.json")));
        Assert.Contains(_world.Proxy.Paths, path => path.EndsWith("/" + HotTransferIndex.CompressedPath(content.Files.Single(f => f.Path == "GameData/items.json").Sha256), StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Proxy.Paths, path => path.EndsWith("/GameData/items.json", StringComparison.Ordinal));
        // The noise bundle accounts for the lower bound. With 2 MiB of items the upper one is
        // 309,715 bytes, far below the plain size. The world is new, so no earlier count needs
        // subtracting.
        Assert.InRange(_world.Proxy.BodyBytes, 100_000, 100_000 + (data.Length / 10));
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("cut short")]
    [InlineData("other source")]
    public void ABadDeltaIsDroppedAndTheWholeFileInstalledWithOneLogLine(string damage)
    {
        var (old, changed) = TestBytes.FivePercentChanged(4 * MiB, 1);
        var first = _world.Publish(NextSequence(), [(Bundle, old), ("GameData/items.json", TestBytes.Noise(3000, 2))]);
        Assert.True(_world.Download(first.Content, first.Root).Succeeded);
        var (content, root) = _world.Publish(NextSequence(), [(Bundle, changed), ("GameData/items.json", TestBytes.Noise(3000, 3))]);
        // The first two cases damage the delta on its way; the last leaves it intact and spoils
        // the file it is applied to.
        switch (damage)
        {
            case "flipped byte":
                _world.Proxy.Arm(FaultProxyMode.FlipByte, IsDelta);
                break;
            case "cut short":
                _world.Proxy.Arm(FaultProxyMode.Truncate, IsDelta);
                break;
            default:
                // The cache holds a file of the old one's name and size, but not its bytes.
                File.WriteAllBytes(Path.Combine(_world.Cache, "C" + first.Content.Sequence.ToString("D9", System.Globalization.CultureInfo.InvariantCulture), Bundle), TestBytes.Noise(old.Length, 9));
                break;
        }

        var lines = new List<string>();
        HotContentDownloadResult result;
        // The sink is added after the first download, so only the second one's lines are
        // collected. The lock guards the list, which cannot take additions from several threads at
        // once.
        using (Log.AddSink((_, line) => { lock (lines) { lines.Add(line); } }))
        {
            result = _world.Download(content, root);
        }

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(changed, File.ReadAllBytes(Path.Combine(result.Candidate!.ReleaseRoot, Bundle)));
        // Matches the wording of the log message, so changing that text means changing it here
        // too.
        Assert.Single(lines, line => line.Contains(Bundle + " kısa kopyası kullanılamadı", StringComparison.Ordinal));
        Assert.Contains(_world.Proxy.Paths, path => path.EndsWith("/" + Bundle, StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes by the folder in the path, so a fault armed with it leaves requests for the plain files
    /// alone.
    /// </summary>
    private static bool IsDelta(string path) => path.Contains("/transfer/", StringComparison.Ordinal);

    private static long NextSequence() => Interlocked.Increment(ref _sequence);
}
