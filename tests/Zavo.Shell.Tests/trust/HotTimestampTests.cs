/*
 * Checks HotTimestamp.Verify, which takes a signed envelope, a trust state and the device time,
 * and either returns a stamp naming a code and a content descriptor digest or throws
 * HotStaleReleaseException. Stamp builds an unsigned timestamp relative to the fixed Now, and each
 * test signs it with a key from TrustKeys. Trusted supplies the state in which the built-in key
 * signs releases and key 1 signs timestamps.
 */
using Zavo.Release.Signing;
using Zavo.Shell.Policy;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Tests.Trust;

public sealed class HotTimestampTests
{
    /// <summary>
    /// Passed to Verify as the device time in Unix seconds, so the results do not depend on the
    /// machine's clock.
    /// </summary>
    private const long Now = 1_800_000_000;
    /// <summary>
    /// Both digests have the form of lower-case SHA-256 hex, and they differ so that mixing up code
    /// and content is noticed.
    /// </summary>
    private static readonly string Code = new('c', 64);
    private static readonly string Content = new('d', 64);

    /// <summary>
    /// Version 2 keeps the built-in key as the one release key, with a threshold of 1, and adds key
    /// 1 for timestamps. It is lazy because it needs the RSA keys, which are slow to make.
    /// </summary>
    private static readonly Lazy<HotTrustState> Trusted = new(() => HotTrustState.FromBuiltInKey(TrustKeys.BuiltIn.PublicKeyXml)
        .Advance(new TrustDocumentBuilder(2, [TrustKeys.BuiltIn.PublicKeyXml], 1, [TrustKeys.Other(1).PublicKeyXml]).SignAll([TrustKeys.BuiltIn])));

    /// <summary>Issued up to the clock window ahead of the device is accepted; expiry is exclusive.</summary>
    [Theory]
    [InlineData(-3600, 3600, null)]
    [InlineData(HotTimestamp.ClockWindowSeconds, 86400, null)]
    [InlineData(HotTimestamp.ClockWindowSeconds + 1, 86400, "Zaman damgası gelecekten geliyor.")]
    [InlineData(-86400, 1, null)]
    [InlineData(-86400, 0, "Zaman damgasının süresi dolmuş.")]
    [InlineData(-90000, -3600, "Zaman damgasının süresi dolmuş.")]
    public void JudgesTheTimesAgainstTheDeviceClock(long issuedOffset, long expiresOffset, string? refusal)
    {
        var envelope = Stamp(issuedOffset, expiresOffset).Sign(TrustKeys.Other(1));

        if (refusal is null)
        {
            Assert.Equal(Code, HotTimestamp.Verify(envelope, Trusted.Value, Now).CodeDescriptorSha256);
        }
        else
        {
            // Future and expired timestamps throw the same exception type, so the message is what
            // tells the two refusals apart.
            Assert.Equal(refusal, Assert.Throws<HotStaleReleaseException>(() => HotTimestamp.Verify(envelope, Trusted.Value, Now)).Message);
        }
    }

    [Theory]
    [InlineData("signed-by-a-release-key", "Zaman damgası imzası doğrulanamadı.")]
    [InlineData("no-timestamp-key-listed", "Güven belgesi zaman damgası anahtarı listelemiyor.")]
    [InlineData("digest-in-upper-case", "Zaman damgası geçersiz.")]
    [InlineData("expires-before-issued", "Zaman damgası geçersiz.")]
    [InlineData("missing", "Zaman damgası yok.")]
    public void RefusesAnUnusableTimestamp(string fault, string message)
    {
        // The version 1 state made from the built-in key lists no timestamp key, so even a
        // well-formed stamp signed by key 1 is refused there.
        var trust = fault == "no-timestamp-key-listed" ? HotTrustState.FromBuiltInKey(TrustKeys.BuiltIn.PublicKeyXml) : Trusted.Value;
        // Fields are changed before signing, so those signatures are valid and the content check
        // has to refuse. With "expires-before-issued" the stamp is issued at Now and ends at Now -
        // 1, so it has also run out; the expected message shows that the order of the two times is
        // judged before expiry.
        var envelope = fault switch
        {
            "signed-by-a-release-key" => Stamp(0, 60).Sign(TrustKeys.BuiltIn),
            "no-timestamp-key-listed" => Stamp(0, 60).Sign(TrustKeys.Other(1)),
            "digest-in-upper-case" => Stamp(0, 60).Set("codeDescriptorSha256", new string('C', 64)).Sign(TrustKeys.Other(1)),
            "expires-before-issued" => Stamp(0, 60).Set("expires", Now - 1).Sign(TrustKeys.Other(1)),
            "missing" => null,
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        Assert.Equal(message, Assert.Throws<HotStaleReleaseException>(() => HotTimestamp.Verify(envelope, trust, Now)).Message);
    }

    /// <summary>
    /// Each digest is also offered to the other check, so a stamp that merely contains a digest
    /// somewhere is not enough.
    /// </summary>
    [Fact]
    public void NamesExactlyTheDescriptorsItWasSignedFor()
    {
        var stamp = HotTimestamp.Verify(Stamp(0, 60).Sign(TrustKeys.Other(1)), Trusted.Value, Now);

        stamp.RequireCode(Code);
        stamp.RequireContent(Content);
        Assert.Throws<HotStaleReleaseException>(() => stamp.RequireCode(Content));
        Assert.Throws<HotStaleReleaseException>(() => stamp.RequireContent(Code));
    }

    /// <summary>
    /// The expiry is written by Set after construction, so it does not depend on the issue time or
    /// on the zero duration passed here.
    /// </summary>
    private static TimestampBuilder Stamp(long issuedOffset, long expiresOffset) =>
        new TimestampBuilder(DateTimeOffset.FromUnixTimeSeconds(Now + issuedOffset), TimeSpan.Zero, Code, Content).Set("expires", Now + expiresOffset);
}
