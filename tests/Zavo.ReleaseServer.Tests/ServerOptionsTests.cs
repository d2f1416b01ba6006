using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests;

// Private files are told apart by their Unix permissions.
[UnsupportedOSPlatform("windows")]
public sealed class ServerOptionsTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _work = Directory.CreateTempSubdirectory("zavo-server-options-").FullName;

    public ServerOptionsTests()
    {
        using var certificate = TestCertificateAuthority.Trusted.IssueServerCertificate();
        File.WriteAllText(CertFile, certificate.ExportCertificatePem());
        WritePrivate(KeyFile, System.Text.Encoding.ASCII.GetBytes(certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem()));
        WritePrivate(ClientSecretFile, RandomNumberGenerator.GetBytes(32));
        WritePrivate(MasterSecretFile, RandomNumberGenerator.GetBytes(64));
        Directory.CreateDirectory(Path.Combine(_work, "android"));
        File.WriteAllText(Path.Combine(_work, "android", "hot-code.json"), "{}");
    }

    private string CertFile => Path.Combine(_work, "cert.pem");

    private string KeyFile => Path.Combine(_work, "key.pem");

    private string ClientSecretFile => Path.Combine(_work, "client.secret");

    private string MasterSecretFile => Path.Combine(_work, "master.secret");

    [Fact]
    public async Task StartsFromTheCommandLineWithOnlyWhatWasAskedFor()
    {
        var settings = ServerOptions.Parse(
            ["--cert", CertFile, "--key", KeyFile, "--port", "0", "--release", "/android/=" + Path.Combine(_work, "android")]).Load();

        await using var host = await ReleaseServerHost.StartAsync(settings, logging => { });

        Assert.Equal("127.0.0.1", host.BaseUri.Host);
        using var file = ServerFixture.ClientGet(new Uri(host.BaseUri, "/android/hot-code.json"));
        using var key = ServerFixture.ClientGet(new Uri(host.BaseUri, "/zavoo/patch/anahtar?p=android"));
        using var telemetry = ServerFixture.ClientGet(new Uri(host.BaseUri, "/zavoo/patch/telemetri"));
        Assert.Equal(200, file.StatusCode);
        Assert.Equal(404, key.StatusCode);
        Assert.Equal(404, telemetry.StatusCode);
    }

    [Theory]
    [InlineData("key.pem", UnixFileMode.GroupRead)]
    [InlineData("client.secret", UnixFileMode.OtherRead)]
    [InlineData("master.secret", UnixFileMode.GroupRead | UnixFileMode.GroupWrite)]
    public void RefusesPrivateFilesOthersCanRead(string name, UnixFileMode extra)
    {
        File.SetUnixFileMode(Path.Combine(_work, name), OwnerOnly | extra);

        Assert.Throws<UnauthorizedAccessException>(() => WithSecrets().Load());
    }

    [Theory]
    [InlineData("client.secret", 31)]
    [InlineData("client.secret", 33)]
    [InlineData("master.secret", 31)]
    public void RefusesSecretsOfTheWrongLength(string name, int length)
    {
        WritePrivate(Path.Combine(_work, name), RandomNumberGenerator.GetBytes(length));

        var error = Assert.Throws<InvalidDataException>(() => WithSecrets().Load());
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadsBothSecretsExactly()
    {
        var settings = WithSecrets().Load();

        Assert.Equal(File.ReadAllBytes(ClientSecretFile), settings.ClientSecret);
        Assert.Equal(File.ReadAllBytes(MasterSecretFile), settings.MasterSecret);
    }

    [Theory]
    [InlineData("--unknown", "x")]
    [InlineData("--port")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-connections-per-address", "-1")]
    [InlineData("--idle-timeout", "0")]
    [InlineData("--idle-timeout", "1.5")]
    public void RefusesMalformedCommandLines(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args));
    }

    [Theory]
    [InlineData("--listen", "localhost")]
    [InlineData("--release", "android/=DIR")]
    [InlineData("--release", "/a/../b/=DIR")]
    [InlineData("--release", "/a b/=DIR")]
    [InlineData("--release", "/android/")]
    [InlineData("--telemetry-path", "relative")]
    [InlineData("--client-secret", "client.secret")]
    [InlineData("--max-connections", "2147483647")]
    [InlineData("--telemetry-db", "DIR/telemetry.db")]
    public void RefusesSettingsThatCannotServeSafely(string option, string value)
    {
        var args = new[] { "--cert", CertFile, "--key", KeyFile, option, value.Replace("DIR", _work, StringComparison.Ordinal) };

        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args).Load());
    }

    [Theory]
    [InlineData("--replay-store", "127.0.0.1:6379")]
    [InlineData("--replay-store", "http://127.0.0.1:6379")]
    [InlineData("--replay-store", "redis://")]
    [InlineData("--replay-store", "redis://127.0.0.1:6379/2")]
    [InlineData("--replay-store", "redis://user:hunter2@127.0.0.1:6379")]
    [InlineData("--replay-store", "redis://127.0.0.1:99999")]
    [InlineData("--telemetry-db", "postgres://zavo:hunter2@127.0.0.1/zavo")]
    [InlineData("--telemetry-db", "postgres://127.0.0.1/zavo")]
    [InlineData("--telemetry-db", "postgres://zavo@127.0.0.1/")]
    [InlineData("--telemetry-db", "postgres://zavo@127.0.0.1/zavo?sslmode=disable")]
    [InlineData("--telemetry-db", "mysql://zavo@127.0.0.1/zavo")]
    public void RefusesAMalformedStoreAddressNamingTheFlagAndNoPassword(string option, string value)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--cert", CertFile, "--key", KeyFile, option, value]).Load());

        Assert.StartsWith(option + " ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RefusesToStartWithoutTlsOrWithOnePrefixTwice()
    {
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--release", "/android/=" + _work]).Load());
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(
            ["--cert", CertFile, "--key", KeyFile, "--release", "/a/=" + _work, "--legacy", "/a/=" + _work]).Load());
    }

    [Fact]
    public void TakesOptionValuesAfterAnEqualsSign()
    {
        var settings = ServerOptions.Parse(
            ["--cert=" + CertFile, "--key=" + KeyFile, "--port=0", "--release=/android/=" + Path.Combine(_work, "android"), "--log-format=json"]).Load();

        Assert.Equal(0, settings.Port);
        Assert.Equal("/android/", Assert.Single(settings.Roots).Prefix);
        Assert.True(settings.JsonLogs);
        Assert.False(ServerOptions.Parse(["--log-format", "text"]).JsonLogs);
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--log-format=xml"]));
    }

    [Fact]
    public void TheProgramSaysInOneLineWhyItCannotStart()
    {
        // A port held by another listener on this machine.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] files = ["--cert", CertFile, "--key", KeyFile];

        var (inUse, inUseText) = RunServer([.. files, "--port", port, "--release", "/android/=" + Path.Combine(_work, "android")]);
        var (noRoot, noRootText) = RunServer([.. files, "--port", "0"]);
        var (version, versionText) = RunServer(["--version"]);

        Assert.Equal(1, inUse);
        Assert.Contains("port " + port + " is already in use", inUseText, StringComparison.Ordinal);
        // One line says it, with no stack trace or exception dump around it (start-up notes may come before).
        Assert.Single(inUseText.Split('\n'), line => line.Contains("in use", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", inUseText, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", inUseText, StringComparison.Ordinal);
        Assert.Equal(2, noRoot);
        Assert.Contains("No release root", noRootText, StringComparison.Ordinal);
        Assert.Equal(0, version);
        Assert.StartsWith("zavo-server ", versionText, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private static (int ExitCode, string Text) RunServer(string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Checkout.BuiltProgram("src/ReleaseServer", "zavo-server"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return ProgramRun.Run(start, TimeSpan.FromSeconds(30));
    }

    private ServerOptions WithSecrets() => ServerOptions.Parse(
        ["--cert", CertFile, "--key", KeyFile, "--client-secret", ClientSecretFile, "--master-secret", MasterSecretFile]);

    private static void WritePrivate(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        File.SetUnixFileMode(path, OwnerOnly);
    }
}
