/*
 * Measures how many body bytes content downloads move through a fault proxy in front of an
 * in-process release server, and how fast a delta is applied. Run publishes each release as signed
 * files under one served folder, then installs it through the proxy into a cache folder; the
 * change in the proxy's running byte count around a download is the figure reported. The state
 * that links the steps is on disk: a cache carries progress or an installed release from one
 * download to the next, so each scenario has its own. Fault modes stay armed across calls and are
 * set and cleared around the downloads they are meant for. The speed test comes last because it
 * reads the bundle of release 2 and the delta of release 3 from the served folder.
 */
using System.Net;
using System.Security.Cryptography;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.ReleaseServer;
using Zavo.ReleaseServer.Files;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// Bytes a content download carries over the network through a fault proxy in front of zavo-server: a 1 GiB
/// release cut every 64 MiB, a release changing 5 % of a 200 MiB bundle, and the same with the delta damaged;
/// then the speed of applying that delta against the zstd command's patch-from mode.
/// </summary>
public sealed class DownloadSizeBenchmark : IBenchmark
{
    private const int MiB = 1024 * 1024;
    private const int HalfRelease = 512 * MiB;
    private const int CutBytes = 64 * MiB;
    private const int BundleBytes = 200 * MiB;
    private const int Rounds = 3;
    private const string Bundle = "bundles/world.bundle";

    /// <summary>
    /// Inside this class the plain name Environment means this field, not System.Environment. The
    /// same value builds, signs and verifies every descriptor here, so the two sides agree.
    /// </summary>
    private static readonly HotCodeEnvironment Environment = new(1, "StandaloneLinux64", "1.0.0", 1, 0);

    public string Name => "download-size";

