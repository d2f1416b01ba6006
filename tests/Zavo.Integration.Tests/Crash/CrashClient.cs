using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Zavo.Integration.Tests.Install;
using Zavo.Shell.Activation;
using Zavo.Shell.Tests.Activation;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Crash;

/// <summary>
/// The release server of an <see cref="InstallWorld"/> and a client process over a launcher directory of
/// the test's choice: each <see cref="Start"/> is a new process running one real install against the server.
/// </summary>
internal sealed class CrashClient : IDisposable
{
    /// <summary>Set to "1" by the long test run, which runs the big loops.</summary>
    public const string LongTestsVariable = "ZAVO_LONG_TESTS";

    private static readonly TimeSpan EndTimeout = TimeSpan.FromSeconds(60);

    private readonly string _files = Directory.CreateTempSubdirectory("zavo-crash-").FullName;

    public CrashClient()
    {
        File.WriteAllText(KeyFile, InstallWorld.PublicKey);
        TestCertificateAuthority.Trusted.WriteCertificateFile(AuthorityFile);
    }

    public InstallWorld Server { get; } = new();

    /// <summary>Whether the long test run asked for the big loops.</summary>
    public static bool Long => Environment.GetEnvironmentVariable(LongTestsVariable) is "1";

    private string KeyFile => Path.Combine(_files, "signing-public.xml");

    private string AuthorityFile => Path.Combine(_files, "ca.pem");

    /// <summary>A new client process installing into <paramref name="launcher"/> (its "hot-launcher" directory).</summary>
    public ChildProcess Start(string launcher)
    {
        var environment = InstallWorld.Environment;
        return ChildProcess.Start(
            "dotnet",
            ChildPath(),
            launcher,
            Server.ReleaseRoot.AbsoluteUri,
            KeyFile,
            environment.ClientAbi.ToString(CultureInfo.InvariantCulture),
            environment.Platform,
            environment.VemoVersion,
            environment.ContractVersion.ToString(CultureInfo.InvariantCulture),
            InstallWorld.EntryScene,
            AuthorityFile);
    }

    /// <summary>Runs one client to its end and gives its last line ("installed N" or "failed STEP: TEXT", followed by the failure's lines).</summary>
    public string Run(string launcher)
    {
        using var child = Start(launcher);
        return WaitForEnd(child);
    }

    /// <summary>Waits until <paramref name="child"/> ends by itself and gives its last line as <see cref="Run"/> does.</summary>
    public static string WaitForEnd(ChildProcess child)
    {
        var clock = Stopwatch.StartNew();
        while (!child.HasExited)
        {
            Assert.True(clock.Elapsed < EndTimeout, "The client did not end in time: " + child.Errors);
            Thread.Sleep(10);
        }

        var lines = child.Kill();
        var last = lines.LastOrDefault(l => !l.StartsWith("frame ", StringComparison.Ordinal)) ?? "no result";
        return last.StartsWith("installed ", StringComparison.Ordinal) ? last : last + Environment.NewLine + child.Errors;
    }

    /// <summary>The journal of <paramref name="launcher"/> as a new process reads it.</summary>
    public static HotActivationJournalState ReadJournal(string launcher) =>
        new HotActivationJournal(Path.Combine(launcher, "activation.json"), InstallWorld.PublicKey, InstallWorld.Environment, Path.Combine(launcher, "code"))
            .ReadVerified();

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(_files, recursive: true);
    }

    private static string ChildPath()
    {
        var path = typeof(CrashClient).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "CrashChild").Value;
        Assert.True(File.Exists(path), $"The crash client is not built at {path}.");
        return path!;
    }
}
