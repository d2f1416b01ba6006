/*
 * Damages a valid journal or its release after the write and checks which failure is reported. Two
 * tables pair a case name with a change and the exact message expected: Fields edits the parsed
 * JSON, Files edits the raw bytes. The theories get their cases from the table keys, apply the
 * change to a fresh record of sequence 42 and finish in AssertRefusedAndKept. That helper requires
 * reading and recording to fail alike and to leave the damaged file untouched, so damage never
 * leads to a silent reset.
 */
using System.Text.Json.Nodes;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>Every field of a stored journal, and the release files it points at, changed after the write.</summary>
public sealed class HotActivationJournalTamperTests : IDisposable
{
    private const string SignatureFailure = "Hot kod descriptor imzası doğrulanamadı.";
    private const string Mismatch = "Aktivasyon günlüğü imzalı kayıtla uyuşmuyor.";
    private const string Schema = "Aktivasyon günlüğü şeması geçersiz.";
    /// <summary>
    /// Covers text that cannot be parsed and also JSON of the wrong type, such as a schema given as
    /// "1"; a wrong or missing schema number gets the Schema message instead.
    /// </summary>
    private const string Unreadable = "Aktivasyon günlüğü okunamadı; otomatik sıfırlanmadı.";
    private const string Relocation = "Eski aktivasyon kökü imzalı sürüm ve journal diziniyle uyuşmuyor.";

    /// <summary>
    /// Each change runs on a record of sequence 42, and the message shows which check answers
    /// first. A root ending in R000000043 fails as a relocation because the signed descriptor still
    /// says 42, while a changed stored sequence with an untouched root fails as a mismatch.
    /// </summary>
    private static readonly Dictionary<string, (Action<JournalFixture, JsonObject> Tamper, string Message)> Fields = new()
    {
        ["schema 2"] = ((_, j) => j["schema"] = 2, Schema),
        ["schema missing"] = ((_, j) => j.Remove("schema"), Schema),
        ["schema as text"] = ((_, j) => j["schema"] = "1", Unreadable),
        ["sequence raised"] = ((_, j) => j["highestAcceptedSequence"] = 43, Mismatch),
        ["sequence lowered"] = ((_, j) => j["highestAcceptedSequence"] = 41, Mismatch),
        ["sequence missing"] = ((_, j) => j.Remove("highestAcceptedSequence"), Mismatch),
        ["payload digest of another payload"] = ((_, j) => j["payloadSha256"] = new string('a', 64), Mismatch),
        ["payload digest in upper case"] = ((_, j) => j["payloadSha256"] = ((string)j["payloadSha256"]!).ToUpperInvariant(), Mismatch),
        ["payload digest missing"] = ((_, j) => j.Remove("payloadSha256"), Mismatch),
        ["release root relative"] = ((_, j) => j["releaseRoot"] = "code/R000000042", "Aktivasyon release kökü mutlak olmalı."),
        ["release root missing"] = ((_, j) => j.Remove("releaseRoot"), "Aktivasyon release kökü mutlak olmalı."),
        ["release root not zero-padded"] = ((f, j) => j["releaseRoot"] = Path.Combine(f.CodeRoot, "R42"), Relocation),
        ["release root of another sequence"] = ((f, j) => j["releaseRoot"] = Path.Combine(f.CodeRoot, "R000000043"), Relocation),
        ["release root outside a code directory"] = ((f, j) => j["releaseRoot"] = Path.Combine(f.Launcher, "cache", "R000000042"), Relocation),
        ["release root under another launcher name"] = ((f, j) => j["releaseRoot"] = Path.Combine(f.Root, "x", "other", "code", "R000000042"), Relocation),
        ["release root not normalised"] = ((f, j) => j["releaseRoot"] = f.CodeRoot + "/../code/R000000042", Relocation),
        ["descriptor payload swapped, signature kept"] = ((f, j) => j["signedDescriptor"] = SwapPayload((string)j["signedDescriptor"]!, f), SignatureFailure),
        ["descriptor signed by another key"] = ((f, j) => j["signedDescriptor"] = f.Stage(42, key: TestSigningKeys.Other, parent: f.Root).SignedDescriptorJson, SignatureFailure),
        ["descriptor not JSON"] = ((_, j) => j["signedDescriptor"] = "not json", SignatureFailure),
        ["descriptor missing"] = ((_, j) => j.Remove("signedDescriptor"), "Hot kod descriptor zarfı geçersiz."),
        ["descriptor of another release"] = ((f, j) => j["signedDescriptor"] = f.Stage(43).SignedDescriptorJson, Relocation),
        ["descriptor and root of another release, digest kept"] = ((f, j) =>
        {
            var other = f.Stage(43);
            // Descriptor, root and sequence now agree on release 43, so the path check passes and
            // only the digest left from 42 can cause the mismatch.
            j["signedDescriptor"] = other.SignedDescriptorJson;
            j["releaseRoot"] = other.ReleaseRoot;
            j["highestAcceptedSequence"] = 43;
        }, Mismatch),
    };

