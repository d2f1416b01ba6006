using Zavo.Integration.Tests.Install;
using Zavo.Shell.Platform;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// An install world whose device reaches the release server and its key service only through a
/// <see cref="FaultProxy"/>, with request time-outs cut to <see cref="TimeoutSeconds"/> so stalls end fast.
/// </summary>
internal sealed class ProxiedWorld : IDisposable
{
    public const int TimeoutSeconds = 2;

    private FaultProxy? _proxy;

    /// <summary>A world whose device clock is <paramref name="clock"/> (the engine's unless given).</summary>
    public ProxiedWorld(IHotClock? clock = null)
    {
        World = new InstallWorld(
            front: upstream => (_proxy = FaultProxy.Start(upstream)).BaseUri,
            http: new CappedTimeoutHttp(EngineHotHttp.Instance, TimeoutSeconds),
            clock: clock);
    }

    public InstallWorld World { get; }

    public FaultProxy Proxy => _proxy!;

    /// <summary>Whether <paramref name="path"/> (below the proxy) is a file of <paramref name="kind"/>.</summary>
    public static bool Matches(ReleaseFileKind kind, string path) => kind switch
    {
        ReleaseFileKind.CodeDescriptor => path.EndsWith("/hot-code.json", StringComparison.Ordinal),
        ReleaseFileKind.ContentDescriptor => path.EndsWith("/hot-content.json", StringComparison.Ordinal),
        ReleaseFileKind.Assembly or ReleaseFileKind.Container => path.EndsWith(".dll", StringComparison.Ordinal),
        ReleaseFileKind.Bundle => path.Contains("/bundles/", StringComparison.Ordinal),
        ReleaseFileKind.DataFile => path.Contains("/GameData/", StringComparison.Ordinal),
        ReleaseFileKind.KeyAnswer => path.StartsWith(Zavo.Shell.Transfer.HotReleaseServer.KeyPath, StringComparison.Ordinal),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The encrypted release kinds; the others are served in the clear.</summary>
    public static bool Encrypted(ReleaseFileKind kind) => kind is ReleaseFileKind.Container or ReleaseFileKind.KeyAnswer;

    public void Dispose()
    {
        World.Dispose();
        _proxy?.Dispose();
    }
}
