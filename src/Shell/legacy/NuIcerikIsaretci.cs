using System.Security.Cryptography;
using System.Text;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Legacy;

/// <summary>
/// The marker slots that remember the installed legacy manifest on the device: two slots chosen by
/// sequence parity, each with a backup, every one holding an envelope exactly as it was downloaded.
/// </summary>
public static class NuIcerikIsaretci
{
    private const string SlotA = "active-a.json";
    private const string SlotB = "active-b.json";
    private const string BackupSuffix = ".previous";
    private const string TemporarySuffix = ".tmp";

    /// <summary>The slot file names, in the order they are read.</summary>
    public static IReadOnlyList<string> Yuvalar { get; } = [SlotA, SlotB, SlotA + BackupSuffix, SlotB + BackupSuffix];

    /// <summary>The best installed manifest under <paramref name="root"/>, or null when no slot verifies.</summary>
    public static NuIcerikManifest? Oku(string root, string key, string platform) =>
        Oku(root, key, platform, out _, out _);

    /// <summary>
    /// The best installed manifest under <paramref name="root"/> (highest sequence, earliest slot on a tie),
    /// with the winning slot's path and envelope text; all null when no slot verifies.
    /// A slot that cannot be read or does not verify is skipped and left in place.
    /// </summary>
    public static NuIcerikManifest? Oku(string root, string key, string platform, out string? kaynak, out string? zarf)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(platform);

        NuIcerikManifest? best = null;
        kaynak = null;
        zarf = null;
        foreach (var slot in Yuvalar)
        {
            var path = Path.Combine(root, slot);
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                var text = ReadSlot(path);
                if (text is null)
                {
                    continue;
                }

                var manifest = NuIcerikManifest.Dogrula(text, key, platform, 0);
                if (best is null || manifest.sequence > best.sequence)
                {
                    best = manifest;
                    kaynak = path;
                    zarf = text;
                }
            }
            catch (Exception e) when (IsSlotFailure(e))
            {
                // A damaged, re-keyed or foreign slot only loses its vote; the next write replaces it.
            }
        }

        return best;
    }

    /// <summary>Records a newly installed envelope in the slots under <paramref name="root"/>.</summary>
    public static void Yaz(string root, string envelope, string key, string platform) =>
        Yaz(root, envelope, key, platform, LocalHotStorage.Instance);

    /// <summary>
    /// Records a newly installed envelope: the best installed envelope goes to the new slot's backup,
    /// the new envelope into the slot of its sequence's parity. Nothing is written when the envelope
    /// does not verify, is older than the installed one, or changes the installed sequence.
    /// Every slot is replaced by renaming a flushed temporary over it, so a crash leaves the old or the new text.
    /// </summary>
    public static void Yaz(string root, string envelope, string key, string platform, IHotStorage storage)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(envelope);
        ArgumentNullException.ThrowIfNull(storage);

        Directory.CreateDirectory(root);
        var current = Oku(root, key, platform, out var kaynak, out var zarf);
        var fresh = NuIcerikManifest.Dogrula(envelope, key, platform, current?.sequence ?? 0);

        var slot = Path.Combine(root, fresh.sequence % 2 == 1 ? SlotB : SlotA);
        var backup = slot + BackupSuffix;
        fresh.AyniSurumuDogrula(current);

        // Encoded before anything is written, so text that cannot be stored leaves every slot as it was.
        var bytes = NuIcerikManifest.StrictUtf8.GetBytes(envelope);
        if (kaynak is not null && zarf is not null && !string.Equals(kaynak, backup, StringComparison.Ordinal))
        {
            Replace(backup, NuIcerikManifest.StrictUtf8.GetBytes(zarf), storage);
        }

        Replace(slot, bytes, storage);
        storage.FlushDirectory(root);
    }

    // Bounded before reading: a slot larger than any envelope cannot verify, and its text would be
    // decoded strictly anyway, so an oversized or undecodable slot is simply not a candidate.
    private static string? ReadSlot(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > NuIcerikManifest.MaxManifestBytes)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return NuIcerikManifest.StrictUtf8.GetString(bytes);
    }

    private static bool IsSlotFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
            or CryptographicException or DecoderFallbackException;

    // Renamed over the target only once flushed: deleting first would leave a crash with neither text.
    private static void Replace(string target, byte[] bytes, IHotStorage storage)
    {
        var temporary = target + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                storage.FlushToDevice(stream);
            }

            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
