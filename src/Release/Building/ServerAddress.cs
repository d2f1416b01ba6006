using System.Diagnostics.CodeAnalysis;
using Zavo.Shell.Shared;

namespace Zavo.Release.Building;

/// <summary>The client's rule for a game server's address, for the release side's tools that talk to a server.</summary>
public static class ServerAddress
{
    /// <summary>The text parsed as an absolute https address without user information, query or fragment, or false.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? address) =>
        HotHttpsAddress.TryParse(text, directory: false, out address);
}
