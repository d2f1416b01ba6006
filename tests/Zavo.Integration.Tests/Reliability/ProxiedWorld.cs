using Zavo.Integration.Tests.Install;
using Zavo.Shell.Platform;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// An install world whose device reaches the release server and its key service only through a
/// <see cref="FaultProxy"/>. The requests a stall or a drip is armed for get a time-out cut to
/// <see cref="TimeoutSeconds"/>, so they end fast; every other request keeps the client's own time-out,
/// which a loaded machine needs: a cut one ends sound requests too when the machine is slow.
/// </summary>
internal sealed class ProxiedWorld : IDisposable
{
    public const int TimeoutSeconds = 2;

    private FaultProxy? _proxy;
    private Func<Uri, bool> _capped = static _ => false;

    /// <summary>A world whose device clock is <paramref name="clock"/> (the engine's unless given).</summary>
    public ProxiedWorld(IHotClock? clock = null)
    {
        World = new InstallWorld(
            front: upstream => (_proxy = FaultProxy.Start(upstream)).BaseUri,
            http: new CappedTimeoutHttp(EngineHotHttp.Instance, TimeoutSeconds, uri => _capped(uri)),
            clock: clock);
    }

    public InstallWorld World { get; }

    public FaultProxy Proxy => _proxy!;

    /// <summary>
    /// Damages the answers to files of <paramref name="kind"/> as <see cref="FaultProxy.Arm"/> does; for a stall or a
    /// drip, the requests for them also get the short time-out until <see cref="Disarm"/>.
    /// </summary>
    public void Arm(FaultProxyMode mode, ReleaseFileKind kind, bool always = false)
    {
        Proxy.Arm(mode, path => Matches(kind, path), always);
        _capped = mode is FaultProxyMode.Stall or FaultProxyMode.SlowDrip ? uri => Matches(kind, uri.AbsolutePath) : static _ => false;
    }

    /// <summary>Stops every fault and gives every request the client's own time-out again.</summary>
    public void Disarm()
    {
        Proxy.Disarm();
        _capped = static _ => false;
    }

    /// <summary>Whether <paramref name="path"/> (below the proxy) is a file of <paramref name="kind"/>.</summary>
    public static bool Matches(ReleaseFileKind kind, string path) => kind switch
    {
        ReleaseFileKind.CodeDescriptor => path.EndsWith("/hot-code.json", StringComparison.Ordinal),
        ReleaseFileKind.ContentDescriptor => path.EndsWith("/hot-content.json", StringComparison.Ordinal),
        ReleaseFileKind.Assembly or ReleaseFileKind.Container => path.EndsWith(".dll", StringComparison.Ordinal),
        ReleaseFileKind.Bundle => path.Contains("/bundles/", StringComparison.Ordinal),
        ReleaseFileKind.DataFile => path.Contains("/GameData/", StringComparison.Ordinal),
        ReleaseFileKind.KeyAnswer => path.StartsWith(Zavo.Shell.Transfer.HotReleasePaths.KeyPath, StringComparison.Ordinal),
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
