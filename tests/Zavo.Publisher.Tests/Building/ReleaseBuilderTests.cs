/*
 * Tests that build small releases with the TestReleases helpers and check the files on disk as
 * well as the refusals. Accepted releases are staged into a TempDirectory, then either passed to
 * the verifier or read back byte by byte. The refusal tests call the builders directly and check
 * that the output directory shows no sign of a half-made release. No state passes between the
 * tests, since each one that writes files owns its directory.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using Zavo.Release.Building;
using Zavo.Shell.Crypto;

namespace Zavo.Publisher.Tests.Building;

public sealed partial class ReleaseBuilderTests
{
    // The bundle header's length (Bundles/FORMAT.md); the bundle's name follows it.
    private const int BundleHeaderBytes = 48;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BuildsAReleaseTheClientsOwnChecksAccept(bool encrypted)
    {
        using var temp = new TempDirectory();
        var staged = TestReleases.Stage(temp.Path, 3, encrypted);

        var verification = TestReleases.Verify(staged.Directory, encrypted);

        Assert.Empty(verification.Findings);
        Assert.Equal(3, verification.Sequence);
        Assert.Equal(encrypted ? "3-android" : null, verification.KeyId);
        // The code assembly comes first in the staged file list, and its name carries the
        // sequence: sequence 3 gives R3.
        Assert.Equal("Hot/Managed/Zavo.Gameplay.R3.dll", staged.Files[0]);
        foreach (var path in staged.Files)
        {
            var head = File.ReadAllBytes(Path.Combine(staged.Directory, path))[..4];
            // One assertion covers both cases: an encrypted release must start each listed file
            // with the magic, and a plain one must not have it anywhere.
            Assert.Equal(encrypted, head.AsSpan().SequenceEqual(HotMzg1.Magic));
        }
    }

    [Fact]
    public void NamesBundlesByContentSoOnlyChangedBundlesMove()
    {
        using var temp = new TempDirectory();
        var first = TestReleases.Stage(temp.Path, 1, encrypted: false);
        // The town text changes and the ui bundle's input does not, so one bundle path should move
        // and the other stay.
        var second = TestReleases.Stage(temp.Path, 2, encrypted: false, variant: 1, townText: "town 2");

        var firstBundles = first.Files.Where(f => f.StartsWith("bundles/", StringComparison.Ordinal)).ToList();
        var secondBundles = second.Files.Where(f => f.StartsWith("bundles/", StringComparison.Ordinal)).ToList();
        Assert.All(firstBundles.Concat(secondBundles), path => Assert.Matches(ContentNamedPath(), path));
        // The whole path is compared, including the hash directory, so equality means the client
        // can keep the copy it has.
        Assert.Equal(firstBundles.Single(p => p.EndsWith("/ui.bundle", StringComparison.Ordinal)), secondBundles.Single(p => p.EndsWith("/ui.bundle", StringComparison.Ordinal)));
        Assert.NotEqual(firstBundles.Single(p => p.EndsWith("/town.bundle", StringComparison.Ordinal)), secondBundles.Single(p => p.EndsWith("/town.bundle", StringComparison.Ordinal)));

        // A client finds an open content-named bundle by its name, so each bundle must report its own path.
        foreach (var path in firstBundles)
        {
            var file = File.ReadAllBytes(Path.Combine(first.Directory, path));
            // A two-byte little-endian length sits at offset 48 and the UTF-8 name starts at
            // offset 50.
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(BundleHeaderBytes));
            Assert.Equal(path, Encoding.UTF8.GetString(file, BundleHeaderBytes + 2, nameLength));
        }
    }

    [Fact]
    public void RefusesAnAssemblyWhoseNameDoesNotFitTheSequence()
    {
        var image = TestReleases.Assembly(5);

        // The image is built for sequence 5 and offered as sequence 6, so the constructor itself
        // must refuse before any output path exists.
        var refusal = Assert.Throws<ArgumentException>(() => new CodeReleaseBuilder(TestReleases.Line, 6, image));

        Assert.Contains("Zavo.Gameplay.R6", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RefusesADependencyOnABundleTheReleaseDoesNotHold()
    {
        using var temp = new TempDirectory();
        var builder = TestReleases.Builder(1);
        builder.Content.AddBundle("extra").DependsOn("missing").AddText("assets/extra/a.txt", "a");

        Assert.Throws<ArgumentException>(() => builder.Build(temp.Combine("release"), TestReleases.Key));
        // The code envelope must be absent after the refusal, otherwise a client could take the
        // directory for a release.
        Assert.False(File.Exists(temp.Combine("release", ReleaseLayout.CodeEnvelope)));
    }

    [Fact]
    public void RefusesToEncryptALineTheKeyServiceHasNoKeysFor()
    {
        using var temp = new TempDirectory();
        var linux = new ClientLine(4, "StandaloneLinux64", "1.0.0", 1);
        var builder = new ReleaseBuilder(new CodeReleaseBuilder(linux, 1, TestReleases.Assembly(1)));

        // Passing the master secret is what asks for encryption. The missing directory below shows
        // that the platform is checked before anything is written.
        Assert.Throws<ArgumentException>(() => builder.Build(temp.Combine("release"), TestReleases.Key, TestReleases.MasterSecret));
        Assert.False(Directory.Exists(temp.Combine("release")));
    }

    /// <summary>
    /// Matches paths such as bundles/c0123456789abcdef/town.bundle: a c, sixteen lowercase hex
    /// digits, then the bundle's own name.
    /// </summary>
    [GeneratedRegex("^bundles/c[0-9a-f]{16}/[a-z0-9_-]+\\.bundle$")]
    private static partial Regex ContentNamedPath();
}
