/*
 * Checks that the native metadata warm-up turns away a pin, manifest or image that does not fit,
 * and how far it gets before doing so. A test writes a fitting set with Generate, or builds one
 * from Valid and SampleManifest, spoils one thing in it, runs the warm-up and compares the
 * failure's message. The recorded requests show the order of the checks: a bad pin costs no
 * request, a bad manifest or entry only the one for manifest.json. One test calls CheckManifest
 * directly, because the accepted total is its return value and does not show in a warm-up's
 * result.
 */
using System.Text;
using System.Text.Json;
using Zavo.Engine.Platform;
using Zavo.Shell.Launcher;
using Entry = Zavo.Shell.Launcher.NuNativeMetadataWarmup.FileEntry;
using Manifest = Zavo.Shell.Launcher.NuNativeMetadataWarmup.Manifest;

namespace Zavo.Shell.Tests.Launcher;

public sealed class NuNativeMetadataWarmupRefusalTests : WarmupTestBase
{
    /// <summary>
    /// The expected texts are written out here instead of being read from the warm-up, so a changed
    /// message fails these tests and must be changed in both places.
    /// </summary>
    private const string PinMismatch = "Native AOT platform/sürüm/hash pin uyuşmuyor.";
    private const string ManifestInvalid = "Native AOT manifest geçersiz.";
    private const string EntryInvalid = "Native AOT metadata dosya kaydı geçersiz.";
    private const string TotalTooLarge = "Native AOT metadata boyut sınırı aşıldı.";
    /// <summary>
    /// Shared by images and the manifest: it is the answer to a file that is empty or longer than
    /// allowed, and it carries no file name.
    /// </summary>
    private const string SizeInvalid = "Native metadata dosya boyutu geçersiz.";
    /// <summary>
    /// Only the beginning of the message; the error text of the failed read follows it.
    /// </summary>
    private const string ReadFailed = "Native metadata okunamadı: ";
    /// <summary>
    /// 64 * 1024 * 1024 bytes, the largest size a single entry may state; one byte more is refused
    /// as an invalid entry.
    /// </summary>
    private const long MiB64 = 67108864;

    [Theory]
    [InlineData("missing", "Native AOT metadata pin bulunamadı.")]
    [InlineData("{", PinMismatch)]
    [InlineData("null", PinMismatch)]
    [InlineData("[]", PinMismatch)]
    [InlineData("sha256 in upper case", PinMismatch)]
    [InlineData("sha256 of 63 digits", PinMismatch)]
    [InlineData("sha256 as a number", PinMismatch)]
    [InlineData("vemo of another engine", PinMismatch)]
    [InlineData("korel of another runtime", PinMismatch)]
    [InlineData("platform Android on a desktop", PinMismatch)]
    [InlineData("platform in another letter case", PinMismatch)]
    public void RefusesAPinThatDoesNotFitBeforeReadingAnything(string pin, string message)
    {
        // The set is complete and valid, so the pin is the only thing that can cause the refusal.
        var written = Generate();
        var fitting = written.Pin;
        // With the generated pin gone, the "missing" case needs no further step; the other cases
        // write their own.
        File.Delete(written.PinPath);
        if (pin != "missing")
        {
            // Named cases change one member of the fitting pin; texts without a name here, such as
            // "{" or "[]", go into the file as they are. Dropping the first digit with [1..]
            // leaves 63 of 64, and "Unsupported" differs from the expected "unsupported" only in
            // its first letter.
            WritePin(pin switch
            {
                "sha256 in upper case" => JsonSerializer.Serialize(fitting with { sha256 = fitting.sha256.ToUpperInvariant() }),
                "sha256 of 63 digits" => JsonSerializer.Serialize(fitting with { sha256 = fitting.sha256[1..] }),
                "sha256 as a number" => JsonSerializer.Serialize(new { sha256 = 1, fitting.vemo, fitting.platform, fitting.korel }),
                "vemo of another engine" => JsonSerializer.Serialize(fitting with { vemo = Application.EngineVersion + ".1" }),
                "korel of another runtime" => JsonSerializer.Serialize(fitting with { korel = "8.14.0" }),
                "platform Android on a desktop" => JsonSerializer.Serialize(fitting with { platform = "Android" }),
                "platform in another letter case" => JsonSerializer.Serialize(fitting with { platform = "Unsupported" }),
                _ => pin,
            });
        }

        AssertRefusedBeforeLoading<InvalidDataException>(RunWarmup(), message);
        // Not even the manifest was requested, so the pin is judged before anything else is read.
        Assert.Empty(Http.Calls);
    }

