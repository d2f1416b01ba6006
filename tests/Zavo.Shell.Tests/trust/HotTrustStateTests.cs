/*
 * Exercises the chain of trust documents. A HotTrustState starts at version 1 from the built-in
 * key, and Advance accepts a signed document only as the next version, approved by enough keys of
 * the current state and signed by the keys it adds; Walk does the same over a list. Document and
 * Key build the input, with index 0 for the built-in key and 1 to 4 for the others. The tests
 * compare the resulting state or the exact refusal message.
 */
using System.Text;
using Zavo.Release.Signing;
using Zavo.Shell.Content;
using Zavo.Shell.Shared;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Tests.Trust;

public sealed class HotTrustStateTests
{
    /// <summary>
    /// Shared by the tests as their starting point, so Advance has to return a new state and leave
    /// this one at version 1.
    /// </summary>
    private static readonly HotTrustState Root = HotTrustState.FromBuiltInKey(TrustKeys.BuiltIn.PublicKeyXml);

    /// <summary>Version 2 lists keys 1, 2 and 3 and needs two of them; each row signs version 3 with the keys named.</summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, true)]
    [InlineData(new[] { 3, 1 }, true)]
    [InlineData(new[] { 1, 2, 3 }, true)]
    [InlineData(new[] { 1 }, false)]
    [InlineData(new[] { 1, 1 }, false)]
    [InlineData(new[] { 1, 4 }, false)]
    [InlineData(new[] { 0, 2 }, false)]
    public void NeedsTheThresholdOfDistinctKeysOfTheVersionBefore(int[] signers, bool accepted)
    {
        // The built-in key signs because it is version 1's only key; keys 1, 2 and 3 sign because
        // this version adds them.
        var two = Root.Advance(Document(2, [1, 2, 3], threshold: 2).SignAll([TrustKeys.BuiltIn, TrustKeys.Other(1), TrustKeys.Other(2), TrustKeys.Other(3)]));
        // With signers 1 and 1 there are two signatures but one distinct key, which is below the
        // threshold of 2. Key 4 was never listed, and key 0 stopped counting when version 2 left
        // it out. The order of the signers does not matter.
        var three = Document(3, [1, 2, 3], threshold: 2).SignAll([.. signers.Select(Key)]);

        if (accepted)
        {
            Assert.Equal(3, two.Advance(three).Version);
        }
        else
        {
            Assert.Equal("Güven belgesi güvenilen anahtarlarca imzalanmamış.", Assert.Throws<InvalidDataException>(() => two.Advance(three)).Message);
        }
    }

