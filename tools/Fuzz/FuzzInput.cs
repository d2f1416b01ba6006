using System.Text;

namespace Zavo.Fuzz;

/// <summary>How the targets read raw fuzz bytes.</summary>
public static class FuzzInput
{
    /// <summary>The bytes as text the way a downloaded or stored file is read: invalid UTF-8 becomes replacement characters.</summary>
    public static string Text(ReadOnlySpan<byte> input) => Encoding.UTF8.GetString(input);

    /// <summary>
    /// Splits off the first byte as a mode switch. With its low bit set the rest is a payload the
    /// target signs (or seals) itself, so the fuzzer gets past the signature to the parser behind it.
    /// </summary>
    public static bool Sealed(ReadOnlySpan<byte> input, out ReadOnlySpan<byte> rest)
    {
        if (input.IsEmpty)
        {
            rest = input;
            return false;
        }

        rest = input[1..];
        return (input[0] & 1) == 1;
    }

    /// <summary>A seed for <see cref="Sealed"/>: the mode byte followed by the bytes.</summary>
    public static byte[] WithMode(bool sealedMode, ReadOnlySpan<byte> rest)
    {
        var bytes = new byte[rest.Length + 1];
        bytes[0] = sealedMode ? (byte)1 : (byte)0;
        rest.CopyTo(bytes.AsSpan(1));
        return bytes;
    }
}
