/*
 * Tests the signing of timestamps for the release descriptors a server offers, and the checks on
 * the related command-line options. The constructor lays out a work folder with a certificate,
 * private keys, a release folder holding two signed descriptors and an empty banner folder. Tests
 * then parse real option lists against it, and one starts a server and reads the timestamp back as
 * a client would. The key that signs and the key the client trusts are the same static one, which
 * ties the two sides together.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Trust;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Freshness;

// Private files are told apart by their Unix permissions.
[UnsupportedOSPlatform("windows")]
public sealed class TimestampSignerTests : IDisposable
{
    /// <summary>
    /// Generated once on first use and shared by all tests here, although xUnit builds a new class
    /// object for each. The file the server loads and the trust state that verifies must hold the
    /// same key.
    /// </summary>
    private static readonly Lazy<ReleaseSigningKey> TimestampKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    private readonly string _work = Directory.CreateTempSubdirectory("zavo-timestamps-").FullName;

    public TimestampSignerTests()
    {
        using var certificate = TestCertificateAuthority.Trusted.IssueServerCertificate();
        File.WriteAllText(Path.Combine(_work, "cert.pem"), certificate.ExportCertificatePem());
        WritePrivate("key.pem", certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        TimestampKey.Value.SavePrivateKey(Path.Combine(_work, "timestamp-key.pem"));
        // Must exist before the calls to Serve, which write into it.
        Directory.CreateDirectory(Release);
        Directory.CreateDirectory(Path.Combine(_work, "banner"));
        Serve("hot-code.json", "code 1");
        Serve("hot-content.json", "content 1");
    }

    private string Release => Path.Combine(_work, "android");

    /// <summary>
    /// Started from the command line, the server serves a timestamp a client accepts for the live descriptors; a
    /// publish gets a new one at the next look, and nothing is signed again while nothing changed.
    /// </summary>
    [Fact]
    public async Task ServesATimestampOfTheLiveDescriptorsAndRenewsItWhenTheyChange()
    {
        var settings = ServerOptions.Parse(
        [
            "--cert", Path.Combine(_work, "cert.pem"), "--key", Path.Combine(_work, "key.pem"), "--port", "0",
            "--release", "/android/=" + Release, "--banner", Path.Combine(_work, "banner"),
            "--timestamp-key", Path.Combine(_work, "timestamp-key.pem"), "--timestamp-hours", "2",
        ]).Load();
        // The first timestamp is there as soon as the server has started, without the test asking
        // for a signature.
        await using var host = await ReleaseServerHost.StartAsync(settings, logging => { });
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var first = Fetched(host);
        Assert.Equal(Digest("code 1"), first.CodeDescriptorSha256);
        Assert.Equal(Digest("content 1"), first.ContentDescriptorSha256);
        // Two hours are 7200 s, so an expiry between 7140 and 7260 s from now passes; the minute
        // either way covers the time between signing and reading the clock.
        Assert.InRange(first.Expires - now, (2 * 3600) - 60, (2 * 3600) + 60);
        // The return value is the number of timestamps signed by this look: none while the
        // descriptors are as they were, then one after the code descriptor changes.
        Assert.Equal(0, host.Timestamps!.SignDue());

        Serve("hot-code.json", "code 2");
        Assert.Equal(1, host.Timestamps.SignDue());
        Assert.Equal(Digest("code 2"), Fetched(host).CodeDescriptorSha256);
        // The banner folder is served too but holds no descriptors, and it gets no timestamp.
        Assert.False(File.Exists(Path.Combine(_work, "banner", "hot-timestamp.json")));
    }

    /// <summary>
    /// Each option is valid on its own, so parsing succeeds and the refusal comes only when the
    /// settings are loaded.
    /// </summary>
    [Theory]
    [InlineData("--timestamp-hours", "2")]
    [InlineData("--timestamp-refresh-minutes", "30")]
    public void RefusesTimestampTimesWithoutAKey(string option, string value)
    {
        var options = ServerOptions.Parse(["--cert", Path.Combine(_work, "cert.pem"), "--key", Path.Combine(_work, "key.pem"), option, value]);

        Assert.Throws<ArgumentException>(() => options.Load());
    }

    /// <summary>
    /// Tests the boundary: one hour of validity and a refresh after 60 minutes are equal, and equal
    /// is already refused.
    /// </summary>
    [Fact]
    public void RefusesARefreshNoSoonerThanTheExpiry()
    {
        var options = ServerOptions.Parse(
        [
            "--cert", Path.Combine(_work, "cert.pem"), "--key", Path.Combine(_work, "key.pem"),
            "--timestamp-key", Path.Combine(_work, "timestamp-key.pem"), "--timestamp-hours", "1", "--timestamp-refresh-minutes", "60",
        ]);

        Assert.Throws<ArgumentException>(() => options.Load());
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Verifies the signature with the test's timestamp key and checks against the current time, so
    /// the caller gets a timestamp that a client would accept now.
    /// </summary>
    private static HotTimestamp Fetched(ReleaseServerHost host)
    {
        using var answer = ServerFixture.ClientGet(new Uri(host.BaseUri, "/android/hot-timestamp.json"));
        Assert.Equal(200, answer.StatusCode);
        return HotTimestamp.Verify(Encoding.UTF8.GetString(answer.Body!), WithTimestampKey(), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    /// <summary>
    /// Starts from a throwaway root key as the built-in one and advances to a version 2 trust
    /// document signed by that same root. The document lists the timestamp key, which is how the
    /// returned state comes to trust it.
    /// </summary>
    private static HotTrustState WithTimestampKey()
    {
        using var root = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
        return HotTrustState.FromBuiltInKey(root.PublicKeyXml)
            .Advance(new TrustDocumentBuilder(2, [root.PublicKeyXml], 1, [TimestampKey.Value.PublicKeyXml]).SignAll([root]));
    }

    /// <summary>
    /// Hashes the bare payload, not the signed envelope in the file, because that is what the
    /// timestamp names.
    /// </summary>
    private static string Digest(string payload) => HotModuleLoader.Sha256(Encoding.UTF8.GetBytes(payload));

    /// <summary>
    /// Signs with a new key on each call and keeps no copy of it, so the tests rest on the
    /// payload's digest and not on who signed the descriptor. Writing the same name again acts as a
    /// publish.
    /// </summary>
    private void Serve(string name, string payload)
    {
        using var signer = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
        File.WriteAllText(Path.Combine(Release, name), ReleaseEnvelope.Sign(signer, Encoding.UTF8.GetBytes(payload)));
    }

    /// <summary>
    /// Limits the file to reading and writing by its owner, mode 0600, as expected of a private key
    /// file.
    /// </summary>
    private void WritePrivate(string name, string text)
    {
        var path = Path.Combine(_work, name);
        File.WriteAllText(path, text);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
