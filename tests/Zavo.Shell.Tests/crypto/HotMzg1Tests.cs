/*
 * Tests HotMzg1's key derivation, comparison and release key unwrapping. Apart from a fixed HKDF
 * vector, the inputs are random per test case, so a good wrapped key has to come from
 * ReleaseKeyWrap, the counterpart of HotMzg1.UnwrapReleaseKey, or be assembled by hand from
 * HotMzg1's own derivation and tag methods. Refusals run through AssertUnwrapRefused, which
 * expects one outer message throughout and tells the causes apart by the inner exception.
 */
using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;

namespace Zavo.Shell.Tests.Crypto;

public sealed class HotMzg1Tests
{
    private const string KeyId = "42-android";

    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _nonce = RandomNumberGenerator.GetBytes(16);
    private readonly byte[] _releaseKey = RandomNumberGenerator.GetBytes(32);

    [Fact]
    public void HkdfMatchesTheReferenceVectorAndTreatsAMissingSaltAsZeros()
    {
        // First test case of the HKDF definition (SHA-256, 42 bytes).
        var ikm = Convert.FromHexString("0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b");
        var salt = Convert.FromHexString("000102030405060708090a0b0c");
        var info = Convert.FromHexString("f0f1f2f3f4f5f6f7f8f9");
        Assert.Equal(
            "3cb25f25faacd57a90434f64d0362f2a2d2d0a90cf1a5a4c5db02d56ecc4c5bf34007208d5b887185865",
            HotMzg1.Hex(HotMzg1.HkdfSha256(ikm, salt, info, 42)));

        // 8160 bytes is the most that HKDF with SHA-256 can give, 255 blocks of 32 bytes, so these
        // calls also prove that the upper limit itself is accepted.
        var unsalted = HotMzg1.HkdfSha256(ikm, null, info, 8160);
        Assert.Equal(unsalted, HotMzg1.HkdfSha256(ikm, [], info, 8160));
        Assert.Equal(unsalted, HotMzg1.HkdfSha256(ikm, new byte[32], info, 8160));
    }

