using System.Globalization;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Transfer;

/// <summary>Decides whether the device has room for a content download plus a safety margin.</summary>
public static class HotStorageGate
{
    /// <summary>Bytes in one megabyte as shown to the player.</summary>
    public const long Megabyte = 1048576;

    /// <summary>Safety margin on top of the download size, in percent.</summary>
    public const int MarginPercent = 10;

    /// <summary>Stored preference that holds the interface language.</summary>
    public const string LanguagePrefKey = "zavo.dil";

    /// <summary>The player-facing message in Turkish: {0} required and {1} free megabytes.</summary>
    public const string MessageTrFormat = "Yetersiz depolama: {0} MB gerekli, {1} MB boş. Yer açıp tekrar dene.";

    /// <summary>The player-facing message in English: {0} required and {1} free megabytes.</summary>
    public const string MessageEnFormat = "Not enough storage: {0} MB required, {1} MB free. Free up space and try again.";

    private const string DefaultLanguage = "en";
    private const string TurkishLanguage = "tr";

    /// <summary>The download size plus the margin rounded up to a whole byte; 0 for nothing to download.</summary>
    /// <exception cref="OverflowException">The size is too large to add the margin.</exception>
    public static long RequiredBytes(long downloadBytes)
    {
        if (downloadBytes < 1)
        {
            return 0;
        }

        // One checked context covers every step, the +99 of the rounding included.
        return checked(downloadBytes + (downloadBytes * MarginPercent + 99) / 100);
    }

    /// <summary>
    /// The refusal for a download that does not fit, or none. Unknown or non-positive free space
    /// never blocks: the gate only refuses on a measurement it can trust.
    /// </summary>
    public static HotInsufficientStorageException? Evaluate(long downloadBytes, long? freeBytes, bool turkish)
    {
        var required = RequiredBytes(downloadBytes);
        if (required <= 0 || freeBytes is not { } free || free <= 0 || free >= required)
        {
            return null;
        }

        return new HotInsufficientStorageException(required, free, Message(required, free, turkish));
    }

    /// <summary>
    /// The player-facing text. The requirement is rounded up and the free space down, so the shown
    /// free space never seems to meet the shown requirement.
    /// </summary>
    public static string Message(long requiredBytes, long freeBytes, bool turkish)
    {
        var requiredMb = (long)Math.Ceiling(Math.Max(0, requiredBytes) / (double)Megabyte);
        var freeMb = (long)Math.Floor(Math.Max(0, freeBytes) / (double)Megabyte);
        return string.Format(CultureInfo.InvariantCulture, turkish ? MessageTrFormat : MessageEnFormat, requiredMb, freeMb);
    }

    /// <summary>Bytes free for the application on the file system holding <paramref name="path"/>, or none when unknown.</summary>
    public static long? MeasureFreeBytes(string? path) => MeasureFreeBytes(path, LocalHotStorage.Instance);

    /// <summary>
    /// As <see cref="MeasureFreeBytes(string?)"/>, measured through <paramref name="storage"/>. A failed
    /// measurement logs one warning and gives none, so the download goes ahead.
    /// </summary>
    public static long? MeasureFreeBytes(string? path, IHotStorage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        try
        {
            var available = storage.AvailableBytes(path);
            return available < 1 ? null : available;
        }
        catch (Exception ex)
        {
            // Not knowing the free space must never stop an update; the warning says so.
            Log.Warning("[RodUvizuvav] Boş alan ölçülemedi, kapı atlandı: " + ex.GetType().Name + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Whether the player chose Turkish; an unreadable preference counts as English.</summary>
    public static bool TurkishPreferred()
    {
        try
        {
            var language = Preferences.GetString(LanguagePrefKey, DefaultLanguage).Trim();
            return string.Equals(language, TurkishLanguage, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex)
        {
            Log.Warning("[RodUvizuvav] Dil tercihi okunamadı, İngilizce kullanılıyor: " + ex.GetType().Name + ": " + ex.Message);
            return false;
        }
    }
}
