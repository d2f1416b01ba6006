/*
 * Measures the memory a separate client process needs to install a large release, by running the
 * whole chain from publishing to play. Run creates keys, publishes the enlarged sample content,
 * starts the server, writes the client's configuration and starts the client, in that order,
 * because each step uses what the one before it produced. Progress of the child processes is seen
 * only through files: the server's log gives its address, and a file in the run folder shows that
 * the game runs. WaitFor polls for these signs, and the same polling samples the client's peak
 * memory.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// The client's peak resident memory while it downloads, verifies and activates a 1 GiB content release: the
/// sample game with 400 more data files, published with zavo-publish and served by zavo-server on loopback, installed
/// by the real client in its own headless process, which presses Start itself and runs the game. The peak is the
/// kernel's high-water mark of the client process, read until the game runs.
/// </summary>
public sealed partial class InstallMemoryBenchmark : IBenchmark
{
    private const int FileCount = 400;
    private const long ReleaseBytes = 1L << 30;
    private const double LimitMegaBytes = 250;
    private const string Line = "linux";
    /// <summary>
    /// Applies to each WaitFor call on its own, not to the benchmark as a whole.
    /// </summary>
    private static readonly TimeSpan StageLimit = TimeSpan.FromMinutes(10);

    public string Name => "install-memory";

    public string Description => "client peak RSS (own headless process) while it downloads, verifies and activates 1 GiB in 400 files from zavo-server";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var work = ScratchDirectory();
        // Declared outside the try block so that the finally block can stop the server wherever
        // the run ended.
        Process? server = null;
        try
        {
            var root = Checkout.Root();
            var bin = Path.Combine("bin", "Release", "net10.0");
            var publisher = Path.Combine(root, "src", "Publisher", bin, "zavo-publish");
            var keys = Path.Combine(work, "keys");
            Tool(publisher, "keys", "--out", keys);
            var content = Path.Combine(work, "content");
            // Works on a copy, because WriteData adds files to the content and the checkout must
            // stay as it is.
            CopyTree(Path.Combine(root, "src", "Gameplay", "Content", "R1"), content);
            WriteData(Path.Combine(content, "GameData"));
            var releases = Path.Combine(work, "releases", Line);
            Console.WriteLine("  publishing the sample with 1 GiB of data files");
            Tool(publisher, "release", "--root", releases, "--sequence", "1", "--platform", "StandaloneLinux64", "--client-abi", "4",
                "--signing-key", Path.Combine(keys, "signing-key.pem"), "--project", Path.Combine(root, "src", "Gameplay"), "--content", content);

            // A server with a report page starts only with an operator token, kept where only its owner reads it.
            var token = Path.Combine(keys, "operator.token");
            // CreateNew fails if the file exists, and the Unix mode takes effect at creation, so
            // the token is never on disk with wider permissions. Setting that mode is not
            // supported on Windows, hence the condition.
            var owner = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                owner.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(token, owner))
            {
                // 24 random bytes become 32 Base64 characters without padding.
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))));
            }

            var serverLog = Path.Combine(work, "server.log");
            // Port 0 lets the system choose a free port, so the address is known only once the
            // server has logged it.
            server = Start(Path.Combine(root, "src", "ReleaseServer", bin, "zavo-server"), serverLog,
                "--cert", Path.Combine(keys, "server.pem"), "--key", Path.Combine(keys, "server-key.pem"), "--listen", "127.0.0.1", "--port", "0",
                "--release", "/" + Line + "/=" + releases, "--telemetry-db", Path.Combine(work, "telemetry.db"), "--operator-token", token);
            var origin = WaitFor(() => ListeningOn(serverLog), server, "zavo-server listening");

            var app = Path.Combine(work, "app");
            CopyTree(Path.Combine(root, "src", "App", bin), app);
            var client = Path.Combine(app, "zavo");
            // Has to follow the wait for the server, because the release root contains the chosen
            // port. The origin ends with a slash, so adding "linux/" gives the path under which
            // the server was told to serve the releases.
            Tool(client, "--write-config", "--release-root", origin + Line + "/", "--public-key", Path.Combine(keys, "signing-public.xml"),
                "--entry-scene", "town", "--client-abi", "4");

            var run = Path.Combine(work, "run");
            var clock = Stopwatch.StartNew();
            using var game = Start(client, Path.Combine(work, "client.log"), "--headless", "--data-dir", Path.Combine(work, "data"),
                "--trusted-ca", Path.Combine(keys, "ca.pem"), "--demo-dir", run, "--demo-auto");
            var peak = 0L;
            WaitFor(
                () =>
                {
                    // Sampled before the file test on each poll. Math.Max keeps the last good
                    // figure when a reading comes back as zero.
                    peak = Math.Max(peak, HighWaterMark(game.Id));
                    return File.Exists(Path.Combine(run, "release-1.json")) ? "running" : null;
                },
                game,
                "the client ran the game");
            // The peak may have grown between the last sample and the appearance of the file. This
            // reading must also come before the client is told to quit, since its status
            // disappears with the process.
            peak = Math.Max(peak, HighWaterMark(game.Id));
            var seconds = clock.Elapsed.TotalSeconds;
            File.WriteAllText(Path.Combine(run, "quit"), "");
            Check(game.WaitForExit(60_000), "the client ended when asked");
            var cached = Directory.EnumerateFiles(Path.Combine(work, "data"), "blob-*.json", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            // The files add up to slightly less than 1 GiB because of rounding in WriteData: 400
            // files of 2,684,347 bytes are 1,073,738,800, which is 3,024 short. A comparison with
            // the full size would therefore fail.
            Check(cached >= ReleaseBytes * 99 / 100, "the client's cache holds the release's data files");
            var megaBytes = peak / BenchTools.MegaByte;
            Console.WriteLine(Invariant($"  the client installed and ran 1 GiB in {seconds:0.0} s; peak RSS {megaBytes:0.0} MB"));
            return
            [
                new(
                    "install-memory: client peak RSS, 1 GiB install",
                    Invariant($"{megaBytes:0.0} MB"),
                    Invariant($"{LimitMegaBytes:0} MB"),
                    megaBytes / LimitMegaBytes,
                    "target < 1.000"),
            ];
        }
        finally
        {
            // The pattern is false for null too, so a server that was never started is skipped.
            // Waiting after the kill makes sure the process is gone before its working folder is
            // removed.
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit();
            }

            server?.Dispose();
            Remove(work);
        }
    }

    // Data files are published byte for byte, so a long text value makes a file of any size: 400 files, 1 GiB in all.
    private static void WriteData(string folder)
    {
        // 1,073,741,824 / 400 is cut to 2,684,354 bytes a file.
        var size = (int)(ReleaseBytes / FileCount);
        // The fixed seed repeats the same data on each run, while drawing on from one generator
        // makes the files differ from each other.
        var random = new Random(26);
        // Base64 turns 3 bytes into 4 characters, and 16 bytes are set aside for the 11 characters
        // of JSON around the text. Dividing first keeps the length a multiple of 3, so no padding
        // appears: 2,013,252 raw bytes give 2,684,336 characters.
        var raw = new byte[(size - 16) / 4 * 3];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(raw);
            using var file = File.CreateText(Path.Combine(folder, Invariant($"blob-{i:000}.json")));
            file.Write("{\"blob\":\"");
            file.Write(Convert.ToBase64String(raw));
            file.Write("\"}");
        }
    }

    // VmHWM: the most memory the process ever had resident, in kB; zero once it is gone.
    private static long HighWaterMark(int pid)
    {
        try
        {
            // A line such as "VmHWM:   123456 kB" yields 123456, times 1024 for bytes. A status
            // without that line counts as zero, like a missing file, whose exception is an
            // IOException.
            var line = File.ReadLines(Invariant($"/proc/{pid}/status")).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static Process Start(string program, string log, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        var writer = new StreamWriter(log) { AutoFlush = true };
        // Output and error lines arrive on different threads, and StreamWriter is not thread-safe,
        // so the lock keeps lines whole.
        var gate = new Lock();
        void Append(string? text)
        {
            // A null text marks the end of a stream and is not a line to log.
            if (text is not null)
            {
                lock (gate)
                {
                    writer.WriteLine(text);
                }
            }
        }

        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        // Reading begins after the handlers are attached, so no line is missed. It also keeps the
        // pipes drained; a child would block once a full pipe was left unread.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string WaitFor(Func<string?> probe, Process process, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The probe comes before the checks, so a sign that is already there counts even if
            // the process has just ended or the limit has passed.
            if (probe() is { } found)
            {
                return found;
            }

            Check(!process.HasExited, what + " before the process ended");
            Check(clock.Elapsed < StageLimit, what + Invariant($" within {StageLimit.TotalMinutes:0} minutes"));
            Thread.Sleep(50);
        }
    }

    private static string? ListeningOn(string log)
    {
        // The log is still open for writing in this process, so sharing must allow writers or the
        // open would fail on Windows-style locking.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var match = Listening().Match(new StreamReader(stream).ReadToEnd());
        return match.Success ? match.Groups[1].Value : null;
    }

    private static void CopyTree(string from, string to) => Tool("cp", "-a", from, to);

    /// <summary>
    /// The group includes the closing slash, which Run relies on when it appends the release line
    /// to the address.
    /// </summary>
    [GeneratedRegex(@"^zavo-server listening on (https://\S+/)$", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex Listening();
}
