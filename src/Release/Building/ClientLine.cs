using Zavo.Engine.Platform;
using Zavo.Shell.Legacy;
using Zavo.Shell.Policy;

namespace Zavo.Release.Building;

/// <summary>
/// The client line a code release is built for: client ABI, platform, engine version and contract version,
/// checked on construction exactly as a client checks its own.
/// </summary>
public sealed class ClientLine
{
    /// <summary>A client line; the arguments are refused as a client refuses its own environment.</summary>
    /// <exception cref="ArgumentException">A value no client can have.</exception>
    public ClientLine(int clientAbi, string platform, string engineVersion, int contractVersion) =>
        Environment = new HotCodeEnvironment(clientAbi, platform, engineVersion, contractVersion, 0);

    /// <summary>The engine version this build of the release tools was made with, the default of a new release.</summary>
    public static string CurrentEngineVersion => Application.EngineVersion;

    /// <summary>The platform names a client can run under (letter case counts).</summary>
    public static IReadOnlyList<string> KnownPlatforms => NuIcerikGuncelleme.KnownPlatforms;

    public int ClientAbi => Environment.ClientAbi;

    public string Platform => Environment.Platform;

    public string EngineVersion => Environment.VemoVersion;

    public int ContractVersion => Environment.ContractVersion;

    /// <summary>The line as the client's own checks take it, with no sequence floor.</summary>
    internal HotCodeEnvironment Environment { get; }
}
