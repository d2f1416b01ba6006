using System.Globalization;
using System.Text.Json;
using Zavo.Integration.Tests.Install;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.Shell.Install;
using Zavo.Shell.Policy;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// A hostile server over a device that already runs a good release: each row serves one attack and asserts the
/// refusal and that the running release, the journal and the kept content descriptor stay as they were.
/// </summary>
public sealed class AttackTableTests : IDisposable
{
    private static readonly Lazy<ReleaseSigningKey> OtherKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    private readonly InstallWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("code-descriptor-signed-by-another-key", HotInstallStep.Descriptor)]
    [InlineData("content-descriptor-signed-by-another-key", HotInstallStep.Content)]
    [InlineData("rollback-to-a-lower-sequence", HotInstallStep.Descriptor)]
    [InlineData("content-bound-to-other-code", HotInstallStep.Content)]
    public void RefusesTheAttackAndKeepsTheRunningReleaseAndItsRecords(string attack, string step)
    {
        // An older release, once served and signed, and the good one the device runs above it.
        var old = _world.Publish();
        var oldCode = File.ReadAllText(Served(ReleaseLayout.CodeEnvelope));
        var good = _world.Publish();
        Assert.True(_world.Install().Succeeded);
        var next = _world.Publish();
        switch (attack)
        {
            case "code-descriptor-signed-by-another-key":
                Resign(ReleaseLayout.CodeEnvelope);
                break;
            case "content-descriptor-signed-by-another-key":
                Resign(ReleaseLayout.ContentEnvelope);
                break;
            case "rollback-to-a-lower-sequence":
                File.WriteAllText(Served(ReleaseLayout.CodeEnvelope), oldCode);
                break;
            case "content-bound-to-other-code":
                File.WriteAllBytes(Served(ReleaseLayout.ContentEnvelope), old.ContentEnvelope);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(attack));
        }

        var journal = File.ReadAllBytes(Path.Combine(_world.Device, "activation.json"));
        var running = _world.Loader.ActiveModule;

        var result = _world.Install();

        Assert.IsType<InvalidDataException>(result.Error);
        Assert.Equal(step, result.FailedStep);
        Assert.Equal(HotTelemetryCodes.IntegrityFail, HotLaunchPlanner.ClassifyFailure(result.Error, _world.Installer.RestartRequired, result.FailedStep));
        Assert.Equal(HotReleaseFailureText.Integrity, HotReleaseFailureText.ForUser(result.Error, _world.Installer.RestartRequired));
        Assert.Same(running, _world.Loader.ActiveModule);
        Assert.Equal(good.Sequence, _world.ActiveSequence());
        Assert.Equal(journal, File.ReadAllBytes(Path.Combine(_world.Device, "activation.json")));
        Assert.Equal(good.ContentEnvelope, File.ReadAllBytes(_world.LastGoodFile));
        Assert.DoesNotContain("C" + next.Sequence.ToString(CultureInfo.InvariantCulture), _world.ContentEntries());
        Assert.False(_world.Installer.RestartRequired);
        CacheAudit.AssertSound(_world);
    }

    private string Served(string name) => Path.Combine(_world.ServedRoot, name);

    /// <summary>The served envelope's own payload, signed again by a key the device does not know.</summary>
    private void Resign(string name)
    {
        using var envelope = JsonDocument.Parse(File.ReadAllText(Served(name)));
        var payload = Convert.FromBase64String(envelope.RootElement.GetProperty("payload").GetString()!);
        File.WriteAllText(Served(name), ReleaseEnvelope.Sign(OtherKey.Value, payload));
    }
}
