/*
 * Tests that the release verifier reports the right finding for a damaged or mismatched release.
 * The main theory stages a sound release, lets Tamper change one thing on disk, then expects a
 * single finding with a given text. Envelope and ReSign take a signed envelope apart and put it
 * back together, so a signature can be damaged while its payload stays as it was. Two further
 * tests leave the release intact and change what the verifier is given instead.
 */
using System.Text;
using System.Text.Json;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.Shell.Code;

namespace Zavo.Publisher.Tests.Building;

public sealed class ReleaseVerifierTests
{
    /// <summary>
    /// Each row holds the tampering name that Tamper switches on, whether the release is encrypted,
    /// and a part of the expected finding. The same damage can read differently by mode: a flipped
    /// data byte is a digest mismatch in a plain release and an altered container in an encrypted
    /// one.
    /// </summary>
    public static TheoryData<string, bool, string> Tampering => new()
    {
        { "flip a byte of the data file", false, "differ from its signed SHA-256" },
        { "flip a byte of the data file", true, "the encrypted file was altered" },
        { "add a byte to a bundle", false, "size differs from its signed size" },
        { "add a byte to a bundle", true, "impossible for an MZG1 container" },
        { "flip a byte of the assembly", false, "differ from the signed SHA-256" },
        { "cut the assembly short", false, "the code descriptor signs" },
        { "break the code signature", false, "signature does not verify" },
        { "break the content signature", true, "signature does not verify" },
        { "sign with another key", false, "signature does not verify" },
        { "bind the content to other code", false, "bound to another code release" },
        { "bind the content to other code", true, "bound to another code release" },
        { "remove the content envelope", false, "hot-content.json: the file is missing" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void FindsWhatATamperedReleaseGetsWrong(string tampering, bool encrypted, string expected)
    {
        using var temp = new TempDirectory();
        var staged = TestReleases.Stage(temp.Path, 7, encrypted);
        var root = staged.Directory;
        // The parent directory goes along too, because one case stages a second release beside the
        // first.
        Tamper(tampering, temp.Path, staged, encrypted);

        var verification = TestReleases.Verify(root, encrypted);

        // Exactly one finding is required, so one fault must not set off a chain of follow-up
        // messages.
        var finding = Assert.Single(verification.Findings);
        Assert.Contains(expected, finding, StringComparison.Ordinal);
        Assert.False(verification.Accepted);
    }

    [Fact]
    public void NamesTheClientLineAnEncryptedReleaseNeedsItsSecretFor()
    {
        using var temp = new TempDirectory();
        var staged = TestReleases.Stage(temp.Path, 8, encrypted: true);

        // No master secret is passed. The verifier must still report the key id, which tells the
        // operator which secret to supply.
        var verification = ReleaseVerifier.Verify(staged.Directory, TestReleases.Key.PublicKeyXml);

        Assert.Contains("give the master secret", Assert.Single(verification.Findings), StringComparison.Ordinal);
        Assert.Equal("8-android", verification.KeyId);
    }

    [Fact]
    public void RefusesAReleaseBuiltForAnotherClientLine()
    {
        using var temp = new TempDirectory();
        var staged = TestReleases.Stage(temp.Path, 9, encrypted: false);

        var otherAbi = new ClientLine(5, "Android", "1.0.0", 1);

        // The release itself is sound here. The finding comes from comparing it with the line
        // passed as the third argument.
        var verification = ReleaseVerifier.Verify(staged.Directory, TestReleases.Key.PublicKeyXml, otherAbi);

        Assert.Contains("another client line", Assert.Single(verification.Findings), StringComparison.Ordinal);
    }

    private static void Tamper(string tampering, string temp, StagedRelease staged, bool encrypted)
    {
        var root = staged.Directory;
        var bundle = staged.Files.First(f => f.StartsWith("bundles/", StringComparison.Ordinal));
        switch (tampering)
        {
            case "flip a byte of the data file":
                FlipByte(Path.Combine(root, TestReleases.ItemsData), 30);
                break;
            case "add a byte to a bundle":
                // The exclamation mark is one byte in UTF-8 and no byte order mark is added when
                // appending, so the file grows by exactly one byte.
                File.AppendAllText(Path.Combine(root, bundle), "!");
                break;
            case "flip a byte of the assembly":
                FlipByte(Path.Combine(root, staged.Files[0]), 200);
                break;
            case "cut the assembly short":
                // OpenWrite keeps the existing content, so SetLength drops just the last byte. The
                // using block closes the file before the verifier opens it.
                using (var stream = File.OpenWrite(Path.Combine(root, staged.Files[0])))
                {
                    stream.SetLength(stream.Length - 1);
                }

                break;
            case "break the code signature":
                // Flipping one bit of the first byte keeps the signature's length and leaves valid
                // Base64, so the failure comes from the signature check and not from parsing.
                ReSign(root, ReleaseLayout.CodeEnvelope, signature => signature[0] ^= 1);
                break;
            case "break the content signature":
                ReSign(root, ReleaseLayout.ContentEnvelope, signature => signature[^1] ^= 1);
                break;
            case "sign with another key":
                // The signed payload is reused unchanged, so the new envelope is well formed and
                // correctly signed, but by a key the verifier was not given.
                var payload = Envelope(root, ReleaseLayout.CodeEnvelope).Payload;
                File.WriteAllText(Path.Combine(root, ReleaseLayout.CodeEnvelope), ReleaseEnvelope.Sign(TestReleases.OtherKey, payload));
                break;
            case "bind the content to other code":
                // The same sequence built again from other code: its content names the other code's digest.
                var other = TestReleases.Stage(temp, 7, encrypted, variant: 99);
                // Just the content envelope is replaced. Its signature is valid and its sequence
                // is also 7, so the binding to the code is what gives the mix away.
                File.Copy(Path.Combine(other.Directory, ReleaseLayout.ContentEnvelope), Path.Combine(root, ReleaseLayout.ContentEnvelope), overwrite: true);
                break;
            case "remove the content envelope":
                File.Delete(Path.Combine(root, ReleaseLayout.ContentEnvelope));
                break;
            default:
                // A row whose name has no case here fails loudly instead of verifying an untouched
                // release.
                throw new ArgumentOutOfRangeException(nameof(tampering), tampering, null);
        }
    }

    private static void FlipByte(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        // The offset is clamped to the last byte, so short files work too, but the file must not
        // be empty. XOR with a non-zero mask always changes the byte: 0x41 becomes 0x61.
        bytes[Math.Min(at, bytes.Length - 1)] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    private static (byte[] Payload, byte[] Signature) Envelope(string root, string name)
    {
        // Code and content envelopes are both read through this type, since the two Base64 fields
        // Payload and Signature are what is needed from either.
        var envelope = JsonSerializer.Deserialize<SignedCodeDescriptor>(File.ReadAllText(Path.Combine(root, name)))!;
        return (Convert.FromBase64String(envelope.Payload!), Convert.FromBase64String(envelope.Signature!));
    }

    private static void ReSign(string root, string name, Action<byte[]> damage)
    {
        var (payload, signature) = Envelope(root, name);
        // The callback changes the decoded array in place, and the payload is written back
        // untouched.
        damage(signature);
        // Encoding.UTF8 puts a byte order mark at the start of the file, so the cases that come
        // through here also need the verifier to read past it before it reaches the signature.
        File.WriteAllText(Path.Combine(root, name), ReleaseEnvelope.Compose(payload, signature), Encoding.UTF8);
    }
}