    /// <summary>
    /// The lengths lie just below and just above the permitted range. Checking the parameter name
    /// keeps an exception about another argument from passing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8161)]
    public void HkdfRefusesLengthsOutsideItsRange(int length) =>
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => HotMzg1.HkdfSha256([1], null, null, length)).ParamName);

    [Fact]
    public void FileKeysDependOnThePathAndKeepEncryptionAndMacApart()
    {
        HotMzg1.DeriveFileKeys(_releaseKey, "a.bundle", out var enc, out var mac);
        HotMzg1.DeriveFileKeys(_releaseKey, "b.bundle", out var otherEnc, out _);
        Assert.Equal(32, enc.Length);
        Assert.Equal(32, mac.Length);
        // Both keys come from the same release key, so equality here would mean that AES and HMAC
        // run under one key.
        Assert.NotEqual(enc, mac);
        Assert.NotEqual(enc, otherEnc);
        var ex = Assert.Throws<ArgumentException>(() => HotMzg1.DeriveFileKeys(new byte[33], "a", out _, out _));
        Assert.Equal("releaseKey", ex.ParamName);
    }

    /// <summary>
    /// "0001" against "00" is a shared prefix, which a comparison stopping at the shorter length
    /// would accept. The last two rows differ only in the final byte and only in the top bit of the
    /// first byte.
    /// </summary>
    [Theory]
    [InlineData(null, "00")]
    [InlineData("00", null)]
    [InlineData("0001", "00")]
    [InlineData("0001", "0002")]
    [InlineData("8001", "0001")]
    public void ConstantTimeEqualsRefusesMissingShorterOrDifferentInput(string? a, string? b)
    {
        Assert.False(HotMzg1.ConstantTimeEquals(a is null ? null : Convert.FromHexString(a), b is null ? null : Convert.FromHexString(b)));
        Assert.True(HotMzg1.ConstantTimeEquals([], []));
        Assert.True(HotMzg1.ConstantTimeEquals([1, 2], [1, 2]));
    }

    [Theory]
    [InlineData("{0}")]
    [InlineData("\n{0}\n")]
    [InlineData("\r\n  {0}\t\r\n")]
    public void UnwrapsTheKeyServiceAnswerWithSurroundingWhiteSpace(string layout)
    {
        var body = string.Format(null, layout, ReleaseKeyWrap.Wrap(_releaseKey, _secret, _nonce, KeyId));
        Assert.Equal(_releaseKey, HotMzg1.UnwrapReleaseKey(body, _secret, _nonce, KeyId));
    }

    /// <summary>
    /// A wrapped key is 96 bytes: 16 of IV, 48 of ciphertext (the 32-byte key plus a whole padding
    /// block) and 32 of tag. 95 and 97 miss that by one, and the expected cause shows that the size
    /// is checked before the tag.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(95)]
    [InlineData(97)]
    public void RefusesAWrappedKeyOfTheWrongSize(int length) =>
        AssertUnwrapRefused(Convert.ToBase64String(new byte[length]), "sarma boyutu");

    [Fact]
    public void RefusesAnAbsentBodyAsTheWrongSize() =>
        AssertUnwrapRefused(null, "sarma boyutu");

    /// <summary>
    /// The positions are the first IV byte, the first and last ciphertext bytes (16 and 63) and the
    /// first and last tag bytes (64 and 95), so the tag must cover the IV as well as the
    /// ciphertext.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(95)]
    public void RefusesAWrappedKeyWithAnyByteChanged(int position)
    {
        var wrapped = Convert.FromBase64String(ReleaseKeyWrap.Wrap(_releaseKey, _secret, _nonce, KeyId));
        wrapped[position] ^= 0x01;
        AssertUnwrapRefused(Convert.ToBase64String(wrapped), "sarma MAC");
    }

    [Fact]
    public void RefusesAnAnswerMadeForAnotherRequestKeyIdOrClient()
    {
        // Secret, nonce and key id all go into the wrap keys, so changing any one of them makes
        // the tag fail before anything is decrypted.
        var body = ReleaseKeyWrap.Wrap(_releaseKey, _secret, _nonce, KeyId);
        AssertUnwrapRefused(body, "sarma MAC", nonce: RandomNumberGenerator.GetBytes(16));
        AssertUnwrapRefused(body, "sarma MAC", keyId: "43-android");
        AssertUnwrapRefused(body, "sarma MAC", secret: RandomNumberGenerator.GetBytes(32));
    }

    /// <summary>
    /// PKCS#7 fills 33 bytes with 15 more and 47 with 1 more, 48 in both cases. The total therefore
    /// stays at 96 and passes the size and tag checks, leaving only the length check after
    /// decryption to refuse it.
    /// </summary>
    [Theory]
    [InlineData(33)]
    [InlineData(47)]
    public void RefusesAnAuthenticKeyOfTheWrongSize(int keyLength)
    {
        // Three blocks after padding, correctly tagged: only the unwrapped length is wrong.
        HotMzg1.DeriveWrapKeys(_secret, _nonce, KeyId, out var wrapEnc, out var wrapMac);
        var iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = wrapEnc;
        var cipher = aes.EncryptCbc(new byte[keyLength], iv, PaddingMode.PKCS7);
        var tag = HotMzg1.WrapTag(wrapMac, KeyId, _nonce, iv, cipher);
        AssertUnwrapRefused(Convert.ToBase64String([.. iv, .. cipher, .. tag]), "anahtar boyutu");
    }

    [Fact]
    public void ReportsMalformedInputAsAKeyFailureWithItsCause()
    {
        var notBase64 = Assert.Throws<HotPatchKeyException>(() => HotMzg1.UnwrapReleaseKey("not base64!", _secret, _nonce, KeyId));
        Assert.IsType<FormatException>(notBase64.InnerException);

        var body = ReleaseKeyWrap.Wrap(_releaseKey, _secret, _nonce, KeyId);
        // Even a caller's null argument surfaces as HotPatchKeyException, so callers have one
        // exception type to handle.
        var noSecret = Assert.Throws<HotPatchKeyException>(() => HotMzg1.UnwrapReleaseKey(body, null!, _nonce, KeyId));
        Assert.IsType<ArgumentNullException>(noSecret.InnerException);
    }

    [Fact]
    public void FieldsOutsideAsciiOrHoldingTheSeparatorAreRefused()
    {
        Assert.Throws<ArgumentException>(() => HotMzg1.Ascii("42-andröid"));
        // U+001F is refused because a field containing the separator could move the boundaries
        // between joined fields.
        Assert.Throws<ArgumentException>(() => HotMzg1.Ascii("42\u001Fandroid"));
        Assert.Equal("42-android"u8.ToArray(), HotMzg1.Ascii("42-android"));
    }

    private void AssertUnwrapRefused(string? body, string cause, byte[]? nonce = null, string keyId = KeyId, byte[]? secret = null)
    {
        // Omitted arguments fall back to the values the body was wrapped with, so a test changes
        // only the input it is about.
        var ex = Assert.Throws<HotPatchKeyException>(() => HotMzg1.UnwrapReleaseKey(body, secret ?? _secret, nonce ?? _nonce, keyId));
        Assert.Equal("Yama anahtarı doğrulanamadı.", ex.Message);
        Assert.Equal(cause, Assert.IsType<InvalidDataException>(ex.InnerException).Message);
    }
}
