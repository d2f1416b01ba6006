/*
 * Starts a built copy of the zavo program as a child process and judges it from outside, by exit
 * code, printed text and the files it leaves. The constructor copies the program into a fresh
 * temporary directory and removes its configuration, so a test that needs a configuration must
 * first run --write-config. Start builds the command line and environment, and Run wraps it for
 * commands that end by themselves. The logging test keeps the process from Start instead, because
 * a headless instance stays up until it is killed. Dispose deletes the directory with the copy,
 * data and keys in it.
 */
using System.Diagnostics;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Launcher;

/// <summary>The zavo program started as a player or an operator starts it: what it says when it cannot run, and where it logs.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AppCommandLineTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("zavo-app-cli-").FullName;
    /// <summary>
    /// Path of the copied executable; its directory also holds the Resources folder in which the
    /// configuration is looked for.
    /// </summary>
    private readonly string _program;

    public AppCommandLineTests()
    {
        // A copy of the built program, so its configuration resource is this test's alone.
        var built = Path.GetDirectoryName(Checkout.BuiltProgram("src/App", "zavo"))!;
        TestFiles.CopyTree(built, Path.Combine(_work, "app"));
        // Starting without a configuration is the state the tests rely on. File.Delete accepts a
        // missing file but throws if the directory itself is missing.
        File.Delete(Path.Combine(_work, "app", "Resources", "RodUvizuvav", "config.json"));
        _program = Path.Combine(_work, "app", "zavo");
    }

    [Fact]
    public void WithoutADisplayOrAConfigurationItSaysWhatToDoAndExitsWithTwo()
    {
        var (noDisplay, noDisplayText) = Run(withDisplay: false, "--data-dir", Path.Combine(_work, "data"));
        // The data directory is given here as one argument with an equals sign and above as two
        // arguments, so both spellings are exercised.
        var (noConfig, noConfigText) = Run(withDisplay: true, "--headless", "--data-dir=" + Path.Combine(_work, "data"));
        var (version, versionText) = Run(withDisplay: false, "--version");

        Assert.Equal(2, noDisplay);
        Assert.Contains("no display found", noDisplayText, StringComparison.Ordinal);
        Assert.Contains("zavo --headless", noDisplayText, StringComparison.Ordinal);
        Assert.Equal(2, noConfig);
        Assert.Contains("zavo --write-config", noConfigText, StringComparison.Ordinal);
        Assert.Equal(0, version);
        Assert.StartsWith("zavo ", versionText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task LogsToAnOwnerOnlyFileInItsDataDirectoryAndSaysWhere()
    {
        var data = Path.Combine(_work, "data");
        using (var rsa = System.Security.Cryptography.RSA.Create(2048))
        {
            File.WriteAllText(Path.Combine(_work, "signing-public.xml"), rsa.ToXmlString(includePrivateParameters: false));
        }

        // A headless start without a configuration exits with 2, so one is written before the
        // long-running process is started.
        var written = Run(withDisplay: false, "--write-config", "--release-root=https://127.0.0.1:9/r/", "--public-key", Path.Combine(_work, "signing-public.xml"), "--entry-scene", "town");
        Assert.True(written.ExitCode == 0, written.Text);

        var start = Start(withDisplay: false, "--headless", "--data-dir", data);
        using var process = Process.Start(start)!;
        try
        {
            // The log path must be the first line on standard error. If it does not come within 30
            // seconds, WaitAsync throws and the finally block still ends the process.
            var firstLine = await process.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var log = Path.Combine(data, "zavo.log");
            Assert.Equal("zavo: log file " + log, firstLine);
            // The announced path does not prove that anything was written, so the file is polled
            // until it has content, and only then is its mode read.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && new FileInfo(log).Length > 0, TimeSpan.FromSeconds(30)), "nothing was logged");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
        }
        finally
        {
            // Waiting after the kill ensures the process has gone before Dispose deletes the
            // directory it logs into.
            process.Kill();
            process.WaitForExit();
        }
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("not a certificate", false)]
    [InlineData("missing", true)]
    [InlineData("not a certificate", true)]
    public void ATrustedCaFileItCannotUseIsSaidAndExitsWithTwo(string kind, bool writingConfig)
    {
        var publicKey = Path.Combine(_work, "signing-public.xml");
        using (var rsa = System.Security.Cryptography.RSA.Create(2048))
        {
            File.WriteAllText(publicKey, rsa.ToXmlString(includePrivateParameters: false));
        }

        string[] writeConfig = ["--write-config", "--release-root=https://127.0.0.1:9/r/", "--public-key", publicKey, "--entry-scene", "town"];
        // A missing configuration also exits with 2. Writing a valid one first leaves the CA file
        // as the reason for the failure in the headless cases.
        if (!writingConfig)
        {
            var written = Run(withDisplay: false, writeConfig);
            Assert.True(written.ExitCode == 0, written.Text);
        }

        var ca = Path.Combine(_work, "ca.pem");
        if (kind != "missing")
        {
            // The file exists and looks like PEM, but holds no certificate and no end line.
            File.WriteAllText(ca, "-----BEGIN NOTHING-----\n");
        }

        string[] trusting = ["--trusted-ca", ca];
        var (exitCode, text) = writingConfig
            ? Run(withDisplay: false, [.. writeConfig, .. trusting])
            : Run(withDisplay: false, ["--headless", "--data-dir", Path.Combine(_work, "data"), .. trusting]);

        Assert.Equal(2, exitCode);
        Assert.Contains("zavo: the trusted CA file " + ca + " cannot be used", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", text, StringComparison.Ordinal);
        if (writingConfig)
        {
            // The refused command must leave no configuration behind; the constructor removed the
            // copied one, so a file here could only come from this run.
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_program)!, "Resources", "RodUvizuvav", "config.json")), "a configuration was written beside an unusable CA");
        }
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private (int ExitCode, string Text) Run(bool withDisplay, params string[] args) => ProgramRun.Run(Start(withDisplay, args), TimeSpan.FromSeconds(60));

    private ProcessStartInfo Start(bool withDisplay, params string[] args)
    {
        var start = new ProcessStartInfo(_program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // With a display wanted, the variable is left as inherited and not set, so the child sees
        // whatever the test run itself has.
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
        }

        // Inherited settings are removed so that the arguments alone decide the mode and the data
        // directory.
        start.Environment.Remove("ZAVO_HEADLESS");
        start.Environment.Remove("ZAVO_DATA_DIR");
        return start;
    }
}
