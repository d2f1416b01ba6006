/*
 * Runs the built zavo-publish program on generated content and measures its time and peak memory
 * from outside. Run writes the content, creates signing keys and a tiny hot assembly, and times
 * openssl, cp and zstd on the same content for reference. Publish then starts the program twice,
 * without and with zstd copies, each time into a release root of its own. While the program runs,
 * PeakResidentMegaBytes polls Linux's /proc for it. Keys, content and assembly must exist before
 * the first Publish, which finds them by path in the shared scratch directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zavo.Shell.Code;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// zavo-publish over 1 GiB of content (game data and bundle media), as its own process: its peak resident memory
/// against the 300 MB it may take, and its time against openssl hashing the same files plus a copy of them; then
/// the same with the zstd copies players may fetch instead, against the zstd command added to the reference.
/// </summary>
public sealed class PublishBenchmark : IBenchmark
{
    private const long ContentBytes = 1L << 30;
    private const int DataFiles = 4;
    private const int MediaFiles = 4;
    /// <summary>
    /// Compared with kibibytes divided by 1024, so the unit is really MiB: a peak of 150 gives a
    /// ratio of 0.5.
    /// </summary>
    private const double RssLimitMegaBytes = 300;

    public string Name => "publish";

    public string Description => "zavo-publish release over 1 GiB of content: peak RSS (target < 300 MB), time against openssl dgst -sha256 plus cp";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = ScratchDirectory();
        try
        {
            var content = Path.Combine(scratch, "content");
            var files = WriteContent(content);
            var publisher = Checkout.BuiltProgram("src/Publisher", "zavo-publish");
            // Has to come before the first Publish, which signs with signing-key.pem from this
            // directory.
            Tool(publisher, "keys", "--out", Path.Combine(scratch, "keys"), "--key-bits", "2048");
            // The file name and the compiled assembly name come from the same call, so they agree.
            var assembly = Path.Combine(scratch, HotModuleLoader.VersionedAssemblyName(1) + ".dll");
            File.WriteAllBytes(assembly, SourceCompiler.Compile(
                HotModuleLoader.VersionedAssemblyName(1), "namespace Zavo.Gameplay.Hot { public sealed class Module { } }", [SourceCompiler.CoreLibrary]));

            var reference = Time(() =>
            {
                Openssl(files);
                Tool("cp", "-r", content, Path.Combine(scratch, "copy"));
            });
            Console.WriteLine(Invariant($"  openssl dgst -sha256 + cp -r of {files.Count} files: {reference:0.000} s"));

            // Starts from the hash-and-copy time and adds the compression time, so this reference
            // stands for all three jobs done one after another: 3 s plus 5 s gives 8 s.
            var zstd = reference + Time(() =>
            {
                foreach (var file in files)
                {
                    Tool("zstd", "-q", "-6", "-T1", file, "-o", file + ".zst");
                    // The compressed file lies inside the content directory that the publisher
                    // reads next. Left there, it would be taken for content and enlarge the input.
                    File.Delete(file + ".zst");
                }
            });
            Console.WriteLine(Invariant($"  the same plus zstd -6 -T1 of every file: {zstd:0.000} s"));

            var (seconds, peak) = Publish(publisher, Path.Combine(scratch, "plain"), content, assembly, "--no-zstd");
            Console.WriteLine(Invariant($"  zavo-publish release --no-zstd: {seconds:0.000} s, peak RSS {peak:0} MB"));
            var (zstdSeconds, zstdPeak) = Publish(publisher, Path.Combine(scratch, "zstd"), content, assembly);
            Console.WriteLine(Invariant($"  zavo-publish release with zstd copies: {zstdSeconds:0.000} s, peak RSS {zstdPeak:0} MB"));
            return
            [
                new("publish: 1 GiB peak RSS", Invariant($"{peak:0} MB"), Invariant($"limit {RssLimitMegaBytes:0} MB"), peak / RssLimitMegaBytes, "target < 1"),
                new("publish: 1 GiB time", Invariant($"{seconds:0.000} s"), Invariant($"openssl + cp {reference:0.000} s"), seconds / reference, "target <= 2"),
                new("publish: 1 GiB + zstd copies, peak RSS", Invariant($"{zstdPeak:0} MB"), Invariant($"limit {RssLimitMegaBytes:0} MB"), zstdPeak / RssLimitMegaBytes, "target < 1"),
                new("publish: 1 GiB + zstd copies, time", Invariant($"{zstdSeconds:0.000} s"), Invariant($"openssl + cp + zstd {zstd:0.000} s"), zstdSeconds / zstd, "target <= 2"),
            ];
        }
        finally
        {
            Remove(scratch);
        }
    }

    // Runs the publisher to its end, sampling its peak resident set (VmHWM) until it exits.
    private static (double Seconds, double PeakMegaBytes) Publish(string publisher, string under, string content, string assembly, params string[] extra)
    {
        var start = new ProcessStartInfo(publisher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] arguments =
        [
            "release", "--root", Path.Combine(under, "root"), "--sequence", "1", "--platform", "StandaloneLinux64", "--client-abi", "4",
            "--signing-key", Path.Combine(Path.GetDirectoryName(under)!, "keys", "signing-key.pem"), "--assembly", assembly, "--content", content,
            .. extra,
        ];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("zavo-publish did not start.");
        // Both pipes are drained while the process runs; otherwise a full pipe would block the
        // publisher and the loop below would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        double peak = 0;
        // The wait doubles as the sampling interval of 20 ms. The kernel keeps VmHWM as a
        // high-water mark, so a peak between two samples still shows in the next one; only growth
        // after the last sample is missed.
        while (!process.WaitForExit(20))
        {
            peak = Math.Max(peak, PeakResidentMegaBytes(process.Id));
        }

        var seconds = watch.Elapsed.TotalSeconds;
        // The message is built even on success, and reading the two results waits for both streams
        // to end. The time is therefore taken on the line before.
        Check(process.ExitCode == 0, Invariant($"zavo-publish published the release (exit {process.ExitCode}: {output.Result}{errors.Result})"));
        return (seconds, peak);
    }

    private static double PeakResidentMegaBytes(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            // For "VmHWM:", a tab and "  204800 kB", the tab stays with the label, item 1 is
            // 204800 and the result is 200. Without such a line the result is 0, which can't lower
            // the maximum the caller keeps.
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The process ended between the wait and the read: its last sample stands.
            return 0;
        }
    }

    // Half the bytes in game-data JSON files, half in media files of two bundles, and a scene bundle.
    private static List<string> WriteContent(string content)
    {
        var files = new List<string>();
        var data = Path.Combine(content, "GameData");
        var town = Path.Combine(content, "bundles", "town");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(town);
        // Half is 512 MiB, and with four files of each kind every file gets 128 MiB. The counts
        // should divide the share evenly, or the total falls short of 1 GiB.
        var share = ContentBytes / 2;
        for (var i = 0; i < DataFiles; i++)
        {
            files.Add(WriteJson(Path.Combine(data, Invariant($"table{i}.json")), share / DataFiles));
        }

        for (var i = 0; i < MediaFiles; i++)
        {
            // Clips 0 and 2 go to media0, clips 1 and 3 to media1.
            var media = Path.Combine(content, "bundles", Invariant($"media{i % 2}"));
            Directory.CreateDirectory(media);
            var path = Path.Combine(media, Invariant($"clip{i}.bin"));
            WriteRandom(path, share / MediaFiles);
            files.Add(path);
        }

        var scene = Path.Combine(town, "town.vemo");
        File.WriteAllText(scene, """{"objects":[{"name":"Square"}]}""");
        files.Add(scene);
        return files;
    }

    // A JSON array of hexadecimal strings, one a line, of about the size asked for.
    private static string WriteJson(string path, long bytes)
    {
        using var output = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
        output.Write('[');
        var row = new byte[512];
        long written = 1;
        var first = true;
        // A row is 1024 hexadecimal characters plus a comma, a newline and two quotes, 1028 in
        // all. The loop stops 1 to 2 KiB below the requested size, which leaves room for the
        // closing bracket. Sizes up to 2049 give an empty but valid array. Hexadecimal text
        // carries 4 bits per character, so these files compress to about half, unlike the random
        // media.
        while (written < bytes - 2048)
        {
            RandomNumberGenerator.Fill(row);
            var text = Convert.ToHexStringLower(row);
            output.Write(first ? "\n\"" : ",\n\"");
            output.Write(text);
            output.Write('"');
            written += text.Length + 4;
            first = false;
        }

        output.Write("\n]\n");
        return path;
    }

    private static void WriteRandom(string path, long bytes)
    {
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20);
        var chunk = new byte[1 << 20];
        // The remainder may end below zero, and the last write is cut to what was left: 2.5 MiB is
        // written as 1, 1 and 0.5 MiB. CreateNew makes a second write to the same path fail.
        for (long left = bytes; left > 0; left -= chunk.Length)
        {
            RandomNumberGenerator.Fill(chunk);
            output.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
    }
}
