/*
 * Checks how NuIcerikIsaretci stores signed manifest envelopes in a slot directory and picks the
 * best one on reading. There are two slots, active-a.json and active-b.json, each with a .previous
 * backup. Tests fill them raw through Put, or in sequence through Yaz, then look at what Oku
 * returns and at the directory listing from Texts or Snapshot. xUnit builds a new instance for
 * each test case, so slot directories are not shared, while the signing fixture is shared by the
 * class.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Zavo.Shell.Legacy;

namespace Zavo.Shell.Tests.Legacy;

public sealed class NuIcerikIsaretciTests(LegacySigningFixture signer) : IClassFixture<LegacySigningFixture>, IDisposable
{
    private const string Platform = LegacySigningFixture.Platform;

    /// <summary>
    /// Only the parent directory is created here. The slot directory itself stays absent until a
    /// test or Yaz makes it, which lets the first read below run against a missing directory.
    /// </summary>
    private readonly string _root = Path.Combine(Directory.CreateTempSubdirectory("zavo-legacy-slots-").FullName, "StandaloneLinux64");

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case would write
    /// no second slot and the test would still pass, so add both together.
    /// </summary>
    public static TheoryData<string> DamagedSlots => new()
    {
        "garbage", "truncated", "foreign key", "other platform", "oversized", "invalid UTF-8", "directory",
    };

    /// <summary>
    /// Each refusal is tried against slots that already hold sequences 4 and 5, and is paired with
    /// the exact message expected from Yaz.
    /// </summary>
    public static TheoryData<string, string> RefusedWrites => new()
    {
        { "same sequence, other files", "Aynı sürümün içeriği değişmiş; yayın doğrulanamadı." },
        { "older sequence", "Güncelleme sürümü geçersiz veya eski." },
        { "other platform", "Bu içerik için uygulama sürümü uyumlu değil." },
        { "foreign key", "Güncelleme imzası doğrulanamadı." },
    };

    /// <summary>
    /// Deletes the parent of the slot directory, which exists even when a test never created the
    /// slot directory.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    [Fact]
    public void ReadsTheHighestSequenceAndKeepsTheEarlierSlotOnATie()
    {
        // A missing directory means nothing is installed: the manifest and both out values are
        // null, and nothing is thrown.
        Assert.Null(NuIcerikIsaretci.Oku(_root, signer.PublicKeyXml, Platform, out var noSlot, out var noText));
        Assert.Null(noSlot);
        Assert.Null(noText);

        Directory.CreateDirectory(_root);
        Put("active-a.json", Envelope(4));
        Put("active-b.json", Envelope(5));
        // Ties with active-b.json at sequence 5 but has another release name, so the release shows
        // which slot won. The main slot comes before this backup in reading order, although the
        // backup's name sorts first.
        Put("active-a.json.previous", Envelope(5, "r5other"));
        Put("active-b.json.previous", Envelope(3));

        var best = NuIcerikIsaretci.Oku(_root, signer.PublicKeyXml, Platform, out var kaynak, out var zarf);

        Assert.Equal(5, best!.sequence);
        Assert.Equal("r5", best.release);
        Assert.Equal(Slot("active-b.json"), kaynak);
        Assert.Equal(Envelope(5), zarf);
        Assert.Equal(5, NuIcerikIsaretci.Oku(_root, signer.PublicKeyXml, Platform)!.sequence);
    }

    [Theory]
    [MemberData(nameof(DamagedSlots))]
    public void SkipsASlotThatDoesNotVerifyAndLeavesItInPlace(string damage)
    {
        Directory.CreateDirectory(_root);
        Put("active-a.json", Envelope(2));
        // Sequence 9 beats the intact 2, so accepting the damaged slot by mistake would change the
        // result.
        var newer = LegacySigningFixture.Manifest(9);
        var b = Slot("active-b.json");
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(b, [0x00, 0x13, 0x37]);
                break;
            case "truncated":
                // The first 100 characters are cut off from the rest of the envelope, so its
                // closing brace is gone.
                Put("active-b.json", signer.Envelope(newer)[..100]);
                break;
            case "foreign key":
                Put("active-b.json", signer.ForeignEnvelope(newer));
                break;
            case "other platform":
                // Changed before signing, so the signature holds and only the platform check can
                // reject this slot.
                newer["platform"] = "Android";
                Put("active-b.json", signer.Envelope(newer));
                break;
            case "oversized":
                // Drops the closing brace and adds an ignored member as long as the whole size
                // limit. Payload and signature stay valid, so size alone rules it out.
                Put("active-b.json", signer.Envelope(newer)[..^1] + ",\"pad\":\"" + new string('a', NuIcerikManifest.MaxManifestBytes) + "\"}");
                break;
            case "invalid UTF-8":
                // Valid but for one byte in an ignored member: read leniently, it would win.
                File.WriteAllBytes(b, [.. Encoding.UTF8.GetBytes(signer.Envelope(newer)[..^1]), .. ",\"p\":\""u8, 0xFF, .. "\"}"u8]);
                break;
            case "directory":
                // A directory under the slot's name cannot be read as a file, and the read must
                // pass over it instead of failing.
                Directory.CreateDirectory(b);
                break;
        }

        // Taken before reading, so the last assertion proves that Oku neither deletes nor repairs
        // a bad slot.
        var before = Snapshot();

        var best = NuIcerikIsaretci.Oku(_root, signer.PublicKeyXml, Platform, out var kaynak, out _);

        Assert.Equal(2, best!.sequence);
        Assert.Equal(Slot("active-a.json"), kaynak);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void RecordsEachSequenceInItsParitySlotWithTheBestOlderOneAsBackup()
    {
        // Even sequences go to active-a.json and odd ones to active-b.json. The first write has
        // nothing older to keep, so it leaves no backup.
        NuIcerikIsaretci.Yaz(_root, Envelope(4), signer.PublicKeyXml, Platform);
        NuIcerikIsaretci.Yaz(_root, Envelope(5), signer.PublicKeyXml, Platform);

        Assert.Equal(
            [("active-a.json", Envelope(4)), ("active-b.json", Envelope(5)), ("active-b.json.previous", Envelope(4))],
            Texts());
        Assert.Equal(5, NuIcerikIsaretci.Oku(_root, signer.PublicKeyXml, Platform)!.sequence);

        // The newest (5, in active-b.json) becomes the backup of the slot that sequence 6 replaces.
        NuIcerikIsaretci.Yaz(_root, Envelope(6), signer.PublicKeyXml, Platform);

        // The backup in slot a is 5, the best older envelope, and not 4, the text that 6 has just
        // overwritten.
        Assert.Equal(
            [
                ("active-a.json", Envelope(6)),
                ("active-a.json.previous", Envelope(5)),
                ("active-b.json", Envelope(5)),
                ("active-b.json.previous", Envelope(4)),
            ],
            Texts());
        Assert.Equal(6, NuIcerikIsaretci.Oku(_root, signer.PublicKeyXml, Platform)!.sequence);
    }

    [Fact]
    public void AcceptsTheSameSequenceAgainWhenOnlyTheTextDiffers()
    {
        NuIcerikIsaretci.Yaz(_root, Envelope(4), signer.PublicKeyXml, Platform);
        // Sequence and release stay the same and only an unknown member is added, so the envelope
        // text differs while the manifest it yields does not.
        var again = LegacySigningFixture.Manifest(4, "r4");
        again["note"] = "re-signed";
        var reissued = signer.Envelope(again);

        NuIcerikIsaretci.Yaz(_root, reissued, signer.PublicKeyXml, Platform);

        // The same sequence has the same parity, so the reissue lands in the same slot and the
        // text it replaces becomes the backup.
        Assert.Equal([("active-a.json", reissued), ("active-a.json.previous", Envelope(4))], Texts());
    }

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public void RefusesAWriteAndLeavesEverySlotAsItWas(string refusal, string message)
    {
        NuIcerikIsaretci.Yaz(_root, Envelope(4), signer.PublicKeyXml, Platform);
        NuIcerikIsaretci.Yaz(_root, Envelope(5), signer.PublicKeyXml, Platform);
        var before = Snapshot();
        // Sequence 6 would be accepted on its own, so the platform and key cases fail for their
        // own reason only. Sequence 4 is below the installed 5.
        var candidate = LegacySigningFixture.Manifest(refusal == "older sequence" ? 4 : 6, "r-new");
        var envelope = refusal switch
        {
            "same sequence, other files" => ChangedFiles(5),
            "other platform" => signer.Envelope(With(candidate, "platform", "Android")),
            "foreign key" => signer.ForeignEnvelope(candidate),
            _ => signer.Envelope(candidate),
        };

        var e = Assert.Throws<InvalidDataException>(() => NuIcerikIsaretci.Yaz(_root, envelope, signer.PublicKeyXml, Platform));

        Assert.Equal(message, e.Message);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void ReplacesASlotByRenamingAFlushedTemporaryOverIt()
    {
        NuIcerikIsaretci.Yaz(_root, Envelope(4), signer.PublicKeyXml, Platform);
        NuIcerikIsaretci.Yaz(_root, Envelope(5), signer.PublicKeyXml, Platform);
        // A leftover temporary under the name Yaz uses must not stop the write, and must be gone
        // afterwards.
        Put("active-a.json.tmp", "left by a crash");
        var storage = new SlotWatchingStorage();
        // Holds the old file open through the write. Sharing delete access lets the rename go
        // ahead on systems that would otherwise block it.
        using var oldSlot = new FileStream(Slot("active-a.json"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Watcher events arrive on another thread, so they are handed over through a blocking
        // collection.
        var events = new BlockingCollection<string>();
        using var watcher = new FileSystemWatcher(_root) { NotifyFilter = NotifyFilters.FileName };
        watcher.Deleted += (_, e) => events.Add("deleted " + e.Name);
        watcher.Renamed += (_, e) => events.Add("renamed " + e.OldName + " " + e.Name);
        // Switched on after the setup writes, so the events come from writing sequence 6.
        watcher.EnableRaisingEvents = true;

        NuIcerikIsaretci.Yaz(_root, Envelope(6), signer.PublicKeyXml, Platform, storage);

        // Renaming over a slot never passes through a moment without it, so no slot is ever deleted.
        var seen = new List<string>();
        // Stops at the slot's own rename, expected last, or after ten seconds without an event, so
        // a missing rename fails the assertion instead of hanging.
        while (!seen.Contains("renamed active-a.json.tmp active-a.json") && events.TryTake(out var next, TimeSpan.FromSeconds(10)))
        {
            seen.Add(next);
        }

        // The backup must be in place before the slot is replaced. In the other order, a crash
        // between the two renames would leave the new slot without its backup.
        Assert.Equal(["renamed active-a.json.previous.tmp active-a.json.previous", "renamed active-a.json.tmp active-a.json"], seen);

        // Each temporary was on the device while the old slot still held its text.
        Assert.Equal(
            [(Slot("active-a.json.previous.tmp"), null), (Slot("active-a.json.tmp"), Envelope(4))],
            storage.Flushes);
        // The handle opened earlier still reads sequence 4, which shows that the slot got a new
        // file and was not rewritten in place.
        Assert.Equal(Envelope(4), new StreamReader(oldSlot).ReadToEnd());
        Assert.Equal(Envelope(6), File.ReadAllText(Slot("active-a.json")));
        Assert.Equal(Envelope(5), File.ReadAllText(Slot("active-a.json.previous")));
        Assert.DoesNotContain(Texts(), t => t.Name.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void KeepsTheOldSlotWhenTheNewTextCannotReachTheDevice()
    {
        NuIcerikIsaretci.Yaz(_root, Envelope(4), signer.PublicKeyXml, Platform);
        var before = Snapshot();

        // Sequence 6 shares active-a.json with the installed 4, so a write that touched the slot
        // before its flush succeeded would lose the only good copy.
        Assert.Throws<IOException>(() => NuIcerikIsaretci.Yaz(_root, Envelope(6), signer.PublicKeyXml, Platform, new SlotWatchingStorage { FailFlush = true }));

        // The snapshot lists every entry, so this also proves that no temporary or backup was left
        // behind.
        Assert.Equal(before, Snapshot());
        Assert.Equal(4, NuIcerikIsaretci.Oku(_root, signer.PublicKeyXml, Platform)!.sequence);
    }

    /// <summary>
    /// Changes the given manifest and returns the same object, so that it can be used inside an
    /// expression.
    /// </summary>
    private static JsonObject With(JsonObject manifest, string key, string value)
    {
        manifest[key] = value;
        return manifest;
    }

    /// <summary>
    /// Tests compare stored text with an envelope built again here, so the signer has to give
    /// identical text for identical input.
    /// </summary>
    private string Envelope(long sequence, string? release = null) =>
        signer.Envelope(LegacySigningFixture.Manifest(sequence, release ?? $"r{sequence}"));

    /// <summary>
    /// Keeps the sequence and the default release name but changes one file size, which makes it a
    /// different release under the same number.
    /// </summary>
    private string ChangedFiles(long sequence)
    {
        var manifest = LegacySigningFixture.Manifest(sequence, $"r{sequence}");
        manifest["files"]!.AsArray()[0]!["size"] = 13;
        return signer.Envelope(manifest);
    }

    private string Slot(string name) => Path.Combine(_root, name);

    private void Put(string name, string text) => File.WriteAllText(Slot(name), text);

    /// <summary>
    /// Ordinal order puts active-a.json before active-a.json.previous, and the expected lists above
    /// rely on that.
    /// </summary>
    private List<(string Name, string Text)> Texts() =>
        [.. Directory.GetFiles(_root).Order(StringComparer.Ordinal).Select(p => (Path.GetFileName(p), File.ReadAllText(p)))];

    /// <summary>
    /// Compares bytes as Base64 because some slots hold no valid text, and marks directories as
    /// "dir" without looking inside them.
    /// </summary>
    private List<string> Snapshot() =>
        [.. Directory.GetFileSystemEntries(_root).Order(StringComparer.Ordinal)
            .Select(p => Path.GetFileName(p) + "=" + (File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "dir"))];
}
