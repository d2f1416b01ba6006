/*
 * Checks how HotContentDescriptor.Verify ties a signed content envelope to a staged, signed code
 * release, and which message a refusal carries. Content from ContentRelease.ContentFor is signed,
 * sometimes damaged, and handed to Verify with a HotCodeStagedCandidate built from the same or
 * another code envelope. One code envelope is signed in a static field and shared, while the
 * content builders are made afresh, so changes to one do not leak into another. The Stages table
 * and the Scenario class together show which failure wins when several steps are broken at once.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Tests.Code;
using static Zavo.Shell.Tests.Content.ContentRelease;

namespace Zavo.Shell.Tests.Content;

public sealed class ContentDescriptorVerifyTests
{
    /// <summary>
    /// Tests compare these messages as whole strings, so they have to match the verification code
    /// letter for letter.
    /// </summary>
    private const string CodeSignature = "Hot kod descriptor imzası doğrulanamadı.";
    private const string CandidateIdentity = "Kod adayının kimliği imzalı descriptor ile uyuşmuyor.";
    private const string EnvelopeOrKey = "İçerik imza zarfı veya açık anahtarı geçersiz.";
    private const string EnvelopeMissing = "İçerik imza zarfı eksik.";
    private const string Signature = "İçerik RSA imzası doğrulanamadı.";
    private const string Json = "İçerik descriptor JSON geçersiz.";
    private const string Binding = "İçerik imzalı kod adayıyla aynı release kimliğine bağlı değil.";

    /// <summary>
    /// Content and candidate are both derived from this one string, so they agree unless a case
    /// swaps or alters one of them.
    /// </summary>
    private static readonly string CodeEnvelope = CodeBuilder().Sign(TestSigningKeys.Primary);

    // Each stage breaks one step of the verification, listed in the order the steps run; breaks of
    // later stages never hide an earlier one.
    private static readonly (string Message, Action<Scenario> Break)[] Stages =
    [
        (CodeSignature, s => s.CodeEnvelope = CodeBuilder().Sign(TestSigningKeys.Other)),
        (CandidateIdentity, s => s.CandidateFacts = d => d with { Sequence = 43 }),
        (EnvelopeOrKey, s => s.Envelope = _ => string.Empty),
        (Signature, s => s.ContentKey = TestSigningKeys.Other),
        ("Dependencies tek açık JSON dizisi olmalı; null kabul edilmez.", s => s.Content.Add("files", DataFile("GameData/x.json", null))),
        (Json, s => s.Content.Set("sequence", "42")),
        (Binding, s => s.Content.WithCodeDescriptorSha256(HotModuleLoader.Sha256([1]))),
        ("Sahne adı/yolu veya scene bundle bağlantısı geçersiz.", s => s.Content.AddScene("town", TownBundle, "assets/scenes/other/town.vemo")),
    ];

    /// <summary>
    /// Passes indexes instead of the stages, whose delegates a test runner cannot serialize. Eight
    /// stages give 0 to 7.
    /// </summary>
    public static TheoryData<int> StageIndexes => new(Enumerable.Range(0, Stages.Length));

    /// <summary>
    /// Breaks the chosen step and all later ones, so the expected message has to win over the
    /// failures behind it. For index 3 the content key, dependencies, sequence, code digest and
    /// scene path are all wrong, and the signature message must still be the one reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageIndexes))]
    public void ReportsTheFirstBrokenStepInVerificationOrder(int first)
    {
        var scenario = new Scenario();
        foreach (var stage in Stages.Skip(first))
        {
            // Breaks can be stacked because they change different parts of the scenario: the code
            // envelope, the candidate facts, the content envelope, the key, or separate members of
            // the content.
            stage.Break(scenario);
        }

        var e = Assert.Throws<InvalidDataException>(() => scenario.Verify());
        Assert.Equal(Stages[first].Message, e.Message);
    }

    [Fact]
    public void AcceptsContentBoundToTheStagedCodeRelease()
    {
        // The payload bytes are kept and signed directly, so the payload digest can later be
        // compared with exactly the bytes under the signature.
        var builder = ContentFor(CodeEnvelope);
        var payload = builder.ToPayloadBytes();
        var content = HotContentDescriptor.Verify(
            ReleaseEnvelope.Sign(TestSigningKeys.Primary, payload), Candidate(CodeEnvelope), Key, TestEnvironment);

        // Verifying the code envelope on its own supplies the assembly and payload digests that
        // the content has to repeat.
        var code = HotModuleLoader.VerifySignedDescriptor(CodeEnvelope, Key, TestEnvironment);
        Assert.Equal(
            (42L, "r42", 7, "Android", "1.0.0", "Zavo.Gameplay.R42", code.Descriptor.Sha256, code.PayloadSha256),
            (content.Sequence, content.Release, content.ClientAbi, content.Platform, content.VemoVersion, content.AssemblyName, content.AssemblySha256, content.CodeDescriptorSha256));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(payload)), content.PayloadSha256);
        // The town bundle depends on the UI bundle, so the UI bundle loads first; the data file
        // has no place in the load order.
        Assert.Equal([UiBundle, TownBundle], content.BundleLoadOrder);
        Assert.Equal(Files.Select(f => (f.Path, (long)f.Content.Length, Convert.ToHexStringLower(SHA256.HashData(f.Content)))), content.Files.Select(f => (f.Path, f.Size, f.Sha256)));
        Assert.Equal(["bundle", "bundle", "data"], content.Files.Select(f => f.Kind));
        Assert.Equal([UiBundle], content.Files[1].Dependencies);
        Assert.Equal(("ui/main", UiBundle, "assets/game/resources/ui/main.asset"), (content.Resources[0].Key, content.Resources[0].Bundle, content.Resources[0].Asset));
        Assert.Equal(("Town", TownBundle, "assets/scenes/town.vemo"), (content.Scenes[0].Name, content.Scenes[0].Bundle, content.Scenes[0].Path));
    }

    /// <summary>
    /// Casts to IList reach the mutating members that a read-only property type would hide from the
    /// caller.
    /// </summary>
    [Fact]
    public void HandsOutListsThatCannotBeChanged()
    {
        var content = Verified();

        // A plain array also implements IList but lets its elements be replaced, so this
        // assignment tells a read-only wrapper from a bare array.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)content.BundleLoadOrder)[0] = "bundles/other.bundle");
        Assert.Throws<NotSupportedException>(() => ((IList<HotVerifiedContent.FileEntry>)content.Files).RemoveAt(0));
        Assert.Throws<NotSupportedException>(() => ((IList<string>)content.Files[1].Dependencies).Clear());
        Assert.Throws<NotSupportedException>(() => ((IList<HotVerifiedContent.SceneEntry>)content.Scenes).Clear());
        Assert.Throws<NotSupportedException>(() => ((IList<HotVerifiedContent.ResourceEntry>)content.Resources).Clear());
        Assert.Equal([UiBundle, TownBundle], content.BundleLoadOrder);
    }

    /// <summary>
    /// The first call leaves out both the candidate and the environment, and the candidate must be
    /// the one named. The second supplies a candidate so that the environment check is reached.
    /// </summary>
    [Fact]
    public void NamesTheMissingArgumentCandidateFirst()
    {
        var envelope = ContentFor(CodeEnvelope).Sign(TestSigningKeys.Primary);

        Assert.Equal("codeCandidate", Assert.Throws<ArgumentNullException>(() => HotContentDescriptor.Verify(envelope, null!, Key, null!)).ParamName);
        Assert.Equal("environment", Assert.Throws<ArgumentNullException>(() => HotContentDescriptor.Verify(envelope, Candidate(CodeEnvelope), Key, null!)).ParamName);
    }

    [Fact]
    public void LetsTheCodeDescriptorsOwnFailuresThrough()
    {
        var content = ContentFor(CodeEnvelope).Sign(TestSigningKeys.Primary);
        // The floor of 43 lies above the release's sequence 42. Candidate still stages with
        // TestEnvironment, so the refusal can come only from the Verify call.
        var floored = TestEnvironment.WithMinimumAcceptedSequence(43);

        var e = Assert.Throws<InvalidDataException>(() => HotContentDescriptor.Verify(content, Candidate(CodeEnvelope), Key, floored));
        Assert.Equal("Hot kod sequence kalıcı geri alma tabanının altında.", e.Message);
        // A missing key is met first by the code check, so its message appears instead of the one
        // for the content envelope or key.
        var noKey = Assert.Throws<InvalidDataException>(() => HotContentDescriptor.Verify(content, Candidate(CodeEnvelope), null, TestEnvironment));
        Assert.Equal("Hot kod açık anahtarı eksik.", noKey.Message);
    }

    public static TheoryData<string> CandidateFacts => new() { "sequence", "release", "assemblyName", "assemblySha256" };

    /// <summary>
    /// Changes one fact in the candidate's record while its envelope stays validly signed, so the
    /// refusal rests on comparing the two.
    /// </summary>
    [Theory]
    [MemberData(nameof(CandidateFacts))]
    public void RejectsACandidateWhoseFactsDifferFromItsSignedDescriptor(string fact)
    {
        var descriptor = HotModuleLoader.VerifySignedDescriptor(CodeEnvelope, Key, TestEnvironment).Descriptor;
        // The last arm serves assemblySha256, and would also catch a misspelled fact name.
        var other = fact switch
        {
            "sequence" => descriptor with { Sequence = 43 },
            "release" => descriptor with { Release = "r43" },
            "assemblyName" => descriptor with { AssemblyName = HotModuleLoader.StableAssemblyName },
            _ => descriptor with { Sha256 = HotModuleLoader.Sha256([2]) },
        };
        // Built by hand because Candidate would take the record straight from the envelope,
        // leaving no difference to find.
        var candidate = new HotCodeStagedCandidate(CodeEnvelope, "/releases/C42", other);

        var e = Assert.Throws<InvalidDataException>(
            () => HotContentDescriptor.Verify(ContentFor(CodeEnvelope).Sign(TestSigningKeys.Primary), candidate, Key, TestEnvironment));
        Assert.Equal(CandidateIdentity, e.Message);
    }

    /// <summary>
    /// A row holds members to set over valid content and the expected message, or null if the
    /// content stays acceptable. A null schema already fails while the JSON is mapped, whereas a
    /// null release maps and then fails the comparison. The platform is compared with case, so
    /// "android" does not match "Android", and an unknown member is ignored.
    /// </summary>
    public static TheoryData<string, string?> BindingOverrides => new()
    {
        { """{"schema":2}""", Binding },
        { """{"schema":null}""", Json },
        { """{"clientAbi":8}""", Binding },
        { """{"sequence":43}""", Binding },
        { """{"release":"r43"}""", Binding },
        { """{"release":null}""", Binding },
        { """{"platform":"android"}""", Binding },
        { """{"vemo":"1.0.1"}""", Binding },
        { """{"assemblyName":"Zavo.Gameplay.Hot"}""", Binding },
        { """{"assemblySha256":"ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad"}""", Binding },
        { """{"unknown":{"deep":[1,[2]]}}""", null },
    };

    [Theory]
    [MemberData(nameof(BindingOverrides))]
    public void BindsEveryIdentityFieldToTheCodeRelease(string overrides, string? message)
    {
        var builder = ContentFor(CodeEnvelope);
        foreach (var (name, value) in JsonNode.Parse(overrides)!.AsObject())
        {
            // A JsonNode can have only one parent, so the value is cloned before it joins the
            // builder's tree; a JSON null arrives here as a C# null.
            builder.Set(name, value?.DeepClone());
        }

        // Record.Exception returns null when nothing is thrown, which lets the accepted row
        // compare null with null.
        var e = Record.Exception(() => HotContentDescriptor.Verify(builder.Sign(TestSigningKeys.Primary), Candidate(CodeEnvelope), Key, TestEnvironment));
        Assert.Equal(message, e?.Message);
    }

    /// <summary>
    /// A missing member is refused as a binding mismatch, not as bad JSON; for schema this differs
    /// from an explicit null, which gives the JSON message.
    /// </summary>
    [Theory]
    [InlineData("schema")]
    [InlineData("codeDescriptorSha256")]
    [InlineData("platform")]
    public void RejectsContentWithoutAnIdentityField(string field)
    {
        var envelope = ContentFor(CodeEnvelope).Remove(field).Sign(TestSigningKeys.Primary);

        var e = Assert.Throws<InvalidDataException>(() => HotContentDescriptor.Verify(envelope, Candidate(CodeEnvelope), Key, TestEnvironment));
        Assert.Equal(Binding, e.Message);
    }

    [Fact]
    public void RejectsContentBoundToOtherCode()
    {
        // Same sequence, release, assembly and platform; only the code descriptor itself differs.
        var otherCode = CodeBuilder().WithMinNativeBuild(5).Sign(TestSigningKeys.Primary);
        var envelope = ContentFor(otherCode).Sign(TestSigningKeys.Primary);

        var e = Assert.Throws<InvalidDataException>(() => HotContentDescriptor.Verify(envelope, Candidate(CodeEnvelope), Key, TestEnvironment));
        Assert.Equal(Binding, e.Message);
        // The same envelope passes with its own code, which proves that the pairing caused the
        // refusal and not the content itself.
        Assert.Equal(42, HotContentDescriptor.Verify(envelope, Candidate(otherCode), Key, TestEnvironment).Sequence);
    }

    /// <summary>
    /// Rows hold a label, an envelope factory, the expected message and the type name of the inner
    /// exception, or null for none. An envelope that cannot be parsed or decoded gets the signature
    /// message with its cause, while a correctly signed payload that cannot be read gets the JSON
    /// message.
    /// </summary>
    public static TheoryData<string, Func<string>, string, string?> EnvelopeRefusals()
    {
        var payload = ContentFor(CodeEnvelope).ToPayloadBytes();
        var base64 = Convert.ToBase64String(payload);
        var signature = Convert.ToBase64String(TestSigningKeys.Primary.Sign(payload));

        // A byte sequence that is not UTF-8, in a member value and in a member name that the rules never read.
        var badValue = ContentFor(CodeEnvelope).Set("note", "X").ToPayloadBytes();
        // 0xC3 opens a two-byte UTF-8 sequence, but the closing quote that follows is no
        // continuation byte. The byte is patched in after serialization because a JSON writer
        // would not emit it.
        badValue[Array.LastIndexOf(badValue, (byte)'X')] = 0xC3;
        var badName = ContentFor(CodeEnvelope).Set("Y", 1).ToPayloadBytes();
        // 0xFF cannot occur anywhere in valid UTF-8, so decoding fails on the member name.
        badName[Array.LastIndexOf(badName, (byte)'Y')] = 0xFF;

        // The Base64 row swaps the last character for an asterisk, which is outside the alphabet.
        // Size 15 is the length of "ui bundle bytes", and 9223372036854775808 is one more than a
        // signed 64-bit integer can hold.
        return new()
        {
            { "empty envelope", () => string.Empty, EnvelopeOrKey, null },
            { "no envelope", () => null!, EnvelopeOrKey, null },
            { "JSON null", () => "null", EnvelopeMissing, null },
            { "no members", () => "{}", EnvelopeMissing, null },
            { "empty payload", () => ReleaseEnvelope.Compose([], TestSigningKeys.Primary.Sign(payload)), EnvelopeMissing, null },
            { "empty signature", () => ReleaseEnvelope.Compose(payload, []), EnvelopeMissing, null },
            { "not JSON", () => "not json", Signature, nameof(JsonException) },
            { "payload a number", () => "{\"payload\":1,\"signature\":\"AA==\"}", Signature, nameof(JsonException) },
            { "payload not Base64", () => $"{{\"payload\":\"{base64[..^1]}*\",\"signature\":\"{signature}\"}}", Signature, nameof(FormatException) },
            { "signed by another key", () => ReleaseEnvelope.Sign(TestSigningKeys.Other, payload), Signature, null },
            { "signature over the Base64 text", () => ReleaseEnvelope.Compose(payload, TestSigningKeys.Primary.Sign(Encoding.ASCII.GetBytes(base64))), Signature, null },
            { "invalid UTF-8 in a value", () => ReleaseEnvelope.Sign(TestSigningKeys.Primary, badValue), Json, nameof(DecoderFallbackException) },
            { "invalid UTF-8 in a name", () => ReleaseEnvelope.Sign(TestSigningKeys.Primary, badName), Json, nameof(DecoderFallbackException) },
            { "size as text", () => ReleaseEnvelope.Sign(TestSigningKeys.Primary, Replace(payload, "\"size\":15", "\"size\":\"15\"")), Json, nameof(JsonException) },
            { "sequence beyond 64 bits", () => ReleaseEnvelope.Sign(TestSigningKeys.Primary, Replace(payload, "\"sequence\":42", "\"sequence\":9223372036854775808")), Json, nameof(JsonException) },
        };
    }

    [Theory]
    [MemberData(nameof(EnvelopeRefusals))]
    public void RefusesBrokenEnvelopesWithTheirMessage(string label, Func<string> envelope, string message, string? cause)
    {
        var e = Assert.Throws<InvalidDataException>(() => HotContentDescriptor.Verify(envelope(), Candidate(CodeEnvelope), Key, TestEnvironment));

        // The label goes into the failure text because several rows share the same message.
        Assert.True(message == e.Message, $"{label}: {e.Message}");
        Assert.Equal(cause, e.InnerException?.GetType().Name);
    }

    /// <summary>
    /// Calls VerifyEnvelope directly, since Verify would refuse a missing key during its code check
    /// before reaching the content envelope.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not xml")]
    public void RefusesAnEmptyKeyWithTheEnvelopeMessageAndABadOneAsUnverified(string? key)
    {
        var envelope = ContentFor(CodeEnvelope).Sign(TestSigningKeys.Primary);

        var e = Assert.Throws<InvalidDataException>(() => HotContentDescriptor.VerifyEnvelope(envelope, key));
        Assert.Equal(string.IsNullOrEmpty(key) ? EnvelopeOrKey : Signature, e.Message);
    }

    /// <summary>
    /// "é" is one UTF-16 unit but two UTF-8 bytes, and the emoji is two units but four bytes, so
    /// byte count and string length drift apart.
    /// </summary>
    [Theory]
    [InlineData("é")]
    [InlineData("😀")]
    public void CountsTheEnvelopeBoundInUtf8Bytes(string wide)
    {
        var atBound = Padded(HotContentDescriptor.MaxEnvelopeBytes, wide);
        var overBound = Padded(HotContentDescriptor.MaxEnvelopeBytes + 1, wide);

        // Confirms that the text one byte too large still has fewer characters than the limit, so
        // a check on string length would let it through.
        Assert.True(overBound.Length < HotContentDescriptor.MaxEnvelopeBytes);
        Assert.Equal(42, HotContentDescriptor.Verify(atBound, Candidate(CodeEnvelope), Key, TestEnvironment).Sequence);
        var e = Assert.Throws<InvalidDataException>(() => HotContentDescriptor.Verify(overBound, Candidate(CodeEnvelope), Key, TestEnvironment));
        Assert.Equal(EnvelopeOrKey, e.Message);
    }

    /// <summary>
    /// Takes the dependencies as a raw node so that a JSON null can be written out;
    /// ContentRulesTests uses it for the same purpose.
    /// </summary>
    internal static JsonObject DataFile(string path, JsonNode? dependencies) => new()
    {
        ["path"] = path,
        ["sha256"] = HotModuleLoader.Sha256([0]),
        ["kind"] = "data",
        ["size"] = 1,
        ["dependencies"] = dependencies,
    };

    private static byte[] Replace(byte[] payload, string from, string to)
    {
        var text = Encoding.UTF8.GetString(payload);
        // Without this check, a change in the payload's formatting would leave the text unreplaced
        // and the case would sign valid content.
        Assert.Contains(from, text, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
    }

    private static string Padded(int utf8Bytes, string wide) => EnvelopePadding.Pad(ContentFor(CodeEnvelope).Sign(TestSigningKeys.Primary), utf8Bytes, wide);

    /// <summary>
    /// Holds the inputs of one verification with valid defaults; a stage overwrites some of them
    /// before Verify puts them together.
    /// </summary>
    private sealed class Scenario
    {
        public Scenario()
        {
            // CodeEnvelope here is the instance property, already set by its initializer to the
            // shared envelope. Assigning it later does not rebuild the content, which stays bound
            // to the shared one.
            Content = ContentRelease.ContentFor(CodeEnvelope);
        }

        public string CodeEnvelope { get; set; } = ContentDescriptorVerifyTests.CodeEnvelope;

        public Func<HotCodeDescriptor, HotCodeDescriptor> CandidateFacts { get; set; } = d => d;

        public HotContentDescriptorBuilder Content { get; }

        public ReleaseSigningKey ContentKey { get; set; } = TestSigningKeys.Primary;

        /// <summary>
        /// Runs on the finished, signed content envelope, so returning an empty string discards
        /// whatever the earlier parts produced.
        /// </summary>
        public Func<string, string> Envelope { get; set; } = e => e;

        /// <summary>
        /// Assembles the candidate without ContentRelease.Candidate, which verifies the code
        /// envelope and would throw on a wrongly signed one before the call under test.
        /// </summary>
        public void Verify()
        {
            // The candidate's record comes from the envelope as written, signed or not.
            var payload = Convert.FromBase64String(JsonSerializer.Deserialize<SignedCodeDescriptor>(CodeEnvelope)!.Payload!);
            var facts = CandidateFacts(JsonSerializer.Deserialize<HotCodeDescriptor>(payload)!);
            var candidate = new HotCodeStagedCandidate(CodeEnvelope, "/releases/C42", facts);
            // The key stays the primary one, so content signed with another ContentKey fails its
            // signature check here.
            HotContentDescriptor.Verify(Envelope(Content.Sign(ContentKey)), candidate, Key, TestEnvironment);
        }
    }
}
