/*
 * Compares the program's own download transport with curl by fetching the same random 256 MiB body
 * from one loopback server. Each round times curl first and the transport second, and checks both
 * files against the digest of the body. The best time of each side over three rounds gives the
 * throughput and the ratio in the result row.
 */
using System.Security.Cryptography;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>Downloads 256 MiB from the loopback HTTPS server through the transport and through curl.</summary>
public sealed class HttpTransferBenchmark : IBenchmark
{
    private const int FileBytes = 256 * 1024 * 1024;
    private const int Rounds = 3;
    /// <summary>
    /// This constant hides System.IO.Path inside the class, which is why the file paths below use
    /// the full name.
    /// </summary>
    private const string Path = "/bench/release.bin";

    public string Name => "http-transfer";

    public string Description => "HttpHotCodeTransport on 256 MiB from the loopback HTTPS server, against curl from the same server";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = ScratchDirectory();
        try
        {
            var body = RandomNumberGenerator.GetBytes(FileBytes);
            var digest = SHA256.HashData(body);
            using var server = LoopbackHttpsServer.Start();
            server.Map(Path, LoopbackResponses.Bytes(body));
            var authority = WriteAuthorityPem(scratch);
            var address = server.Url(Path);
            // Starting at the largest value lets the first round replace it through Math.Min.
            var ours = double.MaxValue;
            var reference = double.MaxValue;
            for (var round = 0; round < Rounds; round++)
            {
                var curlFile = System.IO.Path.Combine(scratch, "curl.bin");
                reference = Math.Min(reference, Time(() => Curl(authority, address, curlFile)));
                // Hashing happens outside the timed call, so it adds nothing to curl's time.
                Check(SHA256.HashData(File.ReadAllBytes(curlFile)).AsSpan().SequenceEqual(digest), "curl fetched the file");
                File.Delete(curlFile);

                var ourFile = System.IO.Path.Combine(scratch, "transport.bin");
                HotCodeTransferResult? result = null;
                // The callback stores the outcome in result. If it never ran, result would still
                // be null and the pattern in the next check would not match.
                ours = Math.Min(ours, Time(() => RunFrames(new HttpHotCodeTransport().Download(
                    new HotCodeTransferRequest(address, ourFile, FileBytes, 180), r => result = r))));
                Check(result is { Succeeded: true, BytesWritten: FileBytes }, "the transport fetched the file");
                Check(SHA256.HashData(File.ReadAllBytes(ourFile)).AsSpan().SequenceEqual(digest), "the transport wrote the file");
                File.Delete(ourFile);
                Console.WriteLine(Invariant($"  round {round + 1}: curl {reference:0.000} s, transport {ours:0.000} s (best so far)"));
            }

            return
            [
                new(
                    "http-transfer: 256 MiB",
                    Invariant($"{FileBytes / MegaByte / ours:0} MB/s ({ours:0.000} s)"),
                    Invariant($"curl {FileBytes / MegaByte / reference:0} MB/s ({reference:0.000} s)"),
                    ours / reference,
                    "target <= 1.300"),
            ];
        }
        finally
        {
            Remove(scratch);
        }
    }
}
