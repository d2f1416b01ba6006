/*
 * Turns the outcome of a run into one fixed sentence or the storage exception's own message.
 * ForUser settles the restart, no-error and native-update cases first, then walks the exception
 * chain from the outside in, and the first link that matches decides. Exception types and message
 * fragments are both used, so the order of the checks is part of the result.
 */
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Install;

/// <summary>The one mapping from a failure to the short text shown to the player.</summary>
public static class HotReleaseFailureText
{
    public const string Restart = "Oyunu kapatıp yeniden açman gerekiyor.";

    public const string Network = "Sunucuya bağlanılamadı. İnternet bağlantını kontrol edip UPDATE ile yeniden dene.";

    public const string Storage = "Cihazda yer yetersiz veya dosya yazılamadı. Yer açıp UPDATE ile yeniden dene.";

    public const string Integrity = "İndirilen güncelleme doğrulanamadı. UPDATE ile yeniden dene.";

    public const string Generic = "Güncelleme tamamlanamadı. UPDATE ile yeniden deneyebilirsin.";

    public const string NativeUpdateEn = "New version required. Please update the application.";

    /// <summary>
    /// Consulted only for an IOException that reaches the network check; the same words in another
    /// exception type do not select Network.
    /// </summary>
    private static readonly string[] NetworkHints =
    [
        "HTTPS aktarımı", "Cannot connect", "Could not resolve", "timed out", "Request timeout",
        "Unable to complete SSL", "network", "Sunucuya ulaşılamadı", "connection",
    ];

    /// <summary>
    /// Tested against the message of each link reached, whatever its type, and before the network
    /// hints.
    /// </summary>
    private static readonly string[] StorageHints =
    [
        "No space left", "Disk full", "not enough space", "ENOSPC", "Access to the path", "denied",
    ];

    /// <summary>The player's text for <paramref name="error"/>; a needed restart outranks every failure.</summary>
    public static string ForUser(Exception? error, bool restartRequired)
    {
        if (restartRequired)
        {
            return Restart;
        }

        if (error == null)
        {
            return Generic;
        }

        if (error is HotNativeUpdateRequiredException)
        {
            return NativeUpdateEn;
        }

        // An unmatched wrapper is passed over for its cause: an InvalidOperationException around
        // an InvalidDataException gives Integrity, provided the wrapper's message holds no storage
        // hint.
        for (var e = error; e != null; e = e.InnerException)
        {
            var message = e.Message ?? string.Empty;
            // With an empty UserMessage the exception falls through to the general checks below.
            if (e is HotInsufficientStorageException { UserMessage.Length: > 0 } storage)
            {
                return storage.UserMessage;
            }

            // Must precede the IOException branch, which always returns: an IOException saying
            // "Disk full" would otherwise end as Generic.
            if (e is UnauthorizedAccessException || Contains(message, StorageHints))
            {
                return Storage;
            }

            // Integrity failures are no I/O failures here; a missing file is no network trouble either.
            if (e is IOException and not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
            {
                // Ends the walk even without a hint, so causes inside this IOException are not
                // examined.
                return Contains(message, NetworkHints) ? Network : Generic;
            }

            if (e is InvalidDataException)
            {
                return Integrity;
            }
        }

        return Generic;
    }

    /// <summary>
    /// One matching fragment is enough, and case is ignored: "Connection reset" matches
    /// "connection".
    /// </summary>
    private static bool Contains(string message, string[] hints) =>
        hints.Any(hint => message.Contains(hint, StringComparison.OrdinalIgnoreCase));
}
