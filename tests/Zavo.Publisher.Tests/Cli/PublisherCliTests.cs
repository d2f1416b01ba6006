/*
 * Exercises the `keys`, `release` and `verify` commands end to end through `Run`, with real files
 * in a temporary folder per test. The commands build on each other: `keys` writes the key files,
 * `release` signs with them and fills a root, and `verify` judges that root as a client would,
 * given the public key. Further tests cover an assembly whose name does not fit the sequence, the
 * help texts and the exit code for usage errors.
 */
using Zavo.Release.Building;
using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

/// <summary>
/// `File.GetUnixFileMode` is not supported on Windows, and this attribute tells the platform
/// analyzer that the class is not meant to run there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PublisherCliTests
{
    [Fact]
    public void KeysWritesSecretsOwnerOnlyAndRefusesToOverwriteThem()
    {
        using var temp = new TempDirectory();
        var keys = temp.Combine("keys");

        Assert.Equal(0, Run(out _, "keys", "--out", keys, "--key-bits", "2048"));
        // Holds the bytes of the first run, so that the check after the refused second run covers
        // contents and not just the presence of the files.
        var before = Directory.EnumerateFiles(keys).ToDictionary(f => f, File.ReadAllBytes);
        var code = Run(out var error, "keys", "--out", keys);

        Assert.Equal(1, code);
        Assert.Contains("Refusing to overwrite", error, StringComparison.Ordinal);
        Assert.All(before, file => Assert.Equal(file.Value, File.ReadAllBytes(file.Key)));
        foreach (var secret in new[] { KeysCommand.SigningKeyFile, KeysCommand.ClientSecretFile, KeysCommand.MasterSecretFile, KeysCommand.ServerKeyFile })
        {
            // Read and write for the owner and nothing for group or others, which is mode 600. The
            // public key and the certificate are left out of the list because they are not secret.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, secret)));
        }

        Assert.Equal(32, File.ReadAllBytes(Path.Combine(keys, KeysCommand.ClientSecretFile)).Length);
        Assert.Equal(32, File.ReadAllBytes(Path.Combine(keys, KeysCommand.MasterSecretFile)).Length);
        Assert.StartsWith("<RSAKeyValue>", File.ReadAllText(Path.Combine(keys, KeysCommand.PublicKeyFile)), StringComparison.Ordinal);
        // `CreateFromPemFile` throws when the private key does not belong to the certificate, so
        // loading the pair also proves that the two files match.
        using var server = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(
            Path.Combine(keys, KeysCommand.ServerCertificateFile), Path.Combine(keys, KeysCommand.ServerKeyFile));
        Assert.True(server.HasPrivateKey);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PublishesAReleaseThatVerifyAcceptsAndThenRefusesOnceDamaged(bool encrypted)
    {
        using var temp = new TempDirectory();
        var keys = temp.Combine("keys");
        Assert.Equal(0, Run(out _, "keys", "--out", keys, "--key-bits", "2048"));
        var assembly = temp.Combine("Zavo.Gameplay.R4.dll");
        File.WriteAllBytes(assembly, TestReleases.Assembly(4));
        var content = WriteContentFolder(temp.Combine("content"));
        var root = temp.Combine("android");
        // With encryption on, the master secret has to be given to both commands: `release`
        // encrypts with it and `verify` needs it to check the result.
        string[] release =
        [
            "release", "--root", root, "--sequence", "4", "--platform", "Android", "--client-abi", "4",
            "--signing-key", Path.Combine(keys, KeysCommand.SigningKeyFile), "--assembly", assembly, "--content", content, "--content-named",
            .. encrypted ? new[] { "--encrypt", "--master-secret", Path.Combine(keys, KeysCommand.MasterSecretFile) } : [],
        ];
        string[] verify =
        [
            "verify", "--root", root, "--public-key", Path.Combine(keys, KeysCommand.PublicKeyFile),
            .. encrypted ? new[] { "--master-secret", Path.Combine(keys, KeysCommand.MasterSecretFile) } : [],
        ];

        Assert.Equal(0, Run(out var published, release));
        Assert.Contains("Published release 4", published, StringComparison.Ordinal);
        Assert.Equal(0, Run(out var accepted, verify));
        Assert.Contains("is accepted", accepted, StringComparison.Ordinal);

        var data = Path.Combine(root, "GameData", "items.json");
        var bytes = File.ReadAllBytes(data);
        // Flips one bit of the last byte but one. The file keeps its length, so a size check alone
        // would not notice; the digest or signature has to. One damaged file must give exactly one
        // reported problem.
        bytes[^2] ^= 1;
        File.WriteAllBytes(data, bytes);
        Assert.Equal(1, Run(out var refused, verify));
        Assert.Contains("A client would refuse this release (1 problem)", refused, StringComparison.Ordinal);
    }

    [Fact]
    public void ReleaseRefusesAnAssemblyNamedForAnotherSequenceAndPublishesNothing()
    {
        using var temp = new TempDirectory();
        var keyFile = temp.Combine("signing-key.pem");
        TestReleases.Key.SavePrivateKey(keyFile);
        var assembly = temp.Combine("Zavo.Gameplay.R4.dll");
        File.WriteAllBytes(assembly, TestReleases.Assembly(4));

        // The assembly is built and named for sequence 4 but published as 5, and the error must
        // name the expected Zavo.Gameplay.R5.
        var code = Run(out var error, "release", "--root", temp.Combine("android"), "--sequence", "5", "--platform", "Android", "--client-abi", "4", "--signing-key", keyFile, "--assembly", assembly);

        Assert.Equal(2, code);
        Assert.Contains("Zavo.Gameplay.R5", error, StringComparison.Ordinal);
        // The root must not even be created, which shows that the name is checked before output is
        // written there.
        Assert.False(Directory.Exists(temp.Combine("android")));
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("release")]
    [InlineData("verify")]
    public void EveryCommandExplainsItself(string command)
    {
        Assert.Equal(0, Run(out var help, command, "--help"));
        Assert.StartsWith("usage: zavo-publish " + command, help, StringComparison.Ordinal);
    }

    /// <summary>
    /// The three cases are an unknown command, an unknown option, and an option whose value is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("publish")]
    [InlineData("keys", "--bogus")]
    [InlineData("verify", "--root")]
    public void ReportsUsageErrorsWithExitCodeTwo(params string[] args)
    {
        Assert.Equal(2, Run(out var error, args));
        Assert.Contains("--help", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lays out one data file and two bundles, where town declares a dependency on ui, so a release
    /// made from it covers plain data, a resource, a scene and a bundle dependency.
    /// </summary>
    private static string WriteContentFolder(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "GameData"));
        Directory.CreateDirectory(Path.Combine(folder, "bundles", "ui", "resources", "hud"));
        Directory.CreateDirectory(Path.Combine(folder, "bundles", "town"));
        File.WriteAllText(Path.Combine(folder, "GameData", "items.json"), """{"items":[1]}""");
        File.WriteAllText(Path.Combine(folder, "bundles", "ui", "resources", "hud", "title.txt"), "Zavo");
        File.WriteAllText(Path.Combine(folder, "bundles", "town", "town.vemo"), """{"objects":[{"name":"Square"}]}""");
        File.WriteAllText(Path.Combine(folder, "bundles", "town", ContentFolder.BundleSettingsFile), """{"dependencies":["ui"]}""");
        return folder;
    }
}
