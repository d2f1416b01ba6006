using Zavo.Shell.Platform;

namespace Zavo.Shell.Transfer;

/// <summary>
/// The random identifier an install makes once and sends with its descriptor requests only, so a release server
/// can give a stable share of installs a staged release. It says nothing about the player or the device.
/// </summary>
public static class HotInstallId
{
    /// <summary>The request header that carries it.</summary>
    public const string HeaderName = "X-Zavo-Install";

    /// <summary>The launcher state file that keeps it.</summary>
    public const string FileName = "install-id";

    /// <summary>Characters of an identifier: 128 random bits as lower-case hexadecimal.</summary>
    public const int Length = 32;

    /// <summary>True for exactly 32 lower-case hexadecimal digits.</summary>
    public static bool IsValid(string? text) =>
        text is { Length: Length } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>A new identifier from <paramref name="random"/>.</summary>
    public static string New(IHotRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        Span<byte> bytes = stackalloc byte[Length / 2];
        random.Fill(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>The header fields of a descriptor request: the identifier's, or none without one.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Headers(string? id) =>
        IsValid(id) ? [new(HeaderName, id!)] : [];
}
