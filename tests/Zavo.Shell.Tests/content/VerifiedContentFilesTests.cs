/*
 * Checks when HotVerifiedContent hashes the files of a release on disk and when it relies on the
 * stamps of an earlier check instead. The constructor writes every file of the release under a
 * fresh root, and Dispose removes it. A test then stamps the files through MarkVerified or a first
 * Verify, changes something on disk, and verifies again. Verify collects the path of each file
 * reported as hashed in _hashed, so that list shows which stamps were honoured. The stamps and the
 * counter of hashed files are static, so they outlive a single test.
 */
using System.Runtime.Versioning;
using Zavo.Shell.Content;
using Zavo.Shell.Shared;
using Zavo.Shell.Tests.Code;
using static Zavo.Shell.Tests.Content.ContentRelease;

namespace Zavo.Shell.Tests.Content;

/// <summary>
/// The collection keeps these tests from running beside others that use it, since one test's reset
/// or verification would change the static stamps and counter another is asserting on. The platform
/// attribute is there because the Unix file mode calls are not supported on Windows.
/// </summary>
[UnsupportedOSPlatform("windows")]
[Collection(ContentStampCollection.Name)]
public sealed class VerifiedContentFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own root, and
    /// stamps left under another test's root cannot match.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zavo-content-" + Guid.NewGuid().ToString("N"));
    private readonly HotVerifiedContent _content = Verified();
    private readonly List<string> _hashed = [];

    public VerifiedContentFilesTests()
    {
        foreach (var (path, content) in Files)
        {
            var full = Full(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void HashesNothingAfterMarkVerified()
    {
        // MarkVerified stamps the files without a hash callback, so the following Verify finds all
        // three vouched for and the counter reads 0.
        _content.MarkVerified(_root);

        Verify();

        Assert.Empty(_hashed);
        Assert.Equal(0, HotVerifiedContent.SonDogrulamadaHashlenenDosya);
    }

    [Fact]
    public void HashesEveryFileOnceThenNone()
    {
        Verify();
        // The callback reports paths in the order of Files, although several workers may do the
        // hashing.
        Assert.Equal(Files.Select(f => f.Path), _hashed);
        Assert.Equal(3, HotVerifiedContent.SonDogrulamadaHashlenenDosya);

        _hashed.Clear();
        // A run without a callback uses the same stamps, so neither this one nor the next reads a
        // file.
        _content.VerifyFiles(_root);
        Verify();
        Assert.Empty(_hashed);
        Assert.Equal(0, HotVerifiedContent.SonDogrulamadaHashlenenDosya);
    }

    [Fact]
    public void HashesExactlyTheFileWhoseTimeChanged()
    {
        _content.MarkVerified(_root);
        // The time is moved by five seconds explicitly, so the test does not depend on how finely
        // the file system records times. The bytes stay the same, so verification succeeds and
        // stores a new stamp.
        File.SetLastWriteTimeUtc(Full(TownBundle), File.GetLastWriteTimeUtc(Full(TownBundle)).AddSeconds(5));

        Verify();
        Assert.Equal([TownBundle], _hashed);
        Assert.Equal(1, HotVerifiedContent.SonDogrulamadaHashlenenDosya);

        _hashed.Clear();
        Verify();
        Assert.Empty(_hashed);
    }

    /// <summary>
    /// A flipped bit with the size and time restored passes, and moving the time by one second
    /// forces the hash that exposes it.
    /// </summary>
    [Fact]
    public void FindsAChangeBehindAnUnchangedStampOnlyAfterTheTimeMoves()
    {
        Verify();
        var path = Full(UiBundle);
        var written = File.GetLastWriteTimeUtc(path);
        Flip(path);
        File.SetLastWriteTimeUtc(path, written);

        // Same size and time: the stamp vouches for the file, which is the cache's whole point.
        _content.VerifyFiles(_root);

        File.SetLastWriteTimeUtc(path, written.AddSeconds(1));
        var e = Assert.Throws<InvalidDataException>(() => _content.VerifyFiles(_root));
        Assert.Equal("İçerik dosya hash'i uyuşmuyor: " + UiBundle, e.Message);
    }

    /// <summary>
    /// A wrong size is reported as such, while only a change that keeps the size gets as far as the
    /// hash message.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "İçerik dosya boyutu uyuşmuyor: " + TownBundle },
        { "grown", "İçerik dosya boyutu uyuşmuyor: " + TownBundle },
        { "flipped", "İçerik dosya hash'i uyuşmuyor: " + TownBundle },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void RefusesADamagedFileAndKeepsTheEarlierStamps(string damage, string message)
    {
        _content.MarkVerified(_root);
        var path = Full(TownBundle);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(path, bytes[..^1]);
                break;
            case "grown":
                File.WriteAllBytes(path, [.. bytes, 0]);
                break;
            default:
                Flip(path);
                // The size is unchanged here, so without a new time the stamp made above could
                // still vouch for the file.
                File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
                break;
        }

        // The counter is compared with its value before the failure: a refused run must leave it
        // alone, not set it to 0 or to a partial count.
        var counter = HotVerifiedContent.SonDogrulamadaHashlenenDosya;
        var e = Assert.Throws<InvalidDataException>(() => Verify());
        Assert.Equal(message, e.Message);
        Assert.Equal(counter, HotVerifiedContent.SonDogrulamadaHashlenenDosya);

        // The failed run stored nothing: once the file is back, only it is read again.
        File.WriteAllBytes(path, bytes);
        _hashed.Clear();
        Verify();
        Assert.Equal([TownBundle], _hashed);
    }

    [Fact]
    public void RefusesAMissingFileNamingItsPath()
    {
        File.Delete(Full(ItemsData));

        // The message names the path as the release lists it, while FileName carries the full path
        // on disk.
        var e = Assert.Throws<FileNotFoundException>(() => _content.VerifyFiles(_root));

        Assert.Equal("İçerik dosyası yok: " + ItemsData, e.Message);
        Assert.Equal(Full(ItemsData), e.FileName);
    }

    [Fact]
    public void RecordsNothingWhenAFileIsMissingOrOfAnotherSize()
    {
        Verify();
        var town = File.ReadAllBytes(Full(TownBundle));
        File.Delete(Full(TownBundle));
        // MarkVerified does not throw when a file is missing, but it is all or nothing: it neither
        // stamps the two files present nor drops their earlier stamps.
        _content.MarkVerified(_root);
        File.WriteAllBytes(Full(TownBundle), town);

        // The earlier stamps stayed; only the rewritten file is read.
        _hashed.Clear();
        Verify();
        Assert.Equal([TownBundle], _hashed);

        HotVerifiedContent.DamgalariSifirla();
        // One extra byte makes the size wrong. With the stamps cleared first, a partial recording
        // would show up below as fewer than three hashed files.
        File.AppendAllText(Full(ItemsData), " ");
        _content.MarkVerified(_root);
        File.WriteAllBytes(Full(ItemsData), Files[2].Content);
        _hashed.Clear();
        Verify();
        Assert.Equal(Files.Select(f => f.Path), _hashed);
    }

    [Fact]
    public void NeverReusesTheStampsOfAnotherPayload()
    {
        _content.MarkVerified(_root);

        // The same release re-signed with one more ignored member: same files, another payload digest.
        var code = CodeBuilder().Sign(TestSigningKeys.Primary);
        var resigned = HotContentDescriptor.Verify(ContentFor(code).Set("note", "again").Sign(TestSigningKeys.Primary), Candidate(code), Key, TestEnvironment);
        // Stamps belong to a payload digest as well as a root, so the re-signed release must hash
        // all three files again although their bytes are the same.
        Assert.NotEqual(_content.PayloadSha256, resigned.PayloadSha256);

        resigned.VerifyFiles(_root, file => _hashed.Add(file.Path));
        Assert.Equal(3, _hashed.Count);
    }

    [Fact]
    public void ForgetsEveryStampOnReset()
    {
        _content.MarkVerified(_root);

        HotVerifiedContent.DamgalariSifirla();

        Verify();
        Assert.Equal(3, _hashed.Count);
    }

    [Fact]
    public void KeysStampsByTheRootAsWritten()
    {
        // The trailing separator names the same directory but is a different string, so these
        // stamps are not found under _root.
        _content.MarkVerified(_root + Path.DirectorySeparatorChar);

        Verify();

        Assert.Equal(3, _hashed.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void RequiresARoot(string? root)
    {
        // Assert.Throws wants the exact type, so a null root must also give a plain
        // ArgumentException and not an ArgumentNullException.
        var verify = Assert.Throws<ArgumentException>(() => _content.VerifyFiles(root!));
        var mark = Assert.Throws<ArgumentException>(() => _content.MarkVerified(root!));

        Assert.Equal(("releaseRoot", "releaseRoot"), (verify.ParamName, mark.ParamName));
        Assert.StartsWith("İçerik release kökü gerekli.", verify.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HashesFilesLargerThanOneBlock()
    {
        // Alone it is read ahead while hashed; among others it is one file of the workers.
        var big = new byte[(3 * HotContentHasher.HashBlockBytes) + 17];
        new Random(7).NextBytes(big);
        var code = CodeBuilder().Sign(TestSigningKeys.Primary);
        var content = HotContentDescriptor.Verify(
            ContentFor(code).AddBundle("bundles/big.bundle", big).Sign(TestSigningKeys.Primary), Candidate(code), Key, TestEnvironment);
        File.WriteAllBytes(Full("bundles/big.bundle"), big);

        content.VerifyFiles(_root);

        // The last byte lies in that short block, so a hasher that dropped the tail would miss
        // this change.
        big[^1] ^= 1;
        File.WriteAllBytes(Full("bundles/big.bundle"), big);
        var e = Assert.Throws<InvalidDataException>(() => content.VerifyFiles(_root));
        Assert.Equal("İçerik dosya hash'i uyuşmuyor: bundles/big.bundle", e.Message);
    }

    // Files are hashed on several workers at once; the failure is still the one of the first bad file in order.
    [Theory]
    [InlineData(new[] { 1, 2 }, -1, "İçerik dosya hash'i uyuşmuyor: " + TownBundle)]
    [InlineData(new[] { 0 }, 2, "İçerik dosya hash'i uyuşmuyor: " + UiBundle)]
    [InlineData(new int[0], 1, "İçerik dosyası yok: " + TownBundle)]
    [InlineData(new[] { 2 }, 1, "İçerik dosyası yok: " + TownBundle)]
    public void ReportsTheFirstBadFileInOrder(int[] damaged, int missing, string message)
    {
        foreach (var index in damaged)
        {
            Flip(Full(Files[index].Path));
        }

        if (missing >= 0)
        {
            File.Delete(Full(Files[missing].Path));
        }

        // The two failures are InvalidDataException and FileNotFoundException, and SystemException
        // is a base of both.
        var e = Assert.ThrowsAny<SystemException>(Verify);

        Assert.Equal(message, e.Message);
        // Good files ahead of the bad one are not reported either, since a failed run never calls
        // back.
        Assert.Empty(_hashed);
    }

    [Theory]
    [InlineData("group may write")]
    [InlineData("others may write")]
    [InlineData("another owner")]
    public void DoesNotTrustTheStampOfAFileAnotherUserCouldHaveWritten(string who)
    {
        _content.MarkVerified(_root);
        var path = Full(ItemsData);
        var written = File.GetLastWriteTimeUtc(path);
        switch (who)
        {
            case "group may write":
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupWrite);
                break;
            case "others may write":
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.OtherWrite);
                break;
            default:
                Assert.Equal(0, Chown(path, 65534, 65534));
                break;
        }

        // Replaced in place with the same size, its time put back: only the bytes tell.
        Flip(path);
        // In FindsAChangeBehindAnUnchangedStampOnlyAfterTheTimeMoves the same trick passes, so the
        // refusal below comes from the mode or the owner alone.
        File.SetLastWriteTimeUtc(path, written);

        var e = Assert.Throws<InvalidDataException>(Verify);
        Assert.Equal("İçerik dosya hash'i uyuşmuyor: " + ItemsData, e.Message);
    }

    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Changing one bit keeps the length, so only the hash can tell the difference.
        bytes[0] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    private void Verify() => _content.VerifyFiles(_root, file => _hashed.Add(file.Path));

    // The tests run as root, which may give a file to another user.
    private static int Chown(string path, int owner, int group)
    {
        using var chown = System.Diagnostics.Process.Start("chown", $"{owner}:{group} {path}");
        chown.WaitForExit();
        return chown.ExitCode;
    }

    private string Full(string path) => Path.Combine(_root, path.Replace('/', Path.DirectorySeparatorChar));
}
