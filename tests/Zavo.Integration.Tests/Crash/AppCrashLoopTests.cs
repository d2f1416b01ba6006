using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Versioning;
using System.Text.Json;
using Xunit.Abstractions;
using Zavo.Engine.Platform;
using Zavo.Integration.Tests.Install;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Tests.Activation;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Crash;

/// <summary>
/// The real application, headless and under a umask that would give every file to everyone, killed with
/// SIGKILL while it stages code and content releases, and started again over the same device.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class AppCrashLoopTests : IDisposable
{
    private const int Kills = 4;
    private const int LongKills = 40;
    private const int PaddingBytes = 24 * 1024 * 1024;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    private static readonly HotCodeEnvironment AppEnvironment = new(4, "StandaloneLinux64", Application.EngineVersion, 1, 0);

    private readonly ITestOutputHelper _output;
    private readonly InstallWorld _server = new(environment: AppEnvironment);
    private readonly string _files = Directory.CreateTempSubdirectory("zavo-app-crash-").FullName;

    public AppCrashLoopTests(ITestOutputHelper output)
    {
        _output = output;
        TestFiles.CopyTree(AppBuild(), AppDir);
        File.WriteAllText(KeyFile, InstallWorld.PublicKey);
        TestCertificateAuthority.Trusted.WriteCertificateFile(AuthorityFile);
        using var config = ChildProcess.Start(
            Path.Combine(AppDir, "zavo"),
            "--write-config",
            "--release-root",
            _server.ReleaseRoot.AbsoluteUri,
            "--public-key",
            KeyFile,
            "--entry-scene",
            InstallWorld.EntryScene,
            "--client-abi",
            "4");
        config.WaitForLine("zavo: wrote ");
    }

    private string AppDir => Path.Combine(_files, "app");

    private string KeyFile => Path.Combine(_files, "signing-public.xml");

    private string AuthorityFile => Path.Combine(_files, "ca.pem");

    private string Reports => Path.Combine(_files, "reports");

    private string Launcher => _server.Device;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_files, recursive: true);
    }

    [Fact]
    public void KillsDuringInstallsLeaveNoStagingAfterTheNextStartAndEveryFileIsTheOwnersAlone()
    {
        var newest = _server.Publish(paddingBytes: PaddingBytes).Sequence;
        RunToEnd(newest);
        newest = _server.Publish(paddingBytes: PaddingBytes).Sequence;
        var kills = CrashClient.Long ? LongKills : Kills;
        var leftBehind = 0;

        for (var kill = 0; kill < kills; kill++)
        {
            using (var app = StartApp())
            {
                // Half the kills land while the code release is staged, half while the content is.
                var cache = Path.Combine(Launcher, kill % 2 == 0 ? "code" : "content", ".staging");
                WaitFor(() => HasEntries(cache) || app.HasExited || Reached(newest), "an install to begin");
                Thread.Sleep(Random.Shared.Next(0, 40));
                app.Kill();
            }

            leftBehind += Leftovers().Count;
            if (Reached(newest))
            {
                newest = _server.Publish(paddingBytes: PaddingBytes).Sequence;
            }
        }

        _output.WriteLine($"{kills} kills left {leftBehind} staging entries, containers or temporaries behind.");
        Assert.True(leftBehind > 0, "No kill left anything behind to remove.");

        RunToEnd(newest);

        Assert.Empty(Leftovers());
        foreach (var directory in Directory.EnumerateDirectories(Launcher, "*", SearchOption.AllDirectories).Append(Launcher))
        {
            Assert.True(File.GetUnixFileMode(directory) == HotPrivateFiles.DirectoryMode, $"{directory} is {File.GetUnixFileMode(directory)}");
        }

        foreach (var file in Directory.EnumerateFiles(Launcher, "*", SearchOption.AllDirectories))
        {
            Assert.True(File.GetUnixFileMode(file) == HotPrivateFiles.FileCreateMode, $"{file} is {File.GetUnixFileMode(file)}");
        }
    }

    private static string AppBuild()
    {
        var path = typeof(AppCrashLoopTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "AppBuild").Value!;
        Assert.True(File.Exists(Path.Combine(path, "zavo.dll")), $"The application is not built in {path}.");
        return path;
    }

    private static bool HasEntries(string directory) =>
        Directory.Exists(directory) && Directory.EnumerateFileSystemEntries(directory).Any();

    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < RunLimit, "Waited in vain for " + what + ".");
            Thread.Sleep(2);
        }
    }

    // Every process starts under umask 000, so only modes the launcher sets itself keep others out.
    private ChildProcess StartApp() => ChildProcess.Start(
        "/bin/sh",
        "-c",
        "umask 000; exec \"$0\" \"$@\"",
        Path.Combine(AppDir, "zavo"),
        "--headless",
        "--data-dir",
        Path.GetDirectoryName(Launcher)!,
        "--trusted-ca",
        AuthorityFile,
        "--demo-dir",
        Reports,
        "--demo-auto");

    /// <summary>Runs the application until its journal names <paramref name="sequence"/> and the run is over, then ends it.</summary>
    private void RunToEnd(long sequence)
    {
        // The run is over once the release is journaled and the run's own scratch directory is gone.
        var earlier = Scratch().ToHashSet(StringComparer.Ordinal);
        using var app = StartApp();
        WaitFor(() => (Reached(sequence) && Scratch().All(earlier.Contains)) || app.HasExited, "release " + sequence.ToString(CultureInfo.InvariantCulture));
        Assert.False(app.HasExited, "The application ended early: " + app.Errors);

        // The demo driver ends the run when this file appears.
        File.WriteAllText(Path.Combine(Reports, "quit"), string.Empty);
        WaitFor(() => app.HasExited, "the application to end");
        File.Delete(Path.Combine(Reports, "quit"));
    }

    // Read without the journal's lock, which the running application must get whenever it asks: the file is
    // only ever replaced whole by a rename, so a read sees one complete record or none.
    private bool Reached(long sequence)
    {
        try
        {
            using var record = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Launcher, "activation.json")));
            return record.RootElement.GetProperty("highestAcceptedSequence").GetInt64() == sequence;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Staging and scratch entries, containers and decryption temporaries below the launcher folder.</summary>
    private List<string> Leftovers()
    {
        if (!Directory.Exists(Launcher))
        {
            return [];
        }

        var staged = new[] { _server.CodeCache, _server.ContentCache }
            .Select(cache => Path.Combine(cache, ".staging"))
            .Where(Directory.Exists)
            .SelectMany(Directory.EnumerateFileSystemEntries);
        var files = Directory.EnumerateFiles(Launcher, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".enc", StringComparison.Ordinal) || Path.GetFileName(f).Contains(".tmp-", StringComparison.Ordinal));
        return [.. staged.Concat(Scratch()).Concat(files).Distinct()];
    }

    private IEnumerable<string> Scratch() =>
        Directory.Exists(_server.ContentCache) ? Directory.EnumerateDirectories(_server.ContentCache, ".descriptor-*") : [];
}
