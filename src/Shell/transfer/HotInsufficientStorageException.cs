using System.Globalization;

namespace Zavo.Shell.Transfer;

/// <summary>The device has too little free storage for a download; carries the text shown to the player.</summary>
public sealed class HotInsufficientStorageException : IOException
{
    public HotInsufficientStorageException(long requiredBytes, long freeBytes, string userMessage)
        : base(string.Create(CultureInfo.InvariantCulture, $"Disk full: yetersiz depolama alanı; gereken={requiredBytes} boş={freeBytes}"))
    {
        RequiredBytes = requiredBytes;
        FreeBytes = freeBytes;
        UserMessage = userMessage ?? string.Empty;
    }

    /// <summary>Bytes the download needs, margin included.</summary>
    public long RequiredBytes { get; }

    /// <summary>Bytes free when measured.</summary>
    public long FreeBytes { get; }

    /// <summary>The player-facing explanation, in the player's language.</summary>
    public string UserMessage { get; }
}
