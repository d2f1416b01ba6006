/*
 * Tests how HotPatchSecret loads the 32-byte client secret from a key file: the accepted
 * encodings, the file permissions it insists on, and what it logs on refusal. Each test writes a
 * key file with a chosen mode into its own temporary directory through KeyFile, while a log sink
 * opened in the constructor collects lines until Dispose. Lines then picks out those that mention
 * that directory.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Crypto;

namespace Zavo.Shell.Tests.Crypto;

[UnsupportedOSPlatform("windows")]
public sealed class HotPatchSecretTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-secret-").FullName;
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly List<string> _log = [];
    private readonly IDisposable _sink;

    public HotPatchSecretTests()
    {
        _sink = Log.AddSink((_, line) =>
        {
            // The log is shared by the process, so lines may arrive from other threads while a
            // test reads the list.
            lock (_log)
            {
                _log.Add(line);
            }
        });
    }

    public static TheoryData<string> Forms => ["raw", "hex", "base64"];

    public void Dispose()
    {
        // The sink goes first, so that nothing more is collected once the directory is being
        // removed.
        _sink.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The secret may be 32 raw bytes, 64 hex digits or Base64 text. The text forms carry
    /// surrounding white space, as an editor or shell would leave it, and a successful read logs
    /// nothing about the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void ReadsAnOwnerOnlyKeyFileInEachForm(string form)
    {
        var content = form switch
        {
            "raw" => _secret,
            "hex" => Encoding.ASCII.GetBytes(Convert.ToHexString(_secret) + "\n"),
            _ => Encoding.ASCII.GetBytes("  " + Convert.ToBase64String(_secret) + "\r\n"),
        };

        Assert.Equal(_secret, HotPatchSecret.ReadKeyFile(KeyFile(content, OwnerOnly)));
        Assert.Empty(Lines());
    }

    /// <summary>
    /// The content is a valid key in each case, so only the extra permission can cause the refusal.
    /// A single write or execute bit is enough, not just read access.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.GroupRead)]
    [InlineData(UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)]
    [InlineData(UnixFileMode.OtherWrite)]
    [InlineData(UnixFileMode.GroupExecute)]
    public void RefusesAKeyFileTheGroupOrOthersHaveAnyRightTo(UnixFileMode extra)
    {
        const string Reason = "grup ya da diğer kullanıcılara izin var";
        var path = KeyFile(_secret, OwnerOnly | extra);

        Assert.Null(HotPatchSecret.ReadKeyFile(path));

        var line = Assert.Single(Lines());
        Assert.StartsWith("[RodUvizuvav] ", line);
        Assert.Contains(Reason, line);
        Assert.Contains(path, line);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(33)]
    [InlineData(2000)]
    public void RefusesAFileWithoutExactlyOne32ByteKeyAndNeverLogsItsContent(int length)
    {
        var content = RandomNumberGenerator.GetBytes(length);

        Assert.Null(HotPatchSecret.ReadKeyFile(KeyFile(content, OwnerOnly)));
        Assert.Null(HotPatchSecret.ReadKeyFile(Path.Combine(_dir, "missing")));

        // One line for the wrong length and one for the missing file: both give null and a log
        // entry, not an exception.
        Assert.Equal(2, Lines().Count);
        // The first 8 content bytes are searched for as hex in either case, so a logged dump of
        // the file would be found.
        Assert.All(Lines(), line => Assert.DoesNotContain(Convert.ToHexString(content[..8]), line, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void SourceReadsTheGivenFileAtEachCallAndIsOtherwiseNone()
    {
        Assert.Null(HotPatchSecret.Get());
        Assert.Null(HotPatchSecret.Source(null)());
        Assert.Null(HotPatchSecret.Source(" ")());

        var path = KeyFile(_secret, OwnerOnly);
        var source = HotPatchSecret.Source(path);
        var copy = source()!;
        Assert.Equal(_secret, copy);
        // Clearing the returned array must not affect the next call, so a caller can wipe its copy
        // after use.
        CryptographicOperations.ZeroMemory(copy);
        Assert.Equal(_secret, source());

        // A key file replaced while the game runs is the one used next: nothing of the old secret is kept.
        var replaced = RandomNumberGenerator.GetBytes(32);
        File.WriteAllBytes(path, replaced);
        Assert.Equal(replaced, source());
        Assert.Empty(Lines());
    }

    private string KeyFile(byte[] content, UnixFileMode mode)
    {
        var path = Path.Combine(_dir, $"client-{Guid.NewGuid():N}.key");
        File.WriteAllBytes(path, content);
        // The mode is set explicitly after writing because the mode of a newly created file
        // depends on the process umask.
        File.SetUnixFileMode(path, mode);
        return path;
    }

    private List<string> Lines()
    {
        lock (_log)
        {
            // Tests running in parallel may log too; the random directory name separates this
            // test's lines from theirs.
            return [.. _log.Where(line => line.Contains(_dir, StringComparison.Ordinal))];
        }
    }
}
