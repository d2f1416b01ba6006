using System.Globalization;
using System.Text.Json;

namespace Zavo.Release.Building;

/// <summary>
/// Checks that a game-data file is one well-formed JSON value in UTF-8, the way the game's reader takes it
/// (no comments, no trailing commas), reading it in fixed chunks so a file of any size costs the same memory.
/// </summary>
public static class DataFileCheck
{
    private const int ChunkBytes = 1 << 16;

    /// <summary>Why <paramref name="path"/> is not valid JSON, with its line and column, or none when it is.</summary>
    public static string? Problem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Problem(stream);
    }

    /// <summary>Why the bytes of <paramref name="stream"/> are not valid JSON, or none when they are.</summary>
    public static string? Problem(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var buffer = new byte[ChunkBytes];
        var filled = 0;
        var state = new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        long line = 0;
        long lineStart = 0;
        long consumedTotal = 0;
        var sawValue = false;
        var atEnd = false;
        while (true)
        {
            if (!atEnd)
            {
                var read = stream.Read(buffer, filled, buffer.Length - filled);
                atEnd = read == 0;
                filled += read;
            }

            if (consumedTotal == 0 && filled >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF)
            {
                return "line 1, column 1: the file starts with a UTF-8 byte-order mark, which JSON readers refuse";
            }

            var reader = new Utf8JsonReader(buffer.AsSpan(0, filled), atEnd, state);
            try
            {
                while (reader.Read())
                {
                    sawValue = true;
                }
            }
            catch (JsonException ex)
            {
                return string.Create(CultureInfo.InvariantCulture, $"line {line + (ex.LineNumber ?? 0) + 1}, column {(ex.LineNumber is 0 ? lineStart : 0) + (ex.BytePositionInLine ?? 0) + 1}: not valid JSON ({FirstSentence(ex.Message)})");
            }

            var consumed = (int)reader.BytesConsumed;
            for (var i = 0; i < consumed; i++)
            {
                if (buffer[i] == (byte)'\n')
                {
                    line++;
                    lineStart = 0;
                }
                else
                {
                    lineStart++;
                }
            }

            if (atEnd)
            {
                return sawValue ? null : "the file is empty; a data file holds one JSON value";
            }

            state = reader.CurrentState;
            consumedTotal += consumed;
            Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
            filled -= consumed;
            if (filled == buffer.Length)
            {
                // One token longer than the buffer (a long string): grow for it.
                Array.Resize(ref buffer, buffer.Length * 2);
            }
        }
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(" Path:", StringComparison.Ordinal);
        var text = end > 0 ? message[..end] : message;
        return text.TrimEnd('.', ' ');
    }
}