    [Theory]
    [InlineData("edited after pinning", "Native AOT manifest hash uyuşmuyor.")]
    [InlineData("not JSON", ManifestInvalid)]
    [InlineData("null", ManifestInvalid)]
    [InlineData("not UTF-8", ManifestInvalid)]
    [InlineData("schema 2", ManifestInvalid)]
    [InlineData("schema as text", ManifestInvalid)]
    [InlineData("vemo other than the pin's", ManifestInvalid)]
    [InlineData("platform other than the pin's", ManifestInvalid)]
    [InlineData("korel other than the pin's", ManifestInvalid)]
    [InlineData("files missing", ManifestInvalid)]
    [InlineData("files empty", ManifestInvalid)]
    [InlineData("513 files", ManifestInvalid)]
    public void RefusesAManifestThatDoesNotFitThePinBeforeReadingAnImage(string manifest, string message)
    {
        // PinManifest stores the changed manifest together with a pin that matches its hash.
        // Without that the hash check would answer first and the checks on the content would not
        // be reached.
        var written = Generate();
        var valid = written.Manifest;
        var json = Encoding.UTF8.GetString(File.ReadAllBytes(written.ManifestPath));
        switch (manifest)
        {
            case "edited after pinning":
                // A trailing space leaves the JSON valid and its values unchanged, so only the
                // hash comparison can notice it. The pin is deliberately left as generated.
                File.AppendAllText(written.ManifestPath, " ");
                break;
            case "not JSON":
                PinManifest("{\"schema\":1,"u8.ToArray());
                break;
            case "null":
                PinManifest("null"u8.ToArray());
                break;
            case "not UTF-8":
                var raw = Encoding.UTF8.GetBytes(json);
                // The character index is used as a byte index, which is right only while the text
                // before the version is plain ASCII. 0xFF cannot occur in UTF-8, so decoding has
                // to fail even though the JSON around it is intact.
                raw[json.IndexOf(NuNativeMetadataWarmup.KorelVersion, StringComparison.Ordinal)] = 0xFF;
                PinManifest(raw);
                break;
            case "schema 2":
                PinManifest(valid with { schema = 2 });
                break;
            case "schema as text":
                // The replacement relies on JSON written without spaces. If the pattern were not
                // found, the manifest would stay valid and the warm-up would succeed, failing the
                // test.
                PinManifest(Encoding.UTF8.GetBytes(json.Replace("\"schema\":1", "\"schema\":\"1\"", StringComparison.Ordinal)));
                break;
            case "vemo other than the pin's":
                PinManifest(valid with { vemo = Application.EngineVersion + ".1" });
                break;
            case "platform other than the pin's":
                PinManifest(valid with { platform = "Android" });
                break;
            case "korel other than the pin's":
                PinManifest(valid with { korel = "8.14.0" });
                break;
            case "files missing":
                PinManifest(valid with { files = null });
                break;
            case "files empty":
                PinManifest(valid with { files = [] });
                break;
            default:
                // Image0 to Image512 are 513 distinct, well-formed entries of one byte each, so
                // neither a duplicate nor the total size can be the reason, only the count.
                PinManifest(valid with { files = [.. Enumerable.Range(0, 513).Select(i => Valid("Image" + i, 1))] });
                break;
        }

        AssertRefusedBeforeLoading<InvalidDataException>(RunWarmup(), message);
        Assert.Equal(["manifest.json"], Http.Files);
    }

