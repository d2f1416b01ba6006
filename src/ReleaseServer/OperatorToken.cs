using System.Security.Cryptography;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace Zavo.ReleaseServer;

/// <summary>
/// The secret an operator shows to reach the report page: "Authorization: Bearer TOKEN", or HTTP Basic with
/// the token as password so a browser can ask for it. Compared in constant time over digests, so neither the
/// token's bytes nor its length show in the answer's timing.
/// </summary>
public sealed class OperatorToken
{
    /// <summary>Shortest token accepted.</summary>
    public const int MinLength = 16;

    private readonly byte[] _digest;

    /// <param name="token">The token's bytes (the file's text without its line end).</param>
    public OperatorToken(ReadOnlySpan<byte> token)
    {
        if (token.Length < MinLength)
        {
            throw new ArgumentException($"An operator token holds at least {MinLength} bytes.", nameof(token));
        }

        _digest = SHA256.HashData(token);
    }

    /// <summary>The answer header that asks a browser for the token.</summary>
    public const string Challenge = "Basic realm=\"zavo-server operator\", charset=\"UTF-8\"";

    /// <summary>Whether <paramref name="request"/> carries the token.</summary>
    public bool Allows(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var given = Presented(request.Headers[HeaderNames.Authorization].ToString());
        return given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), _digest);
    }

    /// <summary>Reads the token from the file's text: its bytes without trailing line ends and spaces.</summary>
    public static OperatorToken FromFileBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var length = bytes.Length;
        while (length > 0 && bytes[length - 1] is (byte)'\n' or (byte)'\r' or (byte)' ' or (byte)'\t')
        {
            length--;
        }

        return new OperatorToken(bytes.AsSpan(0, length));
    }

    private static byte[]? Presented(string authorization)
    {
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return Encoding.UTF8.GetBytes(authorization["Bearer ".Length..].Trim());
        }

        if (authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var pair = Encoding.UTF8.GetString(Convert.FromBase64String(authorization["Basic ".Length..].Trim()));
                var colon = pair.IndexOf(':', StringComparison.Ordinal);
                return colon < 0 ? null : Encoding.UTF8.GetBytes(pair[(colon + 1)..]);
            }
            catch (FormatException)
            {
                return null;
            }
        }

        return null;
    }
}