    /// <summary>
    /// Each change gets the bytes of a valid journal. 0xC3 opens a two-byte UTF-8 character that
    /// 0x28 cannot continue. JSON null parses to no record and fails the schema check, while an
    /// array cannot be read as a record at all.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[], byte[]> Tamper, string Message)> Files = new()
    {
        ["empty file"] = (_ => [], "Aktivasyon günlüğü boyutu geçersiz."),
        ["invalid UTF-8"] = (b => [.. b[..10], 0xC3, 0x28, .. b[10..]], Unreadable),
        ["byte-order mark"] = (b => [0xEF, 0xBB, 0xBF, .. b], Unreadable),
        ["truncated JSON"] = (b => b[..(b.Length / 2)], Unreadable),
        ["JSON null"] = (_ => "null"u8.ToArray(), Schema),
        ["JSON array"] = (_ => "[]"u8.ToArray(), Unreadable),
    };

    private readonly JournalFixture _fixture = new();

    /// <summary>
    /// Only the names become test data; the test looks up the change and its message by name, so a
    /// new table entry is picked up without further edits.
    /// </summary>
    public static TheoryData<string> FieldCases => [.. Fields.Keys];

    public static TheoryData<string> FileCases => [.. Files.Keys];

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void RefusesATamperedField(string field)
    {
        _fixture.Record(42);
        var json = _fixture.JournalJson();
        var (tamper, message) = Fields[field];
        // The change may also stage further releases through the fixture, so it runs after the
        // recording and before the JSON is written back.
        tamper(_fixture, json);
        File.WriteAllText(_fixture.JournalPath, json.ToJsonString());

        AssertRefusedAndKept(message);
    }

    [Theory]
    [MemberData(nameof(FileCases))]
    public void RefusesADamagedFile(string damage)
    {
        _fixture.Record(42);
        var (tamper, message) = Files[damage];
        File.WriteAllBytes(_fixture.JournalPath, tamper(_fixture.JournalBytes()));

        AssertRefusedAndKept(message);
    }

    [Theory]
    [InlineData("byte changed", "Aktivasyon DLL hash'i uyuşmuyor.")]
    [InlineData("byte appended", "Aktivasyon DLL boyutu uyuşmuyor.")]
    [InlineData("truncated", "Aktivasyon DLL boyutu uyuşmuyor.")]
    public void RefusesAnAlteredReleaseAssembly(string change, string message)
    {
        var candidate = _fixture.Record(42);
        var image = File.ReadAllBytes(candidate.AssemblyPath);
        // Flipping the lowest bit of the last byte keeps the length, so the hash has to catch it;
        // adding or dropping one byte already fails on size.
        File.WriteAllBytes(candidate.AssemblyPath, change switch
        {
            "byte changed" => [.. image[..^1], (byte)(image[^1] ^ 1)],
            "byte appended" => [.. image, 0],
            _ => image[..^1],
        });

        AssertRefusedAndKept(message);
    }

    [Fact]
    public void AMissingReleaseAssemblyIsAnInputOutputFailure()
    {
        var candidate = _fixture.Record(42);
        var before = _fixture.JournalBytes();
        File.Delete(candidate.AssemblyPath);

        // A missing file surfaces as FileNotFoundException and not as the InvalidDataException
        // used for altered content, so callers can tell the two apart.
        Assert.Throws<FileNotFoundException>(() => _fixture.Journal().ReadVerified());
        Assert.Equal(before, _fixture.JournalBytes());
    }

    // The failure is reported, the file stays as it was, and a record on top of it fails the same way.
    private void AssertRefusedAndKept(string message)
    {
        // Taken after the damage, so the comparison at the end proves that the damaged bytes
        // themselves are kept.
        var before = _fixture.JournalBytes();
        // Sequence 44 lies above 42 and the 43 that some cases stage, so the new record cannot be
        // refused for being too low.
        var next = _fixture.Stage(44);

        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => _fixture.Journal().ReadVerified()).Message);
        Assert.Equal(
            message,
            Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(next, JournalFixture.CommitOf(next))).Message);
        Assert.Equal(before, _fixture.JournalBytes());
        Assert.Empty(_fixture.Temporaries());
    }

    /// <summary>
    /// Puts the payload of release 43 into the given envelope and leaves its other fields,
    /// including the signature, as they were; the signature then no longer fits the payload.
    /// </summary>
    private static string SwapPayload(string envelope, JournalFixture fixture)
    {
        var other = JsonNode.Parse(fixture.Stage(43, parent: fixture.Root).SignedDescriptorJson)!;
        var swapped = JsonNode.Parse(envelope)!;
        // The cast takes the plain string out of the other document; a node that already has a
        // parent cannot be attached to a second one and would throw.
        swapped["payload"] = (string?)other["payload"];
        return swapped.ToJsonString();
    }
}
