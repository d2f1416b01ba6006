/*
 * Tests saving the private signing key to a file and loading it again. They cover the round trip,
 * the refusal to overwrite, and the two reasons for refusing to load: a file mode that is too open
 * and content that is no private key. The checks rely on Unix file modes.
 */
using Zavo.Release.Signing;

namespace Zavo.Publisher.Tests.Building;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SigningKeyFileTests
{
    [Fact]
    public void SavesAnOwnerOnlyKeyThatSignsLikeTheOriginal()
    {
        using var temp = new TempDirectory();
        var path = temp.Combine("signing-key.pem");

        TestReleases.Key.SavePrivateKey(path);
        using var loaded = ReleaseSigningKey.LoadPrivateKey(path);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(TestReleases.Key.PublicKeyXml, loaded.PublicKeyXml);
        // Comparing signatures byte for byte works because signing is deterministic here. A scheme
        // with a random salt would give different bytes on each call.
        Assert.Equal(TestReleases.Key.Sign("payload"u8), loaded.Sign("payload"u8));
    }

    [Fact]
    public void NeverReplacesAnExistingKeyFile()
    {
        using var temp = new TempDirectory();
        var path = temp.Combine("signing-key.pem");
        File.WriteAllText(path, "kept");

        Assert.Throws<IOException>(() => TestReleases.Key.SavePrivateKey(path));
        Assert.Equal("kept", File.ReadAllText(path));
        // A single file also proves that the failed save left no temporary key file behind.
        Assert.Single(Directory.EnumerateFiles(temp.Path));
    }

    [Theory]
    [InlineData(UnixFileMode.GroupRead)]
    [InlineData(UnixFileMode.OtherRead)]
    public void RefusesAKeyOthersCanRead(UnixFileMode extra)
    {
        using var temp = new TempDirectory();
        var path = temp.Combine("signing-key.pem");
        TestReleases.Key.SavePrivateKey(path);
        // One extra read bit is enough for a refusal. The mode is widened after saving because a
        // saved key starts out owner-only.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | extra);

        Assert.Throws<UnauthorizedAccessException>(() => ReleaseSigningKey.LoadPrivateKey(path));
    }

    [Fact]
    public void RefusesAFileThatHoldsNoPrivateKey()
    {
        using var temp = new TempDirectory();
        var path = temp.Combine("public.pem");
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        File.WriteAllText(path, rsa.ExportSubjectPublicKeyInfoPem());
        // The mode is set to one that loading accepts, so the refusal must come from the content,
        // a valid PEM with just the public half.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Throws<InvalidDataException>(() => ReleaseSigningKey.LoadPrivateKey(path));
    }
}
