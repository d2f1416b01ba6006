/*
 * Tests the predicates of NuIcerikManifest with tables of accepted and refused input, and checks a
 * file on disk against a manifest entry. Each path row carries two verdicts, because KaynakYolu
 * admits some characters that GecerliYol refuses. The theories read static tables only, while the
 * file test writes into a temporary directory that belongs to the test instance and is deleted in
 * Dispose.
 */
using System.Security.Cryptography;
using Zavo.Shell.Legacy;

namespace Zavo.Shell.Tests.Legacy;

public sealed class NuIcerikManifestPredicateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-legacy-file-").FullName;

    /// <summary>
    /// GecerliYol is the narrower rule: the rows where the verdicts differ hold a space, "ü" or
    /// "+". Dots are refused only as a whole segment, so "..a/b.." passes and
    /// "GameData/../ITEMS.json" does not. The length limit of 300 is inclusive.
    /// </summary>
    public static TheoryData<string?, bool, bool> Paths => new()
    {
        // path, KaynakYolu, GecerliYol
        { "GameData/ITEMS.json", true, true },
        { "a", true, true },
        { "Bundles/ui-1_x.bundle", true, true },
        { "UI/Ana Menü", true, false },
        { "UI/a+b", true, false },
        { "..a/b..", true, true },
        { new string('a', 300), true, true },
        { new string('a', 301), false, false },
        { null, false, false },
        { "", false, false },
        { "/GameData/ITEMS.json", false, false },
        { "GameData//ITEMS.json", false, false },
        { "GameData/", false, false },
        { "GameData/./ITEMS.json", false, false },
        { "GameData/../ITEMS.json", false, false },
        { "..", false, false },
        { "GameData\\ITEMS.json", false, false },
        { "C:ITEMS.json", false, false },
        { "GameData/%2e%2e/x", false, false },
        { "GameData/ITEMS\n.json", false, false },
        { "GameData/\u0085x", false, false },
    };

    /// <summary>
    /// A letter is not enough, it must be ASCII: "sürüm" fails. 100 characters is the last accepted
    /// length.
    /// </summary>
    public static TheoryData<string?, bool> Names => new()
    {
        { "r1", true },
        { "Release_2024-01", true },
        { new string('a', 100), true },
        { new string('a', 101), false },
        { null, false },
        { "", false },
        { "r.1", false },
        { "r/1", false },
        { "r 1", false },
        { "sürüm", false },
    };

    /// <summary>
    /// The first row is 54 zeros plus 10 characters, exactly 64.
    /// </summary>
    public static TheoryData<string?, bool> Hashes => new()
    {
        { new string('0', 54) + "abcdef1234", true },
        { new string('f', 64), true },
        { new string('a', 63), false },
        { new string('a', 65), false },
        { new string('A', 64), false },
        { new string('a', 63) + "g", false },
        { null, false },
    };

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [MemberData(nameof(Paths))]
    public void AcceptsOnlyPlainRelativePaths(string? path, bool resourcePath, bool plainPath)
    {
        Assert.Equal(resourcePath, NuIcerikManifest.KaynakYolu(path));
        Assert.Equal(plainPath, NuIcerikManifest.GecerliYol(path));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AcceptsOnlyShortAsciiNames(string? name, bool valid) =>
        Assert.Equal(valid, NuIcerikManifest.GecerliAd(name));

    [Theory]
    [MemberData(nameof(Hashes))]
    public void AcceptsOnlyLowerCaseSha256Text(string? hash, bool valid) =>
        Assert.Equal(valid, NuIcerikManifest.HashMi(hash));

    [Fact]
    public void MatchesAFileOnlyWithItsSignedSizeAndDigest()
    {
        var bytes = new byte[100_000];
        // The fixed seed gives the same content on every run.
        new Random(7).NextBytes(bytes);
        var path = Path.Combine(_dir, "ITEMS.json");
        File.WriteAllBytes(path, bytes);
        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var entry = new NuIcerikDosya { path = "GameData/ITEMS.json", sha256 = digest, kind = "data", size = bytes.Length };

        Assert.True(NuIcerikManifest.DosyaDogrula(path, entry));
        Assert.False(NuIcerikManifest.DosyaDogrula(Path.Combine(_dir, "absent.json"), entry));
        // A directory exists at this path but is no file, so the answer must be false, not an
        // exception.
        Assert.False(NuIcerikManifest.DosyaDogrula(_dir, entry));
        // The digest still matches here, so only the size can cause the refusal.
        Assert.False(NuIcerikManifest.DosyaDogrula(path, entry with { size = bytes.Length + 1 }));
        // Same digest value, other letter case: the comparison is on the exact text.
        Assert.False(NuIcerikManifest.DosyaDogrula(path, entry with { sha256 = digest.ToUpperInvariant() }));

        // Flipping one bit keeps the length at 100,000, so the size check passes and only the
        // digest can reveal the change.
        bytes[50_000] ^= 1;
        File.WriteAllBytes(path, bytes);
        Assert.False(NuIcerikManifest.DosyaDogrula(path, entry));
    }
}
