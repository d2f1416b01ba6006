/*
 * Tests the signed key request from both ends: HotKeyRequest and HotMzg1 on the client,
 * KeyRequestCheck, ReleaseKeyDerivation and ReleaseKeyWrap on the service. A request travels as a
 * query string, which Receive and Parse turn back into a KeyRequest. Parsing refuses malformed
 * spelling first, and only then does IsAuthentic compare the MAC, so the refusal tests state which
 * of the two stages must say no.
 */
using System.Collections.Specialized;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;

namespace Zavo.Shell.Tests.Crypto;

public sealed class KeyRequestTests
{
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _nonce = RandomNumberGenerator.GetBytes(16);

    [Fact]
    public void RequestMacSignsTheSeparatorJoinedFieldsInOrder()
    {
        var nonceHex = HotMzg1.Hex(_nonce);
        // The MAC input is rebuilt here by hand, so a change in field order, separator or number
        // format on the client breaks this test. -7 pins down the plain minus sign.
        var text = string.Join((char)HotMzg1.FieldSeparator, "android", "42", "-7", nonceHex, "1700000000");
        var expected = HotMzg1.Hex(HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes(text)));
        Assert.Equal(expected, HotMzg1.RequestMac(_secret, "android", 42, -7, nonceHex, 1700000000));
    }

    [Fact]
    public void KeyServiceAcceptsTheRequestTheClientSendsAndWrapsForIt()
    {
        var request = HotKeyRequest.Create(_secret, "android", 42, 1300, _nonce, 1700000000);
        Assert.Equal("42-android", request.KeyId);

        // From here on the service side uses only what it parsed from the query, not the client's
        // request object.
        var received = Receive(request.Query);
        Assert.Equal(
            (request.Platform, request.Sequence, request.NativeBuild, request.NonceHex, request.UnixTime, request.Mac),
            (received.Platform, received.Sequence, received.NativeBuild, received.NonceHex, received.UnixTime, received.Mac));
        Assert.True(KeyRequestCheck.IsAuthentic(received, _secret));

        var releaseKey = ReleaseKeyDerivation.Derive(RandomNumberGenerator.GetBytes(32), received.KeyId);
        var body = ReleaseKeyWrap.Wrap(releaseKey, _secret, KeyRequestCheck.Nonce(received), received.KeyId);
        // Unwrapping with the client's own nonce and key id succeeds only if both survived the
        // trip unchanged, since the wrap keys depend on them.
        Assert.Equal(releaseKey, HotMzg1.UnwrapReleaseKey(body, _secret, _nonce, request.KeyId));
    }

    /// <summary>
    /// Each replacement is well formed, so parsing must succeed and the refusal has to come from
    /// the MAC. The last row replaces the MAC itself.
    /// </summary>
    [Theory]
    [InlineData("p", "ios")]
    [InlineData("s", "43")]
    [InlineData("b", "1301")]
    [InlineData("n", "00000000000000000000000000000000")]
    [InlineData("t", "1700000001")]
    [InlineData("h", "0000000000000000000000000000000000000000000000000000000000000000")]
    public void KeyServiceRefusesARequestWithAnyFieldChanged(string name, string value)
    {
        var query = SentQuery();
        query[name] = value;
        var received = Parse(query);
        Assert.NotNull(received);
        Assert.False(KeyRequestCheck.IsAuthentic(received, _secret));
    }

    [Fact]
    public void KeyServiceRefusesAMacMadeWithAnotherSecret()
    {
        var request = HotKeyRequest.Create(RandomNumberGenerator.GetBytes(32), "ios", 7, 1, _nonce, 1);
        Assert.False(KeyRequestCheck.IsAuthentic(Receive(request.Query), _secret));
    }

    /// <summary>
    /// Only one spelling of each value is accepted. "042" and "+42" would both read as 42,
    /// 2147483648 is one above int.MaxValue, and the two nonces are 17 bytes long and in upper-case
    /// hex. Null stands for a field that is absent.
    /// </summary>
    [Theory]
    [InlineData("p", "Android")]
    [InlineData("p", "")]
    [InlineData("p", null)]
    [InlineData("s", "042")]
    [InlineData("s", "+42")]
    [InlineData("s", "42 ")]
    [InlineData("b", "2147483648")]
    [InlineData("b", "-0")]
    [InlineData("n", "0011223344556677889900aabbccddee00")]
    [InlineData("n", "0011223344556677889900AABBCCDDEE")]
    [InlineData("t", "1e9")]
    [InlineData("h", "short")]
    public void KeyServiceRefusesNonCanonicalFieldsBeforeCheckingTheMac(string name, string? value)
    {
        var query = SentQuery();
        query[name] = value;
        Assert.Null(Parse(query));
    }

    [Fact]
    public void ReleaseKeysFollowTheKeyIdAndNeedAStrongMaster()
    {
        var master = RandomNumberGenerator.GetBytes(32);
        var key = ReleaseKeyDerivation.Derive(master, "42-android");
        Assert.Equal(32, key.Length);
        // Derivation has to be repeatable: the same master and key id must give the same release
        // key each time.
        Assert.Equal(key, ReleaseKeyDerivation.Derive(master, "42-android"));
        Assert.NotEqual(key, ReleaseKeyDerivation.Derive(master, "42-ios"));
        Assert.NotEqual(key, ReleaseKeyDerivation.Derive(RandomNumberGenerator.GetBytes(32), "42-android"));
        Assert.Throws<ArgumentException>(() => ReleaseKeyDerivation.Derive(new byte[31], "42-android"));
    }

    private NameValueCollection SentQuery() =>
        HttpUtility.ParseQueryString(HotKeyRequest.Create(_secret, "android", 42, 1300, _nonce, 1700000000).Query);

    /// <summary>
    /// Throws with the query text when parsing fails, so a broken request shows up as itself and
    /// not as a null reference later.
    /// </summary>
    private static KeyRequest Receive(string query) =>
        Parse(HttpUtility.ParseQueryString(query)) ?? throw new InvalidDataException(query);

    private static KeyRequest? Parse(NameValueCollection query) =>
        KeyRequestCheck.TryParse(query["p"], query["s"], query["b"], query["n"], query["t"], query["h"], out var request)
            ? request
            : null;
}
