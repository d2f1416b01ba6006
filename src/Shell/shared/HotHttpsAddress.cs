using System.Diagnostics.CodeAnalysis;

namespace Zavo.Shell.Shared;

/// <summary>
/// The one rule for the addresses of the game's servers: absolute, scheme "https", and no user information,
/// query or fragment. Each use adds only what it needs on top (a directory's closing '/', an origin's bare path).
/// </summary>
public static class HotHttpsAddress
{
    /// <summary>An absolute address with the scheme "https"; says nothing about the rest of it.</summary>
    public static bool IsHttps([NotNullWhen(true)] Uri? address) =>
        address is { IsAbsoluteUri: true } && string.Equals(address.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal);

    /// <summary>
    /// An absolute HTTPS address without user information, query or fragment. The text as given is checked
    /// for '?' and '#' as well: an empty query or fragment parses to nothing and would slip past the rest.
    /// </summary>
    public static bool IsPlain([NotNullWhen(true)] Uri? address) =>
        IsHttps(address)
        && address.UserInfo.Length == 0
        && address.Query.Length == 0
        && address.Fragment.Length == 0
        && address.OriginalString.IndexOfAny(['?', '#']) < 0;

    /// <summary>A plain address whose path ends with '/' when <paramref name="directory"/> is set.</summary>
    public static bool IsPlain([NotNullWhen(true)] Uri? address, bool directory) =>
        IsPlain(address) && (!directory || address.AbsolutePath.EndsWith('/'));

    /// <summary>
    /// A plain address of a release file or directory: a host, no '%' in the text as given nor in its escaped
    /// form (escapes could hide separators or dot segments from the path checks that follow), and a path that
    /// ends with '/' exactly when it names a directory.
    /// </summary>
    public static bool IsRelease([NotNullWhen(true)] Uri? address, bool directory) =>
        IsPlain(address)
        && address.IdnHost.Length > 0
        && !address.OriginalString.Contains('%', StringComparison.Ordinal)
        && !address.AbsoluteUri.Contains('%', StringComparison.Ordinal)
        && address.AbsolutePath.EndsWith('/') == directory;

    /// <summary>A plain address of a server's origin: a host, perhaps a port, and the bare path "/".</summary>
    public static bool IsOrigin([NotNullWhen(true)] Uri? address) =>
        IsPlain(address) && address.Host.Length > 0 && address.AbsolutePath == "/";

    /// <summary>The text parsed as a plain address (see <see cref="IsPlain(Uri?, bool)"/>), or false.</summary>
    public static bool TryParse(string? text, bool directory, [NotNullWhen(true)] out Uri? address) =>
        Uri.TryCreate(text, UriKind.Absolute, out address) && IsPlain(address, directory);
}
