using System.Globalization;
using Microsoft.Net.Http.Headers;

namespace Zavo.ReleaseServer.Files;

/// <summary>
/// The part of a file one GET asks for: the whole file, one byte range ("Range: bytes=A-B", "A-" or "-N"), or a
/// range that cannot be served. Only single ranges are honoured; several ranges, another unit, a malformed field
/// or an "If-Range" that no longer names the file mean the whole file, as HTTP allows.
/// </summary>
public readonly record struct ByteRange(long Start, long Length, bool Partial, bool Unsatisfiable)
{
    /// <summary>The strong validator of a file: its length and modification time, which every publish changes.</summary>
    public static string EntityTag(long length, DateTime modifiedUtc) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{modifiedUtc.Ticks:x}\"");

    /// <summary>What the request asks for of a file of <paramref name="length"/> bytes with these validators.</summary>
    public static ByteRange Of(HttpRequest request, long length, string entityTag, DateTime modifiedUtc)
    {
        ArgumentNullException.ThrowIfNull(request);
        var whole = new ByteRange(0, length, Partial: false, Unsatisfiable: false);
        var field = request.Headers.Range.ToString();
        if (string.IsNullOrEmpty(field) || !StillCurrent(request.Headers.IfRange.ToString(), entityTag, modifiedUtc))
        {
            return whole;
        }

        const string Unit = "bytes=";
        if (!field.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || field.Contains(',', StringComparison.Ordinal))
        {
            return whole;
        }

        var bounds = field[Unit.Length..].Trim();
        var dash = bounds.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return whole;
        }

        var first = bounds[..dash];
        var last = bounds[(dash + 1)..];
        if (first.Length == 0)
        {
            // "-N": the last N bytes.
            if (!TryNumber(last, out var suffix))
            {
                return whole;
            }

            return suffix == 0 || length == 0
                ? new ByteRange(0, 0, Partial: false, Unsatisfiable: true)
                : new ByteRange(length - Math.Min(suffix, length), Math.Min(suffix, length), Partial: true, Unsatisfiable: false);
        }

        if (!TryNumber(first, out var start))
        {
            return whole;
        }

        var end = length - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out var named) || named < start)
            {
                return whole;
            }

            end = Math.Min(named, length - 1);
        }

        return start >= length
            ? new ByteRange(0, 0, Partial: false, Unsatisfiable: true)
            : new ByteRange(start, end - start + 1, Partial: true, Unsatisfiable: false);
    }

    /// <summary>The "Content-Range" of this part of a file of <paramref name="length"/> bytes.</summary>
    public string ContentRange(long length) => Unsatisfiable
        ? string.Create(CultureInfo.InvariantCulture, $"bytes */{length}")
        : string.Create(CultureInfo.InvariantCulture, $"bytes {Start}-{Start + Length - 1}/{length}");

    private static bool StillCurrent(string ifRange, string entityTag, DateTime modifiedUtc)
    {
        if (string.IsNullOrEmpty(ifRange))
        {
            return true;
        }

        if (ifRange.StartsWith('"'))
        {
            return string.Equals(ifRange, entityTag, StringComparison.Ordinal);
        }

        // A date validates only when it is exactly the file's modification time, to the second.
        return HeaderUtilities.TryParseDate(ifRange, out var date)
            && date.UtcDateTime == new DateTime(modifiedUtc.Ticks - (modifiedUtc.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
    }

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
