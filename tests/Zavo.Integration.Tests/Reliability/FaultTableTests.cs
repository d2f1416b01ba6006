using Zavo.Shell.Install;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>Every network fault against every kind of release file, through a proxy in front of the real release server.</summary>
public sealed class FaultTableTests
{
    public static TheoryData<FaultProxyMode, ReleaseFileKind, bool> Cases()
    {
        var cases = new TheoryData<FaultProxyMode, ReleaseFileKind, bool>();
        foreach (var mode in Enum.GetValues<FaultProxyMode>().Where(m => m != FaultProxyMode.None))
        {
            foreach (var kind in Enum.GetValues<ReleaseFileKind>())
            {
                cases.Add(mode, kind, false);

                // The long run also damages every answer of the kind, not only the first.
                if (LongRun.Enabled && !IsHandshake(mode))
                {
                    cases.Add(mode, kind, true);
                }
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFaultedInstallFailsWithItsCodeAndTextThenACleanRunSucceedsOverSoundCaches(FaultProxyMode mode, ReleaseFileKind kind, bool always)
    {
        using var proxied = new ProxiedWorld();
        var world = proxied.World;
        var release = world.Publish(ProxiedWorld.Encrypted(kind));
        if (IsHandshake(mode))
        {
            proxied.Proxy.ArmHandshake(FirstRequestOf(kind), cut: mode == FaultProxyMode.HandshakeCut);
        }
        else
        {
            proxied.Proxy.Arm(mode, path => ProxiedWorld.Matches(kind, path), always);
        }

        var faulted = world.Install();

        // A run that failed before the armed request ever went out says how, for the load-dependent cases.
        Assert.True(proxied.Proxy.Applied == 1, "Applied " + proxied.Proxy.Applied + "; the install ended with " + faulted.FailedStep + ": " + faulted.Error);
        var (step, code, text) = Expected(mode, kind);
        Assert.False(faulted.Succeeded);
        Assert.Equal(step, faulted.FailedStep);
        Assert.Equal(code, HotLaunchPlanner.ClassifyFailure(faulted.Error, world.Installer.RestartRequired, faulted.FailedStep));
        Assert.Equal(text, HotReleaseFailureText.ForUser(faulted.Error, world.Installer.RestartRequired));
        Assert.Null(world.Loader.ActiveModule);
        Assert.False(world.Journal.ReadVerified().HasActivation);
        Assert.False(File.Exists(world.LastGoodFile));
        CacheAudit.AssertSound(world);

        proxied.Proxy.Disarm();
        var clean = world.Install();

        Assert.True(clean.Succeeded, clean.Error?.ToString());
        Assert.Equal(release.Sequence, world.ActiveSequence());
        Assert.Contains("Town-" + release.Sequence, world.SceneRoots());
        Assert.Equal(release.Sequence, world.Journal.ReadVerified().LastKnownGood!.Sequence);
        CacheAudit.AssertSound(world);
    }

    private static bool IsHandshake(FaultProxyMode mode) => mode is FaultProxyMode.TlsFailure or FaultProxyMode.HandshakeCut;

    /// <summary>
    /// Where the install stops, its telemetry code and the player's text. Any failure of the key request is a key
    /// failure; the installer turns any failed transfer of the content descriptor into its integrity failure; a body
    /// longer than a file's signed size is refused by the transfer's size limit as soon as it is announced or arrives, and
    /// a body without end by the limit of whatever file it stands for.
    /// </summary>
    private static (string Step, string Code, string Text) Expected(FaultProxyMode mode, ReleaseFileKind kind)
    {
        var step = kind switch
        {
            ReleaseFileKind.CodeDescriptor => HotInstallStep.Descriptor,
            ReleaseFileKind.Assembly or ReleaseFileKind.Container or ReleaseFileKind.KeyAnswer => HotInstallStep.Code,
            _ => HotInstallStep.Content,
        };
        var sizeBound = kind is ReleaseFileKind.Assembly or ReleaseFileKind.Container or ReleaseFileKind.Bundle or ReleaseFileKind.DataFile;
        if (kind == ReleaseFileKind.KeyAnswer)
        {
            return (step, HotTelemetryCodes.KeyFail, HotReleaseFailureText.Generic);
        }

        if (kind == ReleaseFileKind.ContentDescriptor
            || mode is FaultProxyMode.Truncate or FaultProxyMode.FlipByte
            || (mode == FaultProxyMode.ExtraBytes && !sizeBound))
        {
            return (step, HotTelemetryCodes.IntegrityFail, HotReleaseFailureText.Integrity);
        }

        var refusedBySize = mode == FaultProxyMode.Endless || (sizeBound && mode is FaultProxyMode.ExtraBytes or FaultProxyMode.WrongContentLength);
        return (step, HotTelemetryCodes.DownloadFail, refusedBySize ? HotReleaseFailureText.Generic : HotReleaseFailureText.Network);
    }

    /// <summary>The number of the first request for <paramref name="kind"/> in a first install, each on its own connection.</summary>
    private static int FirstRequestOf(ReleaseFileKind kind) => kind switch
    {
        // Plain: code descriptor, assembly, content descriptor, the transfer index, the two bundles, the data file.
        // Encrypted: code descriptor, container, key request.
        ReleaseFileKind.CodeDescriptor => 0,
        ReleaseFileKind.Assembly or ReleaseFileKind.Container => 1,
        ReleaseFileKind.ContentDescriptor or ReleaseFileKind.KeyAnswer => 2,
        ReleaseFileKind.Bundle => 4,
        ReleaseFileKind.DataFile => 6,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
