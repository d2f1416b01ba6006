/*
 * Tests the keys rotate command, which replaces or adds signing keys while clients still start
 * from the built-in public key. Line prepares a first key pair by running the keys command, and
 * the tests then chain rotations, each signed by a key that the previous version trusts. Success
 * is judged by reading the resulting trust state from the root, and refusal by exit code, message
 * and an unchanged list of files.
 */
using Zavo.Release.Signing;
using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

/// <summary>
/// The attribute informs the platform analyzer about the Unix file mode calls below. It does not
/// skip the tests on Windows by itself.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class KeysRotateCommandTests
{
    /// <summary>Two rotations: the built-in key hands over to a new one with a timestamp key, which then adds a second key and needs both.</summary>
    [Fact]
    public void RotatesTwiceAndAClientWalkReachesTheLastVersion()
    {
        using var temp = new TempDirectory();
        var (keys, root, builtIn) = Line(temp);

        // The built-in key signs this step. Without --keep-old it is dropped from the trusted
        // keys, so it appears under Retired below.
        Assert.Equal(0, Run(out var first, "keys", "rotate", "--root", root, "--public-key", builtIn, "--signing-key", Path.Combine(keys, KeysCommand.SigningKeyFile),
            "--out", keys, "--new-timestamp-key", "--key-bits", "2048"));
        Assert.Contains("signing-key-v2.pem", first, StringComparison.Ordinal);
        // This step must be signed by the v2 key, the one trusted since the first rotation.
        // Keeping it and adding one new key gives two keys, which a threshold of 2 needs.
        Assert.Equal(0, Run(out _, "keys", "rotate", "--root", root, "--public-key", builtIn, "--signing-key", Path.Combine(keys, "signing-key-v2.pem"),
            "--out", keys, "--keep-old", "--new-keys", "1", "--threshold", "2", "--key-bits", "2048"));

        // The state is worked out from the built-in public key alone, as a client would do it. The
        // built-in key counts as version 1, so two rotations lead to 3.
        var state = TrustRotation.Current(root, File.ReadAllText(builtIn));
        Assert.Equal(3, state.Version);
        Assert.Equal(2, state.Threshold);
        Assert.Equal([File.ReadAllText(Path.Combine(keys, "signing-public-v2.xml")), File.ReadAllText(Path.Combine(keys, "signing-public-v3.xml"))], state.Keys);
        // The second rotation did not mention a timestamp key, so the one from version 2 must
        // carry over.
        Assert.Equal([File.ReadAllText(Path.Combine(keys, "timestamp-public-v2.xml"))], state.TimestampKeys);
        Assert.Equal([File.ReadAllText(builtIn)], state.Retired);
        foreach (var secret in new[] { "signing-key-v2.pem", "signing-key-v3.pem", "timestamp-key-v2.pem" })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, secret)));
        }
    }

    /// <summary>A rotation a client would refuse writes nothing at all: no document and no key.</summary>
    [Theory]
    [InlineData("signed-by-a-key-the-line-no-longer-trusts", "Güven belgesi güvenilen anahtarlarca imzalanmamış.")]
    [InlineData("threshold-above-the-keys", "Güven belgesi anahtar listesi geçersiz.")]
    public void WritesNothingForARotationAClientWouldRefuse(string fault, string message)
    {
        using var temp = new TempDirectory();
        var (keys, root, builtIn) = Line(temp);
        var old = Path.Combine(keys, KeysCommand.SigningKeyFile);
        // This rotation is meant to succeed. It retires the old key, which is what makes signing
        // with it again a fault.
        Assert.Equal(0, Run(out _, "keys", "rotate", "--root", root, "--public-key", builtIn, "--signing-key", old, "--out", keys, "--key-bits", "2048"));
        // Taken after the good rotation, so the listing already holds the v2 key and document, and
        // one extra file from the refused run would show.
        var before = Directory.EnumerateFiles(temp.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

        // In the threshold case the signer is valid, but the new key replaces v2 because
        // --keep-old is missing. That leaves one key where two signatures are asked for.
        var code = fault == "threshold-above-the-keys"
            ? Run(out var error, "keys", "rotate", "--root", root, "--public-key", builtIn, "--signing-key", Path.Combine(keys, "signing-key-v2.pem"), "--out", keys, "--threshold", "2", "--key-bits", "2048")
            : Run(out error, "keys", "rotate", "--root", root, "--public-key", builtIn, "--signing-key", old, "--out", keys, "--key-bits", "2048");

        Assert.Equal(1, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Equal(before, Directory.EnumerateFiles(temp.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Returns the key directory, the path meant for the root, and the path of the built-in public
    /// key. The keys command is not told about the root, so the first rotation is what starts it.
    /// </summary>
    private static (string Keys, string Root, string BuiltIn) Line(TempDirectory temp)
    {
        var keys = temp.Combine("keys");
        Assert.Equal(0, Run(out _, "keys", "--out", keys, "--key-bits", "2048"));
        return (keys, temp.Combine("root"), Path.Combine(keys, KeysCommand.PublicKeyFile));
    }
}
