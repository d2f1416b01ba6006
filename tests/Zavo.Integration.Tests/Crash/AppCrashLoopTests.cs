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

    private readonly ITestOutputHelper _output;
    private readonly string _files = Directory.CreateTempSubdirectory("zavo-app-crash-").FullName;
    private InstallWorld _server = null!;
    private bool _encrypted;

    public AppCrashLoopTests(ITestOutputHelper output) => _output = output;

    private string AppDir => Path.Combine(_files, "app");

    private string SecretFile => Path.Combine(_files, "client.secret");

    private string KeyFile => Path.Combine(_files, "signing-public.xml");

    private string AuthorityFile => Path.Combine(_files, "ca.pem");

    private string Reports => Path.Combine(_files, "reports");

    private string Launcher => _server.Device;

    public void Dispose()
    {
        _server?.Dispose();
        Directory.Delete(_files, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillsDuringInstallsLeaveNoStagingAfterTheNextStartAndEveryFileIsTheOwnersAlone(bool encrypted)
    {
        SetUp(encrypted);
        var newest = Publish();
        RunToEnd(newest);
        newest = Publish();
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
                newest = Publish();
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

    private static string Built(string key)
    {
        var path = typeof(AppCrashLoopTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
        Assert.True(Path.Exists(path), $"{path} is not built.");
        return path;
    }

    /// <summary>
    /// The application's own copy, configured for the test's server: the desktop line, or the mobile line with
    /// every file encrypted, its metadata pin and the client secret.
    /// </summary>
    private void SetUp(bool encrypted)
    {
        _encrypted = encrypted;
        var platform = encrypted ? "Android" : "StandaloneLinux64";
        _server = new InstallWorld(environment: new HotCodeEnvironment(4, platform, Application.EngineVersion, 1, 0));
        TestFiles.CopyTree(Built("AppBuild"), AppDir);
        File.WriteAllText(KeyFile, InstallWorld.PublicKey);
        TestCertificateAuthority.Trusted.WriteCertificateFile(AuthorityFile);
        var arguments = new List<string>
        {
            "--write-config", "--release-root", _server.ReleaseRoot.AbsoluteUri, "--public-key", KeyFile,
            "--entry-scene", InstallWorld.EntryScene, "--client-abi", "4",
        };
        if (encrypted)
        {
            using var pin = ChildProcess.Start(
                "dotnet",
                "exec",
                Built("AotMetadataTool"),
                "--data",
                Path.Combine(AppDir, "StreamingAssets"),
                "--resources",
                Path.Combine(AppDir, "Resources"),
                "--platform",
                platform,
                Path.Combine(AppDir, "Zavo.Engine.dll"),
                Path.Combine(AppDir, "Zavo.Shell.dll"));
            WaitFor(() => pin.HasExited, "the metadata pin");
            File.WriteAllBytes(SecretFile, _server.ClientSecret);
            File.SetUnixFileMode(SecretFile, HotPrivateFiles.FileCreateMode);
            arguments.AddRange(["--platform", platform]);
        }

        using var config = ChildProcess.Start(Path.Combine(AppDir, "zavo"), [.. arguments]);
        WaitFor(() => config.HasExited, "the configuration");
        Assert.Contains(config.Kill(), line => line.StartsWith("zavo: wrote ", StringComparison.Ordinal));
    }

    private long Publish() => _server.Publish(encrypted: _encrypted, paddingBytes: PaddingBytes).Sequence;

    // Looked at while the application runs, whose sweep may remove the directory at any moment.
    private static bool HasEntries(string directory)
    {
        try
        {
            return Directory.EnumerateFileSystemEntries(directory).Any();
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
    }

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
    private ChildProcess StartApp()
    {
        var arguments = new List<string>
        {
            "-c", "umask 000; exec \"$0\" \"$@\"", Path.Combine(AppDir, "zavo"), "--headless",
            "--data-dir", Path.GetDirectoryName(Launcher)!, "--trusted-ca", AuthorityFile, "--demo-dir", Reports, "--demo-auto",
        };
        if (_encrypted)
        {
            arguments.AddRange(["--platform", "Android", "--client-secret-file", SecretFile]);
        }

        return ChildProcess.Start("/bin/sh", [.. arguments]);
    }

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