    [Theory]
    [InlineData("null entry")]
    [InlineData("empty name")]
    [InlineData("Zavo.Gameplay.R12")]
    [InlineData("Zavo.Gameplay.R")]
    [InlineData("Zavo.Gameplay.Hot")]
    [InlineData("Zavo/Engine")]
    [InlineData("Zavo\\Engine")]
    [InlineData("C:Engine")]
    [InlineData("Zavo\0Engine")]
    [InlineData("file in another letter case")]
    [InlineData("file without its suffix")]
    [InlineData("name repeated in another letter case")]
    [InlineData("sha256 in upper case")]
    [InlineData("size 0")]
    [InlineData("size one over 64 MiB")]
    public void RefusesAFileEntryBeforeReadingAnImage(string entry)
    {
        // The set has two entries, Zavo.Engine and then Zavo.Shell; the first is changed and the
        // second kept.
        var valid = Generate().Manifest;
        var first = valid.files![0];
        // In the default case the file name is built from the bad name, so the two still agree and
        // only the name is at fault. The repeated name "zavo.shell" clashes with the untouched
        // second entry once letter case is ignored.
        Entry? changed = entry switch
        {
            "null entry" => null,
            "empty name" => first with { name = "", file = NuNativeMetadataWarmup.ImageSuffix },
            "file in another letter case" => first with { file = first.file.ToLowerInvariant() },
            "file without its suffix" => first with { file = first.name + ".dll" },
            "name repeated in another letter case" => first with { name = "zavo.shell", file = "zavo.shell.dll.bytes" },
            "sha256 in upper case" => first with { sha256 = first.sha256.ToUpperInvariant() },
            "size 0" => first with { size = 0 },
            "size one over 64 MiB" => first with { size = MiB64 + 1 },
            _ => first with { name = entry, file = entry + NuNativeMetadataWarmup.ImageSuffix },
        };
        PinManifest(valid with { files = [changed!, valid.files[1]] });

        AssertRefusedBeforeLoading<InvalidDataException>(RunWarmup(), EntryInvalid);
        // The manifest was read, but neither image was requested, not even the one whose entry is
        // still valid.
        Assert.Equal(["manifest.json"], Http.Files);
    }

    /// <summary>
    /// An expected total of -1 stands for a refusal. Four images of 64 MiB add up to 268435456
    /// bytes and are accepted; one further byte is too much.
    /// </summary>
    [Theory]
    [InlineData(1, 0, MiB64)]
    [InlineData(4, 0, 4 * MiB64)]
    [InlineData(4, 1, -1)]
    [InlineData(4, MiB64, -1)]
    public void BoundsTheSumOfImageSizes(int fullImages, long extraImage, long expectedTotal)
    {
        var files = Enumerable.Range(0, fullImages).Select(i => Valid("Image" + i, MiB64)).ToList();
        if (extraImage > 0)
        {
            files.Add(Valid("Extra", extraImage));
        }

        var manifest = SampleManifest(files);
        // CheckManifest receives the parsed manifest and no file content, so this digest is not
        // compared with anything read from disk.
        var pin = FittingPin(new string('a', 64));

        if (expectedTotal < 0)
        {
            Assert.Equal(TotalTooLarge, Assert.Throws<InvalidDataException>(() => NuNativeMetadataWarmup.CheckManifest(manifest, pin)).Message);
        }
        else
        {
            Assert.Equal(expectedTotal, NuNativeMetadataWarmup.CheckManifest(manifest, pin));
        }
    }

    [Fact]
    public void RefusesAnOversizedSetBeforeReadingAnImage()
    {
        // Five entries of 64 MiB each are valid on their own, but together they state 320 MiB. The
        // images are not written at all: the stated sizes are enough for the refusal.
        PinManifest(SampleManifest([.. Enumerable.Range(0, 5).Select(i => Valid("Image" + i, MiB64))]));

        AssertRefusedBeforeLoading<InvalidDataException>(RunWarmup(), TotalTooLarge);
        Assert.Equal(["manifest.json"], Http.Files);
    }

