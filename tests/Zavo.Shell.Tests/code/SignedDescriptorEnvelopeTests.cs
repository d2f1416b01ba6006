/*
 * Follows a signed envelope through HotModuleLoader, from its text to the descriptor, and pins the
 * message for each way it can be refused. Builder supplies the same valid descriptor for sequence
 * 42, and a test changes the payload, the signature, the key or the length around it. Refusals
 * holds the broken cases as rows for one theory, while the remaining tests cover the payload
 * digest, the staging entry point and the size bound.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Crypto;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Tests.Code;

public sealed class SignedDescriptorEnvelopeTests
{
    private static readonly HotCodeEnvironment Environment = new(7, "Android", "1.0.0", 3, 10);

    private static string Key => TestSigningKeys.Primary.PublicKeyXml;

    [Fact]
    public void AcceptsASignedDescriptorAndIdentifiesItByThePayloadDigest()
    {
        // The payload is built apart from the signing so that its digest can be computed here from
        // the very bytes that were signed.
        var payload = Builder().WithEncryption("mzg1", "42-android").ToPayloadBytes();
        var envelope = ReleaseEnvelope.Sign(TestSigningKeys.Primary, payload);

        var verified = HotModuleLoader.VerifySignedDescriptor(envelope, Key, Environment);
        var staged = HotModuleLoader.VerifyDescriptorForStaging(envelope, Key, Environment, out var digest);

        // The identity is the lower-case hex SHA-256 of the decoded payload, not of the envelope
        // text.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(payload)), verified.PayloadSha256);
        Assert.Equal(verified.PayloadSha256, digest);
        Assert.Equal(verified.Descriptor, staged);
        Assert.Equal(42, staged.Sequence);
        Assert.Equal("r42", staged.Release);
        Assert.Equal("Zavo.Gameplay.R42", staged.AssemblyName);
        Assert.Equal("Hot/Managed/Zavo.Gameplay.R42.dll", staged.AssemblyPath);
        Assert.Equal(new HotEncryptionInfo { Scheme = "mzg1", KeyId = "42-android" }, staged.Encryption);
    }

    [Fact]
    public void SamePayloadUnderDifferentSignaturesHasOneDigest()
    {
        var payload = Builder().ToPayloadBytes();
        // Each envelope is verified with the key that signed it. Payload bytes are equal and
        // signatures differ, so equal digests mean the signature plays no part in a release's
        // identity.
        var first = HotModuleLoader.VerifySignedDescriptor(ReleaseEnvelope.Sign(TestSigningKeys.Primary, payload), Key, Environment);
        var second = HotModuleLoader.VerifySignedDescriptor(
            ReleaseEnvelope.Sign(TestSigningKeys.Other, payload), TestSigningKeys.Other.PublicKeyXml, Environment);

        Assert.Equal(first.PayloadSha256, second.PayloadSha256);
    }

    [Fact]
    public void StagingVerificationNamesTheMissingEnvironment()
    {
        // A missing environment is a caller's mistake and raises ArgumentNullException, unlike a
        // refused envelope, which raises InvalidDataException.
        var e = Assert.Throws<ArgumentNullException>(
            () => HotModuleLoader.VerifyDescriptorForStaging(Builder().Sign(TestSigningKeys.Primary), Key, null!, out _));
        Assert.Equal("environment", e.ParamName);
    }

    /// <summary>
    /// Columns are a label, the envelope, the key, the expected message and the type name of the
    /// inner exception, with null where none is expected.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string?> Refusals()
    {
        var good = Builder().ToPayloadBytes();
        var goodBase64 = Convert.ToBase64String(good);
        var signature = Convert.ToBase64String(TestSigningKeys.Primary.Sign(good));
        var tampered = (byte[])good.Clone();
        // Flips one bit and keeps the length. The clone matters because other rows still use the
        // bytes in good.
        tampered[^2] ^= 0x01;
        var envelope = ReleaseEnvelope.Sign(TestSigningKeys.Primary, good);
        const string Signature = "Hot kod descriptor imzası doğrulanamadı.";
        const string Missing = "Hot kod imza zarfı eksik.";
        const string Json = "Hot kod descriptor JSON geçersiz.";

        // A byte sequence that is not UTF-8, inside a member the descriptor does not even have.
        var invalidUtf8 = Builder().Set("note", "X").ToPayloadBytes();
        // 0xC3 opens a two-byte UTF-8 sequence, but the closing quote 0x22 follows and is no
        // continuation byte. The altered bytes are signed afterwards, so the signature holds and
        // decoding is what fails.
        invalidUtf8[Array.LastIndexOf(invalidUtf8, (byte)'X')] = 0xC3;

        // Unreadable JSON, Base64 or key text shares the message of a wrong signature, and only
        // the inner exception tells them apart; a null cause there means the signature itself did
        // not match. Absent and empty members count alike as missing. The row signed over Base64
        // text shows that the signature covers the decoded bytes. Rows that expect the descriptor
        // messages are properly signed, so they get past the signature. 9223372036854775808 is one
        // more than a signed 64-bit integer can hold.
        return new()
        {
            { "empty envelope and empty key", string.Empty, string.Empty, "Hot kod descriptor zarfı geçersiz.", null },
            { "no envelope", null, Key, "Hot kod descriptor zarfı geçersiz.", null },
            { "empty key", envelope, string.Empty, "Hot kod açık anahtarı eksik.", null },
            { "no key", envelope, null, "Hot kod açık anahtarı eksik.", null },
            { "not JSON", "not json", Key, Signature, nameof(JsonException) },
            { "JSON array", "[]", Key, Signature, nameof(JsonException) },
            { "payload a number", "{\"payload\":1,\"signature\":\"AA==\"}", Key, Signature, nameof(JsonException) },
            { "JSON null", "null", Key, Missing, null },
            { "no members", "{}", Key, Missing, null },
            { "empty payload", ReleaseEnvelope.Compose([], TestSigningKeys.Primary.Sign(good)), Key, Missing, null },
            { "empty signature", ReleaseEnvelope.Compose(good, []), Key, Missing, null },
            { "payload not Base64", $"{{\"payload\":\"{goodBase64[..^1]}*\",\"signature\":\"{signature}\"}}", Key, Signature, nameof(FormatException) },
            { "signature not Base64", $"{{\"payload\":\"{goodBase64}\",\"signature\":\"%%%%\"}}", Key, Signature, nameof(FormatException) },
            { "key without exponent", envelope, "<RSAKeyValue><Modulus>AQAB</Modulus></RSAKeyValue>", Signature, nameof(CryptographicException) },
            { "key text not XML", envelope, "not xml", Signature, nameof(CryptographicException) },
            { "signed by another key", ReleaseEnvelope.Sign(TestSigningKeys.Other, good), Key, Signature, null },
            { "signature over the Base64 text", ReleaseEnvelope.Compose(good, TestSigningKeys.Primary.Sign(Encoding.ASCII.GetBytes(goodBase64))), Key, Signature, null },
            { "payload tampered after signing", ReleaseEnvelope.Compose(tampered, TestSigningKeys.Primary.Sign(good)), Key, Signature, null },
            { "signature cut short", ReleaseEnvelope.Compose(good, TestSigningKeys.Primary.Sign(good)[..^1]), Key, Signature, null },
            { "signed text that is not JSON", ReleaseEnvelope.Sign(TestSigningKeys.Primary, "schema: 1"u8), Key, Json, nameof(JsonException) },
            { "signed invalid UTF-8", ReleaseEnvelope.Sign(TestSigningKeys.Primary, invalidUtf8), Key, Json, nameof(DecoderFallbackException) },
            { "sequence as text", Builder().Set("sequence", "42").Sign(TestSigningKeys.Primary), Key, Json, nameof(JsonException) },
            { "sequence beyond 64 bits", ReleaseEnvelope.Sign(TestSigningKeys.Primary, Encoding.UTF8.GetBytes(Builder().ToJson().Replace("\"sequence\":42", "\"sequence\":9223372036854775808", StringComparison.Ordinal))), Key, Json, nameof(JsonException) },
            { "signed JSON null", ReleaseEnvelope.Sign(TestSigningKeys.Primary, "null"u8), Key, "Hot kod descriptor şeması desteklenmiyor.", null },
            { "no schema member", Builder().Remove("schema").Sign(TestSigningKeys.Primary), Key, "Hot kod descriptor şeması desteklenmiyor.", null },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesBrokenEnvelopesWithTheirMessage(string label, string? envelope, string? key, string message, string? cause)
    {
        var e = Assert.Throws<InvalidDataException>(() => HotModuleLoader.VerifySignedDescriptor(envelope, key, Environment));

        // The label goes into the failure text because a message shared by many rows would not
        // show which one broke.
        Assert.True(message == e.Message, $"{label}: {e.Message}");
        Assert.Equal(cause, e.InnerException?.GetType().Name);

        // Nothing is remembered: the good envelope passes right after any refusal.
        Assert.Equal(42, HotModuleLoader.VerifySignedDescriptor(Builder().Sign(TestSigningKeys.Primary), Key, Environment).Descriptor.Sequence);
    }

    [Theory]
    [InlineData("é")]
    [InlineData("€")]
    [InlineData("😀")]
    public void CountsTheEnvelopeBoundInUtf8Bytes(string wide)
    {
        // The wide characters take two, three and four UTF-8 bytes but one, one and two UTF-16
        // units, so string length and byte count drift apart.
        var atBound = Padded(HotModuleLoader.MaxEnvelopeBytes, wide);
        var overBound = Padded(HotModuleLoader.MaxEnvelopeBytes + 1, wide);

        Assert.True(atBound.Length < HotModuleLoader.MaxEnvelopeBytes);
        // By string length this envelope would fit; only a count in UTF-8 bytes finds it one byte
        // too long.
        Assert.True(overBound.Length < HotModuleLoader.MaxEnvelopeBytes);
        Assert.Equal(42, HotModuleLoader.VerifySignedDescriptor(atBound, Key, Environment).Descriptor.Sequence);
        var e = Assert.Throws<InvalidDataException>(() => HotModuleLoader.VerifySignedDescriptor(overBound, Key, Environment));
        // Too long and empty envelopes share this message.
        Assert.Equal("Hot kod descriptor zarfı geçersiz.", e.Message);
    }

    /// <summary>
    /// A new builder on each call keeps a Set or Remove in one row from leaking into another.
    /// </summary>
    private static HotCodeDescriptorBuilder Builder() =>
        new HotCodeDescriptorBuilder(Environment, 42).WithAssemblyFile(HotModuleLoader.VersionedAssemblyName(42));

    /// <summary>
    /// Padding is applied after signing and must leave payload and signature intact, or the
    /// envelope at the bound would not verify.
    /// </summary>
    private static string Padded(int utf8Bytes, string wide) => EnvelopePadding.Pad(Builder().Sign(TestSigningKeys.Primary), utf8Bytes, wide);
}
