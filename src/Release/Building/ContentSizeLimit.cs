using System.Globalization;
using Zavo.Shell.Content;

namespace Zavo.Release.Building;

/// <summary>The client's per-file limit on content files, stated with its number wherever a file breaks it.</summary>
public static class ContentSizeLimit
{
    /// <summary>Refuses a content file larger than a client accepts, naming the file and the limit.</summary>
    /// <exception cref="InvalidDataException">The file is larger than the per-file limit.</exception>
    public static void Check(string releasePath, long size)
    {
        if (size > HotContentDescriptor.MaxFileBytes)
        {
            throw new InvalidDataException(Problem(releasePath, size));
        }
    }

    /// <summary>The refusal of a content file of <paramref name="size"/> bytes.</summary>
    public static string Problem(string releasePath, long size) => string.Create(
        CultureInfo.InvariantCulture,
        $"{releasePath}: the file has {size} bytes; a content file may hold at most {HotContentDescriptor.MaxFileBytes} bytes (512 MiB)");
}