    [Theory]
    [InlineData("image one byte longer", SizeInvalid)]
    [InlineData("image one byte shorter", "Native AOT DLL hash/boyut uyuşmuyor: Zavo.Shell")]
    [InlineData("image with one byte changed", "Native AOT DLL hash/boyut uyuşmuyor: Zavo.Shell")]
    [InlineData("image empty", SizeInvalid)]
    [InlineData("manifest over 1 MiB", SizeInvalid)]
    public void RefusesDamagedFilesAndLetsTheNextWarmupStartOver(string damage, string message)
    {
        // Manifest and pin stay as generated in the image cases, so the damage shows only when the
        // image itself is read.
        Generate();
        var image = MetadataFile("Zavo.Shell.dll.bytes");
        var bytes = File.ReadAllBytes(image);
        switch (damage)
        {
            case "image one byte longer":
                File.WriteAllBytes(image, [.. bytes, 0]);
                break;
            case "image one byte shorter":
                File.WriteAllBytes(image, bytes[..^1]);
                break;
            case "image with one byte changed":
                // Flipping the lowest bit of the last byte keeps the length, so only the hash can
                // tell the difference.
                bytes[^1] ^= 1;
                File.WriteAllBytes(image, bytes);
                break;
            case "image empty":
                File.WriteAllBytes(image, []);
                break;
            default:
                // The pin does not match these bytes either, yet the size message is expected: the
                // length is judged before the hash.
                File.WriteAllBytes(MetadataFile(NuNativeMetadataWarmup.ManifestFile), new byte[NuNativeMetadataWarmup.MaxManifestBytes + 1]);
                break;
        }

        AssertRefusedBeforeLoading<InvalidDataException>(RunWarmup(), message);

        // The same warm-up object runs again over a repaired set. A refusal before loading leaves
        // nothing behind that blocks a later attempt, unlike a failure in the loader.
        Generate();
        Assert.Null(RunWarmup());
        Assert.True(Warmup.Ready);
    }

    [Theory]
    [InlineData("manifest.json")]
    [InlineData("Zavo.Shell.dll.bytes")]
    public void ReportsAFileThatCannotBeReadAsAReadFailure(string missing)
    {
        Generate();
        File.Delete(MetadataFile(missing));

        // A file that cannot be read gives an IOException, while a file that is read and found
        // wrong gives an InvalidDataException. IsType demands the exact type.
        var failure = Assert.IsType<IOException>(RunWarmup());

        Assert.StartsWith(ReadFailed, failure.Message, StringComparison.Ordinal);
        Assert.True(failure.Message.Length > ReadFailed.Length, "the read's error text follows");
        Assert.False(Warmup.Ready);
        Assert.False(Warmup.RestartRequired);
        // This holds also when the second image is the missing one: the first has been read by
        // then, but no image is loaded until the whole set is in hand.
        Assert.Empty(Loader.Images);
        // The warm-up stops at the missing file and requests nothing after it.
        Assert.Equal(missing, Http.Files.Last());
    }

    /// <summary>
    /// Builds an entry whose members agree with each other: the file is the name plus the suffix,
    /// and the digest has 64 lower-case hex digits. No such image exists on disk.
    /// </summary>
    private static Entry Valid(string name, long size) =>
        new() { name = name, file = name + NuNativeMetadataWarmup.ImageSuffix, sha256 = new string('b', 64), size = size };

    /// <summary>
    /// Matches what FittingPin expects of engine, runtime and platform, so a refusal can come only
    /// from the given files.
    /// </summary>
    private static Manifest SampleManifest(IReadOnlyList<Entry> files) => new()
    {
        schema = 1,
        vemo = Application.EngineVersion,
        korel = NuNativeMetadataWarmup.KorelVersion,
        platform = NuNativeMetadataWarmup.UnsupportedPlatform,
        files = files,
    };
}
