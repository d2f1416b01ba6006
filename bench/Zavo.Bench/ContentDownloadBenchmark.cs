/*
 * Builds a signed content release of random files, serves it over loopback HTTPS and times three
 * rounds of fetching it. In a round, curl and openssl set the reference, Stage downloads into an
 * empty cache, openssl hashes the staged files, and Stage runs again on the cache it just filled.
 * That order matters, because the second staging and its reference both depend on the files left
 * by the first. Stage plays the part of a game loop, draining a dispatcher and advancing the
 * routine by hand so that single steps can be timed. HashBudget supplies the yardstick for the
 * longest step.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Zavo.Engine.Async;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// Stages a 1 GiB content release of 400 files from a loopback HTTPS server against curl plus openssl on the
/// same files, then re-stages it from the cache against openssl alone, with the longest single step of the routine.
/// </summary>
public sealed class ContentDownloadBenchmark : IBenchmark
{
    private const int FileCount = 400;
    private const long ReleaseBytes = 1L << 30;
    private const int Rounds = 3;
    /// <summary>
    /// A member of the class wins over one brought in by using static, so this constant is the one
    /// used here rather than the one in BenchTools.
    /// </summary>
    private const double MegaByte = 1024 * 1024;

    public string Name => "content-download";

    public string Description => "DownloadAndStage of 1 GiB in 400 files: against curl + openssl dgst, then the cache path against openssl";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var work = Directory.CreateTempSubdirectory("zavo-bench-download-").FullName;
        try
        {
            var source = Path.Combine(work, "source");
            // The paths are relative to the release root, so the same list yields server routes,
            // download addresses, curl's targets and the staged files.
            var (content, paths) = WriteRelease(source);
            var caPem = Path.Combine(work, "ca.pem");
            TestCertificateAuthority.Trusted.WriteCertificateFile(caPem);
            using var server = LoopbackHttpsServer.Start();
            foreach (var path in paths)
            {
                // Declared inside the loop so that each route's handler captures its own file.
                var full = Path.Combine(source, path);
                server.Map("/release/" + path, context => Send(context, full));
            }

            var releaseRoot = server.Url("/release/");
            var cache = Path.Combine(work, "cache");
            var copies = Path.Combine(work, "curl");
            var reference = double.MaxValue;
            var staging = double.MaxValue;
            var restaging = double.MaxValue;
            var hashing = double.MaxValue;
            var longest = TimeSpan.Zero;
            var longestRestage = TimeSpan.Zero;
            for (var round = 0; round < Rounds; round++)
            {
                // Removes the copies of the previous round, so curl creates its files anew as the
                // first staging does.
                DeleteIfPresent(copies);
                var downloaded = paths.Select(p => Path.Combine(copies, p)).ToList();
                reference = Math.Min(reference, Time(() =>
                {
                    Curl(caPem, paths.Select(p => new Uri(releaseRoot, p)).ToList(), downloaded);
                    Openssl(downloaded);
                }));

                // An empty cache forces a real download; the check on reused below stops the
                // benchmark if the cache was used anyway.
                DeleteIfPresent(cache);
                var request = new HotContentDownloadRequest(content, releaseRoot, cache);
                var (seconds, step, reused) = Stage(request);
                Check(!reused, "the first staging downloads");
                staging = Math.Min(staging, seconds);

                // The first round pays for compiling the code paths and opening the connection; it does not count for steps.
                longest = round > 0 && step > longest ? step : longest;

                // The folder has to match where the downloader puts the release with sequence 1.
                // If it did not, openssl would fail on missing files and Check would end the run.
                var stagedFiles = paths.Select(p => Path.Combine(cache, "C000000001", p)).ToList();
                hashing = Math.Min(hashing, Time(() => Openssl(stagedFiles)));
                (seconds, step, reused) = Stage(request);
                Check(reused, "the second staging reuses the cache");
                restaging = Math.Min(restaging, seconds);
                longestRestage = round > 0 && step > longestRestage ? step : longestRestage;
                Console.WriteLine(Invariant(
                    $"  round {round + 1}: curl+openssl {reference:0.000} s, staging {staging:0.000} s; openssl {hashing:0.000} s, re-staging {restaging:0.000} s (best so far)"));
            }

            var budget = HashBudget();
            // The row reports the worse of the two routines, so a long step in either one counts
            // against the target.
            var longestMs = Math.Max(longest.TotalMilliseconds, longestRestage.TotalMilliseconds);
            Console.WriteLine(Invariant(
                $"  longest step after the first round: {longest.TotalMilliseconds:0.00} ms staging, {longestRestage.TotalMilliseconds:0.00} ms re-staging; hashing 4 MiB takes {budget.TotalMilliseconds:0.00} ms"));
            // Figures are throughput but ratios compare seconds. For 1024 MiB, 2.0 s of staging
            // against 1.6 s prints 512 and 640 MB/s with a ratio of 1.250, so lower is better.
            var total = ReleaseBytes / MegaByte;
            return
            [
                new(
                    "content-download: stage 1 GiB, 400 files",
                    Invariant($"{total / staging:0} MB/s"),
                    Invariant($"curl+openssl {total / reference:0} MB/s"),
                    staging / reference,
                    "target <= 1.300"),
                new(
                    "content-download: re-stage from the cache",
                    Invariant($"{total / restaging:0} MB/s"),
                    Invariant($"openssl {total / hashing:0} MB/s"),
                    restaging / hashing,
                    "target <= 1.200"),
                new(
                    "content-download: longest step",
                    Invariant($"{longestMs:0.00} ms"),
                    Invariant($"hash 4 MiB {budget.TotalMilliseconds:0.00} ms"),
                    longestMs / budget.TotalMilliseconds,
                    "target <= 3 hashing budgets"),
            ];
        }
        finally
        {
            DeleteIfPresent(work);
        }
    }

    /// <summary>Runs one download frame by frame as fast as frames can go; returns its time, its longest step and whether it reused the cache.</summary>
    private static (double Seconds, TimeSpan LongestStep, bool Reused) Stage(HotContentDownloadRequest request)
    {
        var dispatcher = new MainThreadDispatcher();
        // The installed dispatcher is shared by the whole process, so two stagings must not
        // overlap; the finally block clears it even when a staging fails.
        MainThreadDispatcher.Install(dispatcher);
        try
        {
            HotContentDownloadResult? result = null;
            var watch = Stopwatch.StartNew();
            var routine = new HotContentDownloader(new HttpHotCodeTransport()).DownloadAndStage(request, r => result = r);
            var longest = TimeSpan.Zero;
            while (true)
            {
                // Runs the callbacks queued by other threads before the routine advances, so it
                // can see their results. Their time counts in the total but not in the longest
                // step, which covers MoveNext alone.
                dispatcher.Drain();
                var start = Stopwatch.GetTimestamp();
                var more = routine.MoveNext();
                var step = Stopwatch.GetElapsedTime(start);
                longest = step > longest ? step : longest;
                if (!more)
                {
                    break;
                }

                // With nothing queued the thread offers its time slice to others, such as the
                // server and the transfer; with work waiting it goes straight to the next drain.
                if (dispatcher.Pending == 0)
                {
                    Thread.Yield();
                }
            }

            var seconds = watch.Elapsed.TotalSeconds;
            Check(result is { Succeeded: true }, "the release was staged: " + result?.Error);
            return (seconds, longest, result!.Candidate!.ReusedCache);
        }
        finally
        {
            MainThreadDispatcher.Install(null);
        }
    }

    /// <summary>
    /// Signs a code descriptor first, because the content descriptor is built for that code and
    /// verified against it. The result is the verified content that a download request takes.
    /// </summary>
    private static (HotVerifiedContent Content, List<string> Paths) WriteRelease(string root)
    {
        var environment = new HotCodeEnvironment(1, "StandaloneLinux64", "1.0.0", 1, 0);
        using var key = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
        var codeEnvelope = new HotCodeDescriptorBuilder(environment, 1).Sign(key);
        var code = HotModuleLoader.VerifyDescriptorForStaging(codeEnvelope, key.PublicKeyXml, environment, out _);
        var builder = HotContentDescriptorBuilder.ForSignedCode(codeEnvelope);
        var paths = new List<string>(FileCount);
        var size = (int)(ReleaseBytes / FileCount);
        // 1 GiB divided by 400 gives 2684354 bytes and leaves 224, so the last file has 2684578.
        // The remainder is smaller than FileCount, so the extra room suffices for it.
        var bytes = new byte[size + FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            // The last file takes the remainder, so the release is exactly 1 GiB.
            var length = i == FileCount - 1 ? (int)(ReleaseBytes - (long)size * (FileCount - 1)) : size;
            var relative = "bundles/b" + i.ToString("000", CultureInfo.InvariantCulture) + ".bundle";
            // The span limits filling, writing and hashing to this file's length, so leftovers of
            // an earlier file in the shared buffer are not picked up.
            var file = bytes.AsSpan(0, length);
            Random.Shared.NextBytes(file);
            var full = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, file);
            builder.AddFile(relative, length, Convert.ToHexStringLower(SHA256.HashData(file)), HotContentDescriptor.BundleKind);
            paths.Add(relative);
        }

        builder.AddScene("Town", paths[0], "assets/scenes/town.vemo");
        var candidate = new HotCodeStagedCandidate(codeEnvelope, root, code);
        var content = HotContentDescriptor.Verify(builder.Sign(key), candidate, key.PublicKeyXml, environment);
        Console.WriteLine(Invariant($"  wrote {FileCount} files, {ReleaseBytes / MegaByte:0} MiB in all, to {root}"));
        return (content, paths);
    }

    private static async Task Send(HttpContext context, string path)
    {
        // Announces the length before the body is sent; RequestAborted stops the sending when the
        // client goes away.
        context.Response.ContentLength = new FileInfo(path).Length;
        await context.Response.SendFileAsync(path, context.RequestAborted);
    }

    /// <summary>
    /// Fetches the whole list in one process, which lets curl reuse its connection between files.
    /// The two lists are matched by index and must have the same length.
    /// </summary>
    private static void Curl(string caPem, List<Uri> uris, List<string> destinations)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var argument in new[] { "--silent", "--show-error", "--fail", "--create-dirs", "--cacert", caPem })
        {
            start.ArgumentList.Add(argument);
        }

        for (var i = 0; i < uris.Count; i++)
        {
            // Each address is followed by its own --output option, since curl pairs outputs with
            // addresses in order.
            start.ArgumentList.Add(uris[i].AbsoluteUri);
            start.ArgumentList.Add("--output");
            start.ArgumentList.Add(destinations[i]);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        process.WaitForExit();
        Check(process.ExitCode == 0, "curl fetched every file");
    }

    /// <summary>The best time of SHA-256 over 4 MiB in 64 KiB blocks: what one step of the routine may hash.</summary>
    private static TimeSpan HashBudget()
    {
        var block = new byte[65536];
        Random.Shared.NextBytes(block);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var best = TimeSpan.MaxValue;
        for (var round = 0; round < 20; round++)
        {
            var start = Stopwatch.GetTimestamp();
            // The block count follows the downloader's own constant: 4 MiB in blocks of 65536
            // bytes makes 64 appends.
            for (var i = 0; i < HotContentDownloader.PauseBytes / block.Length; i++)
            {
                sha.AppendData(block);
            }

            // Finishing the digest belongs to the measured time and also resets the hasher for the
            // next round.
            sha.GetHashAndReset();
            var elapsed = Stopwatch.GetElapsedTime(start);
            best = elapsed < best ? elapsed : best;
        }

        return best;
    }

    private static void DeleteIfPresent(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
