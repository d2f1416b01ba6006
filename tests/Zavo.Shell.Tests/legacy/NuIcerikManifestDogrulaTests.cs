/*
 * Checks NuIcerikManifest: Dogrula, which turns a signed envelope into a manifest or refuses it,
 * and also ToJson and AyniSurumuDogrula. Most tests take a valid manifest from the fixture, change
 * it as JSON, sign it, and pass it through Verify. Signing after the change keeps the signature
 * valid, so the structural rule under test has to do the refusing. Refusals are compared by exact
 * message, which also pins the order of the checks.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zavo.Engine.Platform;
using Zavo.Shell.Legacy;

namespace Zavo.Shell.Tests.Legacy;

public sealed class NuIcerikManifestDogrulaTests(LegacySigningFixture signer) : IClassFixture<LegacySigningFixture>
{
    private const string Platform = LegacySigningFixture.Platform;
    /// <summary>
    /// Serves both as the sequence of the test manifests and as the lowest one accepted. An equal
    /// sequence passes, so 5 is accepted and 4 is refused.
    /// </summary>
    private const long Lowest = 5;

    // Each case breaks a valid manifest (sequence 5, checked with lowest sequence 5) in one way.
    private static readonly Dictionary<string, Action<JsonObject>> Breaks = new()
    {
        ["schema 2"] = m => m["schema"] = 2,
        ["clientAbi 2"] = m => m["clientAbi"] = 2,
        ["other engine version"] = m => m["vemo"] = Application.EngineVersion + ".1",
        ["vemo absent"] = m => m.Remove("vemo"),
        ["other platform"] = m => m["platform"] = "Android",
        ["platform in other case"] = m => m["platform"] = Platform.ToLowerInvariant(),
        ["sequence 0"] = m => m["sequence"] = 0,
        ["sequence below lowest"] = m => m["sequence"] = Lowest - 1,
        ["release not a name"] = m => m["release"] = "r 1",
        ["release absent"] = m => m.Remove("release"),
        ["files absent"] = m => m.Remove("files"),
        ["files empty"] = m => m["files"] = new JsonArray(),
        ["files 4097"] = m => m["files"] = ManyFiles(4097),
        ["file entry null"] = m => Files(m).Add(null),
        ["file path with a space"] = m => Files(m)[0]!["path"] = "GameData/IT EMS.json",
        ["file path non-ASCII"] = m => Files(m)[0]!["path"] = "GameData/İTEMS.json",
        ["file path with dot segment"] = m => Files(m)[0]!["path"] = "GameData/../ITEMS.json",
        ["file path repeated in other case"] = m => Files(m).Add(LegacySigningFixture.File("gamedata/items.json", "data", 1)),
        ["digest upper case"] = m => Files(m)[0]!["sha256"] = new string('A', 64),
        ["digest 63 digits"] = m => Files(m)[0]!["sha256"] = new string('a', 63),
        ["size 0"] = m => Files(m)[0]!["size"] = 0,
        ["size above the file bound"] = m => Files(m)[0]!["size"] = NuIcerikManifest.MaxFileBytes + 1,
        ["bundle under lower-case bundles/"] = m => Files(m)[1]!["path"] = "bundles/ui.bundle",
        ["data file not json"] = m => Files(m)[0]!["path"] = "GameData/ITEMS.txt",
        ["data file outside GameData"] = m => Files(m)[0]!["path"] = "Other/ITEMS.json",
        ["kind absent"] = m => Files(m)[0]!.AsObject().Remove("kind"),
        ["bundle kind on a data path"] = m => Files(m)[0]!["kind"] = "bundle",
        ["total above 4 GiB"] = m => m["files"] = ManyFiles(9, NuIcerikManifest.MaxFileBytes),
        ["asset entry null"] = m => Array(m, "assets").Add(null),
        ["asset bundle not listed"] = m => Array(m, "assets")[0]!["bundle"] = "Bundles/other.bundle",
        ["asset bundle absent"] = m => Array(m, "assets")[0]!.AsObject().Remove("bundle"),
        ["asset bundle is a data file"] = m => Array(m, "assets")[0]!["bundle"] = "GameData/ITEMS.json",
        ["asset path under Assets/"] = m => Array(m, "assets")[0]!["asset"] = "Assets/ui/main.prefab",
        ["asset resource absolute"] = m => Array(m, "assets")[0]!["resource"] = "/UI/NU_MainCanvas",
        ["asset resource repeated in other case"] = m => Array(m, "assets").Add(Asset("ui/nu_maincanvas")),
        ["scene entry null"] = m => Array(m, "scenes").Add(null),
        ["scene name not a name"] = m => Array(m, "scenes")[0]!["name"] = "Town/1",
        ["scene name repeated in other case"] = m => Array(m, "scenes").Add(Scene("town", "Assets/Scenes/Other.vemo")),
        ["scene bundle not listed"] = m => Array(m, "scenes")[0]!["bundle"] = "Bundles/other.bundle",
        ["scene path not .vemo"] = m => Array(m, "scenes")[0]!["path"] = "Assets/Scenes/Town.scene",
        ["scene path outside assets"] = m => Array(m, "scenes")[0]!["path"] = "Scenes/Town.vemo",

        // Where several rules break at once, the earlier check decides.
        ["clientAbi 2 and sequence 0"] = m => { m["clientAbi"] = 2; m["sequence"] = 0; },
        ["sequence 0 and no files"] = m => { m["sequence"] = 0; m.Remove("files"); },
        ["bad digest on an unsupported kind"] = m => { Files(m)[0]!["sha256"] = "x"; Files(m)[0]!["kind"] = "code"; },
        ["bad asset and bad scene"] = m => { Array(m, "assets")[0]!["bundle"] = "x"; Array(m, "scenes")[0]!["bundle"] = "x"; },
    };

    /// <summary>
    /// Each name is looked up in Breaks, and one missing there fails with KeyNotFoundException. An
    /// entry found only in Breaks is never run, so add to both. The last four rows break two rules
    /// each and fix the order: compatibility before sequence, sequence before the file list, a
    /// file's digest before its kind, and assets before scenes.
    /// </summary>
    public static TheoryData<string, string> StructureRefusals => new()
    {
        { "schema 2", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "clientAbi 2", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "other engine version", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "vemo absent", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "other platform", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "platform in other case", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "sequence 0", "Güncelleme sürümü geçersiz veya eski." },
        { "sequence below lowest", "Güncelleme sürümü geçersiz veya eski." },
        { "release not a name", "Güncelleme sürümü geçersiz veya eski." },
        { "release absent", "Güncelleme sürümü geçersiz veya eski." },
        { "files absent", "Güncelleme dosya listesi geçersiz." },
        { "files empty", "Güncelleme dosya listesi geçersiz." },
        { "files 4097", "Güncelleme dosya listesi geçersiz." },
        { "file entry null", "Güncelleme dosyası geçersiz." },
        { "file path with a space", "Güncelleme dosyası geçersiz." },
        { "file path non-ASCII", "Güncelleme dosyası geçersiz." },
        { "file path with dot segment", "Güncelleme dosyası geçersiz." },
        { "file path repeated in other case", "Güncelleme dosyası geçersiz." },
        { "digest upper case", "Güncelleme dosyası geçersiz." },
        { "digest 63 digits", "Güncelleme dosyası geçersiz." },
        { "size 0", "Güncelleme dosyası geçersiz." },
        { "size above the file bound", "Güncelleme dosyası geçersiz." },
        { "bundle under lower-case bundles/", "Desteklenmeyen içerik türü." },
        { "data file not json", "Desteklenmeyen içerik türü." },
        { "data file outside GameData", "Desteklenmeyen içerik türü." },
        { "kind absent", "Desteklenmeyen içerik türü." },
        { "bundle kind on a data path", "Desteklenmeyen içerik türü." },
        { "total above 4 GiB", "İçerik paketi çok büyük." },
        { "asset entry null", "İçerik varlık bağlantısı geçersiz." },
        { "asset bundle not listed", "İçerik varlık bağlantısı geçersiz." },
        { "asset bundle absent", "İçerik varlık bağlantısı geçersiz." },
        { "asset bundle is a data file", "İçerik varlık bağlantısı geçersiz." },
        { "asset path under Assets/", "İçerik varlık bağlantısı geçersiz." },
        { "asset resource absolute", "İçerik varlık bağlantısı geçersiz." },
        { "asset resource repeated in other case", "İçerik varlık bağlantısı geçersiz." },
        { "scene entry null", "İçerik sahne bağlantısı geçersiz." },
        { "scene name not a name", "İçerik sahne bağlantısı geçersiz." },
        { "scene name repeated in other case", "İçerik sahne bağlantısı geçersiz." },
        { "scene bundle not listed", "İçerik sahne bağlantısı geçersiz." },
        { "scene path not .vemo", "İçerik sahne bağlantısı geçersiz." },
        { "scene path outside assets", "İçerik sahne bağlantısı geçersiz." },
        { "clientAbi 2 and sequence 0", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "sequence 0 and no files", "Güncelleme sürümü geçersiz veya eski." },
        { "bad digest on an unsupported kind", "Güncelleme dosyası geçersiz." },
        { "bad asset and bad scene", "İçerik varlık bağlantısı geçersiz." },
    };

    /// <summary>
    /// Each name needs an arm in the switch of the envelope test, where an unknown name throws.
    /// </summary>
    public static TheoryData<string> EnvelopeCases => new()
    {
        "empty", "not JSON", "JSON null", "JSON array", "no members", "payload empty", "signature empty",
        "foreign key", "payload tampered", "payload signed as null", "payload not an object", "payload with wrong types",
    };

    [Theory]
    [MemberData(nameof(StructureRefusals))]
    public void RefusesBrokenStructureWithTheFirstFailingRule(string breakage, string message)
    {
        // Built anew for each case, because the change edits the JSON object in place.
        var manifest = LegacySigningFixture.Manifest(Lowest);
        Breaks[breakage](manifest);

        // Assert.Throws accepts only this exact exception type, so a failure that escapes as
        // another type does not pass for a refusal.
        var e = Assert.Throws<InvalidDataException>(() => Verify(signer.Envelope(manifest)));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("installed sequence itself")]
    [InlineData("assets and scenes absent")]
    [InlineData("scene path under lower-case assets/")]
    [InlineData("4096 files")]
    [InlineData("total exactly 4 GiB")]
    [InlineData("asset of a bundle listed after it")]
    public void AcceptsTheEdgesOfEachRule(string edge)
    {
        // The case "installed sequence itself" has no arm below: the untouched manifest already
        // sits on the lowest accepted sequence.
        var manifest = LegacySigningFixture.Manifest(Lowest);
        switch (edge)
        {
            case "assets and scenes absent":
                // Both lists are optional, unlike files, whose absence is refused.
                manifest.Remove("assets");
                manifest.Remove("scenes");
                break;
            case "scene path under lower-case assets/":
                // The assets folder of a scene path may be written in either case, whereas an
                // asset path under Assets/ is refused.
                Array(manifest, "scenes")[0]!["path"] = "assets/Scenes/Town.vemo";
                break;
            case "4096 files":
                // The largest accepted count; 4097 is refused. The new list holds data files only,
                // so assets and scenes are removed, as their bundles would no longer be listed.
                manifest["files"] = ManyFiles(4096);
                manifest.Remove("assets");
                manifest.Remove("scenes");
                break;
            case "total exactly 4 GiB":
                // Eight files of the largest allowed size reach the total limit exactly and pass,
                // while nine are refused. The limit is therefore inclusive.
                manifest["files"] = ManyFiles(8, NuIcerikManifest.MaxFileBytes);
                manifest.Remove("assets");
                manifest.Remove("scenes");
                break;
            case "asset of a bundle listed after it":
                // Added at the end of the file list and then used by the first asset, so a
                // bundle's position in the list must not matter.
                Files(manifest).Add(LegacySigningFixture.File("Bundles/late.bundle", "bundle", 1));
                Array(manifest, "assets")[0]!["bundle"] = "Bundles/late.bundle";
                break;
        }

        Assert.Equal(Lowest, Verify(signer.Envelope(manifest)).sequence);
    }

    [Theory]
    [MemberData(nameof(EnvelopeCases))]
    public void RefusesEnvelopesThatAreEmptyUnsignedOrNotAuthentic(string envelopeCase)
    {
        var valid = LegacySigningFixture.Manifest(Lowest);
        // The same Base64 form of the manifest that an envelope carries, for the case that is
        // wrapped by hand with an empty signature.
        var payload = Convert.ToBase64String(Encoding.UTF8.GetBytes(valid.ToJsonString()));
        // The messages follow the stages of reading: size, then presence of payload and signature,
        // then authenticity, then content. The last three payloads are properly signed and so
        // reach the final stage, where a sequence given as the string "5" is not converted to a
        // number. AAAA is valid Base64, which leaves the empty payload as the only thing missing
        // in its case.
        var (envelope, message) = envelopeCase switch
        {
            "empty" => ("", "Güncelleme listesi boyutu geçersiz."),
            "not JSON" => ("{payload:", "Güncelleme imzası eksik."),
            "JSON null" => ("null", "Güncelleme imzası eksik."),
            "JSON array" => ("[]", "Güncelleme imzası eksik."),
            "no members" => ("{}", "Güncelleme imzası eksik."),
            "payload empty" => (LegacySigningFixture.Wrap("", "AAAA"), "Güncelleme imzası eksik."),
            "signature empty" => (LegacySigningFixture.Wrap(payload, ""), "Güncelleme imzası eksik."),
            "foreign key" => (signer.ForeignEnvelope(valid), "Güncelleme imzası doğrulanamadı."),
            "payload tampered" => (Tamper(signer.Envelope(valid)), "Güncelleme imzası doğrulanamadı."),
            "payload signed as null" => (signer.Envelope("null"), "Güncelleme listesi boş."),
            "payload not an object" => (signer.Envelope("[1,2]"), "Güncelleme listesi boş."),
            "payload with wrong types" => (signer.Envelope("{\"sequence\":\"5\"}"), "Güncelleme listesi boş."),
            _ => throw new ArgumentOutOfRangeException(nameof(envelopeCase)),
        };

        var e = Assert.Throws<InvalidDataException>(() => Verify(envelope));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void PassesBase64KeyAndDecodingFailuresThroughUnchanged()
    {
        var valid = signer.Envelope(LegacySigningFixture.Manifest(Lowest));
        // The space and the exclamation mark are not Base64. The decoder's own exception reaches
        // the caller and is not turned into InvalidDataException, so callers have to expect both.
        Assert.Throws<FormatException>(() => Verify(LegacySigningFixture.Wrap("not base64!", "AAAA")));
        // The envelope is valid and the lowest sequence is 0, which leaves the key, lacking its
        // exponent, as the only cause of failure.
        Assert.Throws<CryptographicException>(
            () => NuIcerikManifest.Dogrula(valid, "<RSAKeyValue><Modulus>AQ==</Modulus></RSAKeyValue>", Platform, 0));

        // Signed bytes that are not UTF-8 are refused, not read with replacement characters.
        byte[] invalidUtf8 = [.. "{\"release\":\"r"u8, 0xFF, .. "\"}"u8];
        // These bytes are signed as they are, so the signature check passes and strict decoding is
        // what fails.
        Assert.Throws<DecoderFallbackException>(() => Verify(signer.Envelope(invalidUtf8)));
    }

    [Fact]
    public void CountsTheEnvelopeBoundInUtf8Bytes()
    {
        // Supplies a real payload and signature, so the padded envelope can still be accepted at
        // the limit.
        var valid = signer.Envelope(LegacySigningFixture.Manifest(Lowest));

        // Unknown members are ignored, so padding grows the envelope without changing what it says.
        string Padded(int bytes, char last)
        {
            // Counts the envelope without its closing brace plus the ten characters of the empty
            // pad member and the new brace. Characters stand for bytes here, which holds only
            // while the envelope is plain ASCII; the byte count asserted below would expose a
            // mismatch.
            var fixedPart = valid.Length - 1 + ",\"pad\":\"\"}".Length;
            // The letter ş takes two bytes in UTF-8 but is one character, so the padded text has
            // one character fewer than bytes.
            var lastBytes = Encoding.UTF8.GetByteCount(last.ToString());
            // Fills up with one-byte letters until fixed part, filler and last letter add up to
            // exactly the requested number of bytes.
            return valid[..^1] + ",\"pad\":\"" + new string('a', bytes - fixedPart - lastBytes) + last + "\"}";
        }

        var atLimit = Padded(NuIcerikManifest.MaxManifestBytes, 'ş');
        Assert.Equal(NuIcerikManifest.MaxManifestBytes, Encoding.UTF8.GetByteCount(atLimit));
        // Makes sure that the text really contains a multi-byte character; without one, a byte
        // limit and a character limit could not be told apart.
        Assert.True(atLimit.Length < NuIcerikManifest.MaxManifestBytes);
        Assert.Equal(Lowest, Verify(atLimit).sequence);

        // One byte more, and fewer characters than the bound: only a byte count refuses it.
        var overLimit = Padded(NuIcerikManifest.MaxManifestBytes + 1, 'ş');
        // The text now has one byte more than the limit but exactly as many characters as the
        // limit, so counting characters would let it through.
        Assert.True(overLimit.Length <= NuIcerikManifest.MaxManifestBytes);
        var e = Assert.Throws<InvalidDataException>(() => Verify(overLimit));
        Assert.Equal("Güncelleme listesi boyutu geçersiz.", e.Message);
    }

    [Fact]
    public void MapsKeysByExactNameIgnoringUnknownOnesAndWritesThemBackInOrder()
    {
        // Sequence and Path differ from real keys only in case. Path follows path, so a reader
        // that ignored case and kept the last value would end up with "ignored". The %H%, %V% and
        // %P% markers are filled in afterwards, which leaves the braces of the JSON as they are.
        var json = """
            {"extra":{"deep":[1,{"x":null}]},"Sequence":99,"files":[{"size":12,"kind":"data","sha256":"%H%",
            "path":"GameData/ITEMS.json","Path":"ignored"}],"vemo":"%V%","platform":"%P%","release":"r7",
            "sequence":7,"clientAbi":3,"schema":1}
            """.Replace("%H%", new string('0', 64), StringComparison.Ordinal)
            .Replace("%V%", Application.EngineVersion, StringComparison.Ordinal)
            .Replace("%P%", Platform, StringComparison.Ordinal);

        var manifest = NuIcerikManifest.Dogrula(signer.Envelope(json), signer.PublicKeyXml, Platform, 7);

        Assert.Equal(7, manifest.sequence);
        Assert.Equal("GameData/ITEMS.json", Assert.Single(manifest.files!).path);
        // A list that is absent stays null instead of becoming empty, and it is written back as
        // null below.
        Assert.Null(manifest.assets);
        Assert.Null(manifest.scenes);
        // The input has its keys in another order and holds unknown ones. The output has a fixed
        // order, starting with schema and ending with scenes, drops what was not mapped, and puts
        // kind before size inside a file entry.
        Assert.Equal(
            "{\"schema\":1,\"clientAbi\":3,\"sequence\":7,\"release\":\"r7\",\"platform\":\"" + Platform
            + "\",\"vemo\":\"" + Application.EngineVersion + "\",\"files\":[{\"path\":\"GameData/ITEMS.json\",\"sha256\":\""
            + new string('0', 64) + "\",\"kind\":\"data\",\"size\":12}],\"assets\":null,\"scenes\":null}",
            manifest.ToJson());
    }

    [Fact]
    public void RefusesTheSameSequenceWithOtherContentsOnly()
    {
        var installed = Verify(signer.Envelope(LegacySigningFixture.Manifest(Lowest)));
        var same = LegacySigningFixture.Manifest(Lowest);
        // An unknown member changes the signed text but not the mapped manifest, so this still
        // counts as the same contents.
        same["unknown"] = "ignored";
        var changed = LegacySigningFixture.Manifest(Lowest);
        Files(changed)[0]!["size"] = 13;
        // Has the same changed size as the refused manifest but a higher sequence, which shows
        // that contents may differ once the number does.
        var newer = LegacySigningFixture.Manifest(Lowest + 1);
        Files(newer)[0]!["size"] = 13;

        // The candidate is the receiver and the installed manifest the argument. Acceptance has no
        // result to check: returning without an exception is the pass.
        Verify(signer.Envelope(same)).AyniSurumuDogrula(installed);
        Verify(signer.Envelope(newer)).AyniSurumuDogrula(installed);
        // A null argument means there is nothing installed to compare with, so any manifest is
        // accepted.
        installed.AyniSurumuDogrula(null);
        var e = Assert.Throws<InvalidDataException>(() => Verify(signer.Envelope(changed)).AyniSurumuDogrula(installed));
        Assert.Equal("Aynı sürümün içeriği değişmiş; yayın doğrulanamadı.", e.Message);
    }

    private static JsonArray Files(JsonObject manifest) => Array(manifest, "files");

    /// <summary>
    /// Returns the live array inside the manifest, so edits made through it change what gets
    /// signed. The list has to exist: on a manifest without it, this throws.
    /// </summary>
    private static JsonArray Array(JsonObject manifest, string key) => manifest[key]!.AsArray();

    /// <summary>
    /// Numbers the paths so that none repeats, and keeps the size at 1 by default, so that a test
    /// of the count does not run into the total size limit.
    /// </summary>
    private static JsonArray ManyFiles(int count, long size = 1) =>
        new(Enumerable.Range(0, count).Select(i => (JsonNode)LegacySigningFixture.File($"GameData/f{i}.json", "data", size)).ToArray());

    /// <summary>
    /// Valid in everything but the given resource, so a repeated resource is the only rule it can
    /// break.
    /// </summary>
    private static JsonObject Asset(string resource) => new()
    {
        ["resource"] = resource,
        ["bundle"] = "Bundles/ui.bundle",
        ["asset"] = "assets/ui/other.prefab",
    };

    /// <summary>
    /// Takes its own path as well, so that a repeated scene name is not accompanied by a repeated
    /// path.
    /// </summary>
    private static JsonObject Scene(string name, string path) => new()
    {
        ["name"] = name,
        ["bundle"] = "Bundles/ui.bundle",
        ["path"] = path,
    };

    // Flips one byte of the payload while keeping it valid Base64 and its signature.
    private static string Tamper(string envelope)
    {
        var node = JsonNode.Parse(envelope)!;
        var bytes = Convert.FromBase64String(node["payload"]!.GetValue<string>());
        // Changes one bit in the decoded bytes, not in the Base64 text, so decoding still works
        // and the old signature no longer matches.
        bytes[^2] ^= 0x01;
        return LegacySigningFixture.Wrap(Convert.ToBase64String(bytes), node["signature"]!.GetValue<string>());
    }

    /// <summary>
    /// Fixes the key, the platform and the lowest sequence of 5. Tests that need another key or
    /// another lowest sequence call Dogrula directly.
    /// </summary>
    private NuIcerikManifest Verify(string envelope) =>
        NuIcerikManifest.Dogrula(envelope, signer.PublicKeyXml, Platform, Lowest);
}