    [Theory]
    [InlineData("skips-a-version", "Güven belgesi sürümü bir sonraki sürüm değil.")]
    [InlineData("same-version", "Güven belgesi sürümü bir sonraki sürüm değil.")]
    [InlineData("no-keys", "Güven belgesi anahtar listesi geçersiz.")]
    [InlineData("threshold-above-the-keys", "Güven belgesi anahtar listesi geçersiz.")]
    [InlineData("a-key-twice", "Güven belgesi anahtar listesi geçersiz.")]
    [InlineData("timestamp-key-also-signs-releases", "Güven belgesi anahtar listesi geçersiz.")]
    [InlineData("not-a-key", "Güven belgesi anahtar listesi geçersiz.")]
    [InlineData("key-below-2048-bits", "Güven belgesi anahtar listesi geçersiz.")]
    [InlineData("added-key-did-not-sign", "Güven belgesi kendi anahtarlarınca imzalanmamış.")]
    [InlineData("schema-2", "Güven belgesi şeması desteklenmiyor.")]
    [InlineData("not-an-envelope", "Güven belgesi imzası okunamadı.")]
    [InlineData("empty", "Güven belgesi boş veya boyut sınırını aşıyor.")]
    public void RefusesABadNextVersion(string fault, string message)
    {
        // Set runs before SignAll, so the signatures cover the altered value and the refusal comes
        // from the document's content. In "added-key-did-not-sign", key 0 alone meets the
        // threshold of 1, yet the document is refused because the newly listed key 1 has not
        // signed. In "not-an-envelope", "@" is not a base64 character.
        var envelope = fault switch
        {
            "skips-a-version" => Document(3, [1]).SignAll([TrustKeys.BuiltIn, TrustKeys.Other(1)]),
            "same-version" => Document(1, [0]).SignAll([TrustKeys.BuiltIn]),
            "no-keys" => Document(2, []).SignAll([TrustKeys.BuiltIn]),
            "threshold-above-the-keys" => Document(2, [0], threshold: 2).SignAll([TrustKeys.BuiltIn]),
            "a-key-twice" => Document(2, [1, 1]).SignAll([TrustKeys.BuiltIn, TrustKeys.Other(1)]),
            "timestamp-key-also-signs-releases" => Document(2, [0], timestamp: 0).SignAll([TrustKeys.BuiltIn]),
            "not-a-key" => Document(2, [0]).Set("keys", new System.Text.Json.Nodes.JsonArray("<RSAKeyValue>x</RSAKeyValue>")).SignAll([TrustKeys.BuiltIn]),
            "key-below-2048-bits" => Document(2, [0]).Set("keys", new System.Text.Json.Nodes.JsonArray(SmallKey())).SignAll([TrustKeys.BuiltIn]),
            "added-key-did-not-sign" => Document(2, [0, 1]).SignAll([TrustKeys.BuiltIn]),
            "schema-2" => Document(2, [0]).Set("schema", 2).SignAll([TrustKeys.BuiltIn]),
            "not-an-envelope" => "{\"payload\":\"@@\",\"signature\":\"AA==\"}",
            "empty" => string.Empty,
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => Root.Advance(envelope)).Message);
    }

    [Fact]
    public void AnEnvelopeOneByteAboveItsBoundIsRefusedBeforeParsing()
    {
        // The text around the filler is 12 characters before and 2 after, hence 14. It is all
        // ASCII, so characters and UTF-8 bytes are equal in number.
        var fitting = "{\"payload\":\"" + new string('A', HotTrustDocument.MaxEnvelopeBytes - 14) + "\"}";
        Assert.Equal(HotTrustDocument.MaxEnvelopeBytes, Encoding.UTF8.GetByteCount(fitting));
        // This text has no signature and still fails, but with a different message, so it got past
        // the size check. The added space is harmless to JSON, which leaves the length as the only
        // reason for the second refusal.
        Assert.NotEqual("Güven belgesi boş veya boyut sınırını aşıyor.", Assert.ThrowsAny<Exception>(() => Root.Advance(fitting)).Message);
        Assert.Equal("Güven belgesi boş veya boyut sınırını aşıyor.", Assert.Throws<InvalidDataException>(() => Root.Advance(fitting + " ")).Message);
    }

    /// <summary>Rotation away from the built-in key and back to two keys: each step retires what it drops, and the key set verifies either key's envelopes.</summary>
    [Fact]
    public void WalksAChainRetiringDroppedKeys()
    {
        // Each version is signed by a key of the version before and by the release key it adds:
        // the built-in key and 1, then 1 and 2. Key 4 is listed for timestamps and does not have
        // to sign.
        var two = Document(2, [1]).SignAll([TrustKeys.BuiltIn, TrustKeys.Other(1)]);
        var three = Document(3, [1, 2], threshold: 1, timestamp: 4).SignAll([TrustKeys.Other(1), TrustKeys.Other(2)]);

        var state = HotTrustState.Walk(TrustKeys.BuiltIn.PublicKeyXml, [two, three]);

        Assert.Equal(3, state.Version);
        Assert.Equal([TrustKeys.Other(1).PublicKeyXml, TrustKeys.Other(2).PublicKeyXml], state.Keys);
        Assert.Equal([TrustKeys.BuiltIn.PublicKeyXml], state.Retired);
        Assert.Equal([TrustKeys.Other(4).PublicKeyXml], state.TimestampKeys);
        Assert.Equal([two, three], state.Chain);
        // KeysText is the single-string form of the key list, and Split must give back the same
        // keys in the same order.
        Assert.Equal(state.Keys, HotTrustedKeys.Split(state.KeysText));
        // Key 2 is second in the list, so verification has to look beyond the first key. The
        // one-byte payload comes back when it succeeds; the retired built-in key is refused for
        // the same payload.
        Assert.Equal(7, HotContentDescriptor.VerifyEnvelope(ReleaseEnvelope.Sign(TrustKeys.Other(2), [7]), state.KeysText).Single());
        Assert.Equal(
            "İçerik RSA imzası doğrulanamadı.",
            Assert.Throws<InvalidDataException>(() => HotContentDescriptor.VerifyEnvelope(ReleaseEnvelope.Sign(TrustKeys.BuiltIn, [7]), state.KeysText)).Message);
    }

    /// <summary>
    /// A real RSA public key in the right XML form, so its 1024-bit size is the only thing to
    /// object to.
    /// </summary>
    private static string SmallKey()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        return rsa.ToXmlString(includePrivateParameters: false);
    }

    private static ReleaseSigningKey Key(int index) => index == 0 ? TrustKeys.BuiltIn : TrustKeys.Other(index);

    /// <summary>
    /// A null timestamp index lists no timestamp key, while 0 means the built-in key; the pattern
    /// match keeps the two apart.
    /// </summary>
    private static TrustDocumentBuilder Document(long version, int[] keys, int threshold = 1, int? timestamp = null) =>
        new(version, [.. keys.Select(k => Key(k).PublicKeyXml)], threshold, timestamp is { } t ? [Key(t).PublicKeyXml] : []);
}