    public string Description => "bytes carried for a cut 1 GiB release and a 5 % bundle change (delta, damaged delta); delta apply against zstd -d --patch-from";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var work = ScratchDirectory();
        var served = Path.Combine(work, "served");
        Directory.CreateDirectory(served);
        using var key = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
        using var server = InProcessServer.Start(new ServerSettings
        {
            Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
            Address = IPAddress.Loopback,
            Port = 0,
            Roots = [FileRoot.Create("/line/", served)],
        });
        using var proxy = FaultProxy.Start(server.Host.BaseUri);
        try
        {
            var rows = new List<BenchmarkRow>();

            // A 1 GiB release in two files of the largest signed size, cut every 64 MiB until it is complete.
            var cache = Path.Combine(work, "cache-cut");
            // The different seeds, 1 and 2, give the two halves different content. No history is
            // passed, so no copies or deltas are written for this release.
            var big = Publish(served, key, 1, [("bundles/a.bundle", TestBytes.Noise(HalfRelease, 1)), ("bundles/b.bundle", TestBytes.Noise(HalfRelease, 2))], history: null);
            proxy.ArmCut(path => path.Contains("/bundles/", StringComparison.Ordinal), CutBytes);
            var attempts = 1;
            // The proxy's count only grows over the run, so each scenario takes a reading first
            // and subtracts it afterwards.
            var before = proxy.BodyBytes;
            long received = 0;
            // Each failed attempt is repeated against the same cache, the only thing that carries
            // over between attempts. If every 64 MiB piece is kept, 1024 / 64 = 16 pieces carry
            // the release; bytes sent again show up as a ratio above 1.
            while (!Download(big, proxy.BaseUri, 1, cache, ref received))
            {
                attempts++;
                // Bounds the loop: attempt 256 is still allowed, while 257 fails the check, so a
                // download that makes no progress can't repeat forever.
                Check(attempts <= 256, "the cut release completed");
            }

            // The later scenarios also download bundles over this proxy, and an armed cut would
            // break them.
            proxy.Disarm();

            // What the network carried, with what the device counted as received beside it as a cross-check.
            var carried = proxy.BodyBytes - before;
            Console.WriteLine(Invariant($"  1 GiB cut every 64 MiB: {attempts} attempts, {carried / (double)MiB:0.0} MiB sent, {received / (double)MiB:0.0} MiB received"));
            // Dividing by a double keeps the fraction: 1,075 MiB carried for the 1,024 MiB release
            // gives about 1.05, which meets the target of 1.100.
            rows.Add(new("download-size: 1 GiB cut every 64 MiB", Invariant($"{carried / (double)MiB:0.0} MiB"), "1024 MiB release", carried / (2.0 * HalfRelease), "target <= 1.100"));

            // A 200 MiB bundle, then a release that rewrites 5 % of it.
            cache = Path.Combine(work, "cache-delta");
            var (old, changed) = TestBytes.FivePercentChanged(BundleBytes, 3);
            var plain = Path.Combine(work, "plain-2");
            var first = Publish(served, key, 2, [(Bundle, old)], history: null);
            Check(Download(first, proxy.BaseUri, 2, cache, ref received), "release 2 installed");
            // The delta needs the old release as a plain folder laid out like the served one, so
            // the bundle published as release 2 is copied to the same relative path under plain-1.
            var oldPlain = Path.Combine(work, "plain-1");
            Directory.CreateDirectory(Path.Combine(oldPlain, "bundles"));
            File.Copy(Path.Combine(served, "2", Bundle), Path.Combine(oldPlain, Bundle));
            var second = Publish(served, key, 3, [(Bundle, changed)], history: new TransferCopies([oldPlain], plain));
            // Read only after release 2 is installed, so its 200 MiB stay out of the figure and
            // just the step from 2 to 3 is counted.
            before = proxy.BodyBytes;
            Check(Download(second, proxy.BaseUri, 3, cache, ref received), "release 3 installed");
            carried = proxy.BodyBytes - before;
            Console.WriteLine(Invariant($"  5 % of a 200 MiB bundle changed: {carried / (double)MiB:0.0} MiB carried"));
            rows.Add(new("download-size: 5 % of 200 MiB changed", Invariant($"{carried / (double)MiB:0.0} MiB"), "200 MiB bundle", carried / (double)BundleBytes, "target <= 0.100"));

            // The same change with every delta damaged on the way: the whole file comes instead.
            cache = Path.Combine(work, "cache-damaged");
            Check(Download(first, proxy.BaseUri, 2, cache, ref received), "release 2 installed again");
            // The filter matches the transfer folder alone, so requests for the plain bundle pass
            // unharmed and the download has something to fall back on.
            proxy.Arm(FaultProxyMode.FlipByte, path => path.Contains("/transfer/", StringComparison.Ordinal), always: true);
            before = proxy.BodyBytes;
            Check(Download(second, proxy.BaseUri, 3, cache, ref received), "release 3 installed over a damaged delta");
            proxy.Disarm();
            carried = proxy.BodyBytes - before;
            Console.WriteLine(Invariant($"  damaged delta: installed, {carried / (double)MiB:0.0} MiB carried"));
            rows.Add(new("download-size: damaged delta", Invariant($"{carried / (double)MiB:0.0} MiB, installed"), "200 MiB bundle", carried / (double)BundleBytes, "installs; ~1 + delta"));

            // The delta's file name is derived from the hashes of both versions, old first, so the
            // source given here must be the very bundle that was hashed as old.
            rows.Add(ApplySpeed(work, Path.Combine(served, "2", Bundle), Path.Combine(served, "3", HotTransferIndex.DeltaPath(Sha256(old), Sha256(changed))), changed.Length));
            return rows;
        }
        finally
        {
            Remove(work);
        }
    }

    /// <summary>
    /// Times both tools on the same source and delta and keeps the best of the rounds for each,
    /// which drops rounds slowed by other work on the machine. The zstd figure includes starting
    /// its process, while ours runs inside this one.
    /// </summary>
    private static BenchmarkRow ApplySpeed(string work, string source, string delta, long size)
    {
        var ours = double.MaxValue;
        var zstd = double.MaxValue;
        var output = Path.Combine(work, "applied");
        var reference = Path.Combine(work, "applied-zstd");
        for (var round = 0; round < Rounds; round++)
        {
            // zstd does not overwrite an existing output without being told to, so the file of the
            // previous round goes first, outside the timed part. Deleting a file that isn't there
            // yet does nothing.
            File.Delete(reference);
            // The long option raises the window zstd accepts to 2^31 bytes; its default limit of
            // 128 MiB is smaller than the 200 MiB bundle.
            zstd = Math.Min(zstd, Time(() => Tool("zstd", "-d", "-q", "--long=31", "--patch-from=" + source, delta, "-o", reference)));
            File.Delete(output);
            ours = Math.Min(ours, Time(() => HotZstd.Decompress(delta, output, source, size, CancellationToken.None)));
            Console.WriteLine(Invariant($"  round {round + 1}: zstd -d --patch-from {zstd:0.000} s, ours {ours:0.000} s (best so far)"));
        }

        // A speed ratio means something only if both produced the same bytes, so the outputs of
        // the last round are compared in full.
        Check(File.ReadAllBytes(output).AsSpan().SequenceEqual(File.ReadAllBytes(reference)), "both applications agree");
        return new("download-size: delta apply 200 MiB", Invariant($"{ours:0.000} s"), Invariant($"zstd --patch-from {zstd:0.000} s"), ours / zstd, "target <= 1.500");
    }

    /// <summary>Serves <paramref name="files"/> as release <paramref name="sequence"/>, with copies and deltas when <paramref name="history"/> is given.</summary>
    private static HotVerifiedContent Publish(string served, ReleaseSigningKey key, long sequence, IReadOnlyList<(string Path, byte[] Content)> files, TransferCopies? history)
    {
        // The folder name must equal the sequence segment in the address that Download builds,
        // hence the invariant formatting.
        var directory = Path.Combine(served, sequence.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var codeEnvelope = new HotCodeDescriptorBuilder(Environment, sequence).Sign(key);
        var code = HotModuleLoader.VerifyDescriptorForStaging(codeEnvelope, key.PublicKeyXml, Environment, out _);
        var builder = HotContentDescriptorBuilder.ForSignedCode(codeEnvelope);
        // The same bytes go to disk and into the descriptor, so what the server sends matches what
        // was signed.
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(directory, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            builder.AddBundle(path, bytes);
        }

        // The scene is tied to the first file, so the list must not be empty.
        builder.AddScene("Town", files[0].Path, "assets/scenes/town.vemo");
        var content = HotContentDescriptor.Verify(builder.Sign(key), new HotCodeStagedCandidate(codeEnvelope, directory, code), key.PublicKeyXml, Environment);
        // Written last, because the index takes the payload hash of the content descriptor, which
        // is known only after it is signed and verified.
        if (history is not null)
        {
            history.Write(directory, [.. files.Select(f => f.Path)]);
            history.WriteIndex(directory, content.PayloadSha256);
        }

        return content;
    }

    /// <summary>One download; adds to <paramref name="received"/> the body bytes the device received.</summary>
    private static bool Download(HotVerifiedContent content, Uri proxy, long sequence, string cache, ref long received)
    {
        // Stays null if the downloader never reports a result, which counts as a failed download.
        HotContentDownloadResult? result = null;
        long transferred = 0;
        // The trailing slash matters: without it, relative addresses would resolve beside the
        // release folder instead of inside it.
        var request = new HotContentDownloadRequest(content, new Uri(proxy, "/line/" + sequence + "/"), cache);
        RunFrames(new HotContentDownloader(new HttpHotCodeTransport(), null, null).DownloadAndStage(
            request,
            r => result = r,
            (Action<HotContentProgress>)(report => transferred = Math.Max(transferred, report.BytesTransferred))));
        // Added whether or not the download succeeded, so attempts that were cut count too. The
        // highest progress report is used rather than a sum, since reports are running totals.
        received += transferred;
        return result is { Succeeded: true };
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
