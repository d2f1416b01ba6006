using System.Text;

namespace Zavo.ReleaseServer.Files;

/// <summary>
/// Splits the raw (still percent-encoded) part of a request path below a root into decoded segments,
/// refusing anything that could name a file outside the root or a file other than the one written.
/// </summary>
public static class RequestPath
{
    /// <summary>Longest raw relative path accepted.</summary>
    public const int MaxLength = 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The decoded segments of <paramref name="raw"/>, or false when it is empty, too long, has an empty,
    /// "." or ".." segment (also percent-encoded), an encoded or literal separator inside a segment, a
    /// control character, or an escape that does not decode to UTF-8.
    /// </summary>
    public static bool TryParse(string raw, out string[] segments)
    {
        ArgumentNullException.ThrowIfNull(raw);
        segments = [];
        if (raw.Length == 0 || raw.Length > MaxLength)
        {
            return false;
        }

        var pieces = raw.Split('/');
        var decoded = new string[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!TryDecodeSegment(pieces[i], out decoded[i]))
            {
                return false;
            }
        }

        segments = decoded;
        return true;
    }

    private static bool TryDecodeSegment(string piece, out string segment)
    {
        segment = string.Empty;
        if (piece.Length == 0)
        {
            return false;
        }

        var bytes = new List<byte>(piece.Length);
        for (var i = 0; i < piece.Length; i++)
        {
            var c = piece[i];
            if (c == '%')
            {
                if (i + 2 >= piece.Length || !char.IsAsciiHexDigit(piece[i + 1]) || !char.IsAsciiHexDigit(piece[i + 2]))
                {
                    return false;
                }

                bytes.Add(Convert.FromHexString(piece.AsSpan(i + 1, 2))[0]);
                i += 2;
            }
            else if (c > 0x7F)
            {
                return false;
            }
            else
            {
                bytes.Add((byte)c);
            }
        }

        string text;
        try
        {
            text = StrictUtf8.GetString([.. bytes]);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        if (text is "." or ".." || text.Any(c => c is '/' or '\\' || char.IsControl(c)))
        {
            return false;
        }

        segment = text;
        return true;
    }
}
