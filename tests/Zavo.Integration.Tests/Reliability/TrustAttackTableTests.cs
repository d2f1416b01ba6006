using Zavo.Integration.Tests.Install;
using Zavo.Release.Signing;
using Zavo.Shell.Install;
using Zavo.Shell.Policy;
using Zavo.Shell.Trust;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// Attacks on the device's trust in signing keys and on the freshness of what the server serves, against the
/// real server: each row asserts the refusal and the state after it (trusted version, stored trust, running
/// release, journal and stored files), and what the launcher would do next.
/// </summary>
public sealed class TrustAttackTableTests
{
    private static readonly Lazy<ReleaseSigningKey> RotatedKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));
    private static readonly Lazy<ReleaseSigningKey> AttackerKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));
    private static readonly Lazy<ReleaseSigningKey> TimestampKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    private static ReleaseSigningKey BuiltIn => InstallWorld.SigningKey;

    /// <summary>
    /// The device runs a good release and trusts version 2 (the built-in key, the timestamp key); the server then
    /// serves the next release with a fresh timestamp, and one attack on top. Nothing the device holds changes.
    /// </summary>
    [Theory]
    [InlineData("rotation-by-an-attackers-key", "Güven belgesi güvenilen anahtarlarca imzalanmamış.")]
    [InlineData("replayed-older-trust-document", "Güven belgesi sürümü bir sonraki sürüm değil.")]
    [InlineData("version-skipped", "Güven belgesi sürümü bir sonraki sürüm değil.")]
    [InlineData("trust-document-without-keys", "Güven belgesi anahtar listesi geçersiz.")]
    [InlineData("trust-document-above-its-bound", "Güven belgesi boş veya boyut sınırını aşıyor.")]
    [InlineData("new-key-not-proven", "Güven belgesi kendi anahtarlarınca imzalanmamış.")]
    public void RefusesABadTrustDocumentAndKeepsTheStoredTrust(string attack, string message)
    {
        using var world = FreshWorld();
        var (next, kept) = RunGoodThenPublish(world);
        var served = File.ReadAllText(TrustRotation.DocumentPath(world.ServedRoot, 2));
        switch (attack)
        {
            case "rotation-by-an-attackers-key":
                Serve(world, Document(3, [AttackerKey.Value.PublicKeyXml]).SignAll([AttackerKey.Value]), 3);
                break;
            case "replayed-older-trust-document":
                Serve(world, served, 3);
                break;
            case "version-skipped":
                Serve(world, Document(4, [BuiltIn.PublicKeyXml]).SignAll([BuiltIn]), 3);
                break;
            case "trust-document-without-keys":
                Serve(world, Document(3, []).Set("threshold", 0).SignAll([BuiltIn]), 3);
                break;
            case "trust-document-above-its-bound":
                Serve(world, Document(3, [BuiltIn.PublicKeyXml]).Set("padding", new string('x', HotTrustDocument.MaxEnvelopeBytes)).SignAll([BuiltIn]), 3);
                break;
            case "new-key-not-proven":
                Serve(world, Document(3, [BuiltIn.PublicKeyXml, AttackerKey.Value.PublicKeyXml]).SignAll([BuiltIn]), 3);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(attack));
        }

        var stored = File.ReadAllBytes(world.TrustFile);

        var result = world.Install();

        AssertRefused(world, result, HotInstallStep.Trust, HotTelemetryCodes.IntegrityFail, message);
        Assert.Equal(2, world.Trust!.Current.Version);
        Assert.Equal(stored, File.ReadAllBytes(world.TrustFile));
        kept.AssertKept(result, next);
        world.Restart();
        Assert.Equal(2, world.Trust!.Current.Version);
    }

    /// <summary>
    /// Timestamps that do not vouch for the served release: the release is refused as stale, nothing is stored,
    /// and the launcher runs the last good release instead, which works.
    /// </summary>
    [Theory]
    [InlineData("frozen-server-serving-yesterdays-timestamp", HotInstallStep.Trust, "Zaman damgasının süresi dolmuş.")]
    [InlineData("timestamp-naming-other-descriptors", HotInstallStep.Descriptor, "Zaman damgası başka bir descriptor'ı adlandırıyor.")]
    [InlineData("timestamp-naming-other-content", HotInstallStep.Content, "Zaman damgası başka bir descriptor'ı adlandırıyor.")]
    [InlineData("timestamp-from-the-future", HotInstallStep.Trust, "Zaman damgası gelecekten geliyor.")]
    [InlineData("timestamp-signed-by-an-unlisted-key", HotInstallStep.Trust, "Zaman damgası imzası doğrulanamadı.")]
    [InlineData("timestamp-missing", HotInstallStep.Trust, "Zaman damgası yok.")]
    public void RefusesAStaleReleaseAndFallsBackToTheLastGoodOne(string attack, string step, string message)
    {
        using var world = FreshWorld();
        var good = world.Publish();
        world.SignTimestamp();
        Assert.True(world.Install().Succeeded);
        var goodDigests = TimestampBuilder.LiveDigests(world.ServedRoot)!.Value;
        var next = world.Publish();
        var live = TimestampBuilder.LiveDigests(world.ServedRoot)!.Value;
        var now = DateTimeOffset.UtcNow;
        switch (attack)
        {
            case "frozen-server-serving-yesterdays-timestamp":
                ServeTimestamp(world, new TimestampBuilder(now.AddHours(-25), TimestampBuilder.DefaultLifetime, live.Code, live.Content).Sign(TimestampKey.Value));
                break;
            case "timestamp-naming-other-descriptors":
                ServeTimestamp(world, new TimestampBuilder(now, TimestampBuilder.DefaultLifetime, goodDigests.Code, goodDigests.Content).Sign(TimestampKey.Value));
                break;
            case "timestamp-naming-other-content":
                ServeTimestamp(world, new TimestampBuilder(now, TimestampBuilder.DefaultLifetime, live.Code, goodDigests.Content).Sign(TimestampKey.Value));
                break;
            case "timestamp-from-the-future":
                ServeTimestamp(world, new TimestampBuilder(now.AddHours(1), TimestampBuilder.DefaultLifetime, live.Code, live.Content).Sign(TimestampKey.Value));
                break;
            case "timestamp-signed-by-an-unlisted-key":
                ServeTimestamp(world, new TimestampBuilder(now, TimestampBuilder.DefaultLifetime, live.Code, live.Content).Sign(AttackerKey.Value));
                break;
            case "timestamp-missing":
                File.Delete(Path.Combine(world.ServedRoot, Zavo.Shell.Transfer.HotReleasePaths.TimestampName));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(attack));
        }

        var kept = RunningRelease.Take(world, good);

        var result = world.Install();

        AssertRefused(world, result, step, HotTelemetryCodes.StaleRelease, message);
        Assert.IsType<HotStaleReleaseException>(result.Error);
        kept.AssertKept(result, next);
        var hasLastGood = world.Installer.HasLastGoodContent(world.ContentCache, world.Request());
        Assert.Equal(HotNextAction.FallbackToLastKnownGood, HotLaunchPlanner.PlanAfterInstall(result.Error, false, hasLastGood, hasLastGood));
        var fallback = world.Fallback();
        Assert.True(fallback.Succeeded, fallback.Error?.ToString());
        Assert.Equal(good.Sequence, world.ActiveSequence());
    }

    /// <summary>After a rotation that removes the built-in key, the key can sign nothing new; the rotated key still can.</summary>
    [Fact]
    public void RefusesANewReleaseSignedByARevokedKey()
    {
        using var world = FreshWorld();
        world.Publish();
        world.SignTimestamp();
        Assert.True(world.Install().Succeeded);
        Serve(world, Document(3, [RotatedKey.Value.PublicKeyXml]).SignAll([BuiltIn, RotatedKey.Value]), 3);
        var good = world.Publish(signer: RotatedKey.Value);
        world.SignTimestamp();
        var installed = world.Install();
        Assert.True(installed.Succeeded, installed.Error?.ToString());

        // Whoever still holds the revoked key publishes, and even gets the server to vouch for it.
        var next = world.Publish(signer: BuiltIn);
        world.SignTimestamp();
        var stored = File.ReadAllBytes(world.TrustFile);
        var kept = RunningRelease.Take(world, good);

        var result = world.Install();

        AssertRefused(world, result, HotInstallStep.Descriptor, HotTelemetryCodes.IntegrityFail, "Hot kod descriptor imzası doğrulanamadı.");
        Assert.Equal(3, world.Trust!.Current.Version);
        Assert.Equal(stored, File.ReadAllBytes(world.TrustFile));
        kept.AssertKept(result, next);
    }

    /// <summary>
    /// A release the device holds, signed by a key a new version removes: served again it is refused, and the
    /// journal's record of it, still authentic, keeps its sequence as the floor but is no fallback any more.
    /// </summary>
    [Fact]
    public void RefusesACachedReleaseSignedByARevokedKeyAndLeavesNoFallback()
    {
        using var world = FreshWorld();
        var good = world.Publish();
        world.SignTimestamp();
        Assert.True(world.Install().Succeeded);
        Assert.True(world.Installer.HasLastGoodContent(world.ContentCache, world.Request()));
        var journal = File.ReadAllBytes(RunningRelease.JournalPath(world));
        Serve(world, Document(3, [RotatedKey.Value.PublicKeyXml]).SignAll([BuiltIn, RotatedKey.Value]), 3);
        var module = world.Loader.ActiveModule;

        var result = world.Install();

        AssertRefused(world, result, HotInstallStep.Descriptor, HotTelemetryCodes.IntegrityFail, "Hot kod descriptor imzası doğrulanamadı.");
        Assert.Equal(3, world.Trust!.Current.Version);
        Assert.Same(module, world.Loader.ActiveModule);
        Assert.Equal(journal, File.ReadAllBytes(RunningRelease.JournalPath(world)));
        var state = world.Journal.ReadVerified();
        Assert.False(state.HasActivation);
        Assert.Equal(good.Sequence, state.HighestAcceptedSequence);
        Assert.False(world.Installer.HasLastGoodContent(world.ContentCache, world.Request()));
        Assert.Equal("Son çalışan sürüm kaydı yok.", world.Fallback().Error?.Message);
        CacheAudit.AssertSound(world);
    }

    /// <summary>
    /// Release N signed by the built-in key A; version 2, made as "keys rotate" makes it, adds B and removes A;
    /// release N+1 signed by B installs on a device built with A only, and the trust survives a restart.
    /// </summary>
    [Fact]
    public void RotatesFromTheBuiltInKeyToANewOneEndToEnd()
    {
        using var world = new InstallWorld(trust: DeviceTrust.Documents);
        var first = world.Publish();
        Assert.True(world.Install().Succeeded);
        var current = TrustRotation.Current(world.ServedRoot, InstallWorld.PublicKey);
        var (envelope, rotated) = TrustRotation.Next(current, [RotatedKey.Value.PublicKeyXml], 1, [], [BuiltIn, RotatedKey.Value]);
        TrustRotation.Write(world.ServedRoot, rotated.Version, envelope);
        var second = world.Publish(signer: RotatedKey.Value);

        var result = world.Install();

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(second.Sequence, world.ActiveSequence());
        Assert.Equal(2, world.Trust!.Current.Version);
        Assert.Equal([RotatedKey.Value.PublicKeyXml], world.Trust.Current.Keys);
        Assert.True(first.Sequence < second.Sequence);
        world.Restart();
        Assert.Equal(2, world.Trust!.Current.Version);
        Assert.Equal(second.Sequence, world.Journal.ReadVerified().LastKnownGood?.Sequence);
        Assert.True(world.Installer.HasLastGoodContent(world.ContentCache, world.Request()));
    }

    /// <summary>A device running a good release, trusting version 2 (the built-in key and the timestamp key), with the next release published and vouched for.</summary>
    private static (InstallWorld.Published Next, RunningRelease Kept) RunGoodThenPublish(InstallWorld world)
    {
        var good = world.Publish();
        world.SignTimestamp();
        var installed = world.Install();
        Assert.True(installed.Succeeded, installed.Error?.ToString());
        var next = world.Publish();
        world.SignTimestamp();
        return (next, RunningRelease.Take(world, good));
    }

    /// <summary>A device that needs fresh timestamps, and a server whose version 2 lists the built-in key and the timestamp key.</summary>
    private static InstallWorld FreshWorld()
    {
        var world = new InstallWorld(trust: DeviceTrust.Fresh, timestampKey: TimestampKey.Value);
        Serve(world, Document(2, [BuiltIn.PublicKeyXml]).SignAll([BuiltIn]), 2);
        return world;
    }

    private static TrustDocumentBuilder Document(long version, IReadOnlyList<string> keys) =>
        new(version, keys, 1, [TimestampKey.Value.PublicKeyXml]);

    /// <summary>Serves <paramref name="envelope"/> where the device looks for version <paramref name="version"/>.</summary>
    private static void Serve(InstallWorld world, string envelope, long version)
    {
        var path = TrustRotation.DocumentPath(world.ServedRoot, version);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, envelope);
    }

    private static void ServeTimestamp(InstallWorld world, string envelope) =>
        File.WriteAllText(Path.Combine(world.ServedRoot, Zavo.Shell.Transfer.HotReleasePaths.TimestampName), envelope);

    private static void AssertRefused(InstallWorld world, HotReleaseInstallResult result, string step, string code, string message)
    {
        Assert.False(result.Succeeded);
        Assert.Equal(step, result.FailedStep);
        Assert.Equal(message, result.Error?.Message);
        Assert.Equal(code, HotLaunchPlanner.ClassifyFailure(result.Error, world.Installer.RestartRequired, result.FailedStep));
    }
}
