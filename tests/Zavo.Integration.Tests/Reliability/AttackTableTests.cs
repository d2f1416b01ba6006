using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Web;
using Zavo.Integration.Tests.Crypto;
using Zavo.Integration.Tests.Install;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.Shell.Crypto;
using Zavo.Shell.Install;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// A hostile server or network over a device that already runs a good release: each row serves one attack and
/// asserts the refusal and that the running release, the journal, the kept content descriptor and every stored
/// file stay as they were.
/// </summary>
public sealed class AttackTableTests
{
    private const long DaySeconds = 24 * 60 * 60;

    private static readonly Lazy<ReleaseSigningKey> OtherKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    [Theory]
    [InlineData("code-descriptor-signed-by-another-key", HotInstallStep.Descriptor)]
    [InlineData("content-descriptor-signed-by-another-key", HotInstallStep.Content)]
    [InlineData("rollback-to-a-lower-sequence", HotInstallStep.Descriptor)]
    [InlineData("content-bound-to-other-code", HotInstallStep.Content)]
    public void RefusesTheAttackAndKeepsTheRunningReleaseAndItsRecords(string attack, string step)
    {
        using var world = new InstallWorld();

        // An older release, once served and signed, and the good one the device runs above it.
        var old = world.Publish();
        var oldCode = File.ReadAllText(Served(world, ReleaseLayout.CodeEnvelope));
        var (next, kept) = RunGoodThenPublish(world);
        switch (attack)
        {
            case "code-descriptor-signed-by-another-key":
                Resign(world, ReleaseLayout.CodeEnvelope);
                break;
            case "content-descriptor-signed-by-another-key":
                Resign(world, ReleaseLayout.ContentEnvelope);
                break;
            case "rollback-to-a-lower-sequence":
                File.WriteAllText(Served(world, ReleaseLayout.CodeEnvelope), oldCode);
                break;
            case "content-bound-to-other-code":
                File.WriteAllBytes(Served(world, ReleaseLayout.ContentEnvelope), old.ContentEnvelope);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(attack));
        }

        var result = world.Install();

        AssertRefused(world, result, step, HotTelemetryCodes.IntegrityFail, HotReleaseFailureText.Integrity);
        Assert.IsType<InvalidDataException>(result.Error);
        kept.AssertKept(result, next);
    }

    /// <summary>
    /// A body that never ends is cut at the file's signed size, not by the time-out (the generic text, not the network
    /// one); a drip too slow to finish within the request time-out ends there, as a network failure.
    /// </summary>
    [Theory]
    [InlineData(FaultProxyMode.Endless, ReleaseFileKind.Assembly, HotInstallStep.Code, HotReleaseFailureText.Generic)]
    [InlineData(FaultProxyMode.Endless, ReleaseFileKind.Bundle, HotInstallStep.Content, HotReleaseFailureText.Generic)]
    [InlineData(FaultProxyMode.Endless, ReleaseFileKind.DataFile, HotInstallStep.Content, HotReleaseFailureText.Generic)]
    [InlineData(FaultProxyMode.SlowDrip, ReleaseFileKind.Assembly, HotInstallStep.Code, HotReleaseFailureText.Network)]
    [InlineData(FaultProxyMode.SlowDrip, ReleaseFileKind.Bundle, HotInstallStep.Content, HotReleaseFailureText.Network)]
    public void RefusesEndlessDataAtTheSignedSizeAndEndsSlowRetrievalAtTheTimeOut(FaultProxyMode mode, ReleaseFileKind kind, string step, string text)
    {
        using var proxied = new ProxiedWorld();
        var (next, kept) = RunGoodThenPublish(proxied.World);
        proxied.Arm(mode, kind);

        var result = proxied.World.Install();

        Assert.Equal(1, proxied.Proxy.Applied);
        AssertRefused(proxied.World, result, step, HotTelemetryCodes.DownloadFail, text);
        kept.AssertKept(result, next);
    }

    /// <summary>
    /// A content descriptor signed with the trusted key, bound to the served code and otherwise the publisher's own,
    /// with one more file entry whose path only the path rules refuse.
    /// </summary>
    [Theory]
    [InlineData("GameData/../../x.json")]
    [InlineData("bundles/../../x.bundle")]
    [InlineData("../x.json")]
    [InlineData("/GameData/x.json")]
    [InlineData("GameData\\..\\..\\x.json")]
    [InlineData("C:/GameData/x.json")]
    [InlineData("GameData/Items.json")]
    [InlineData("bundles/UI.bundle")]
    public void RejectsTraversalAndCaseTricksInContentPaths(string path)
    {
        using var world = new InstallWorld();
        var (next, kept) = RunGoodThenPublish(world);
        var served = Payload(File.ReadAllText(Served(world, ReleaseLayout.ContentEnvelope)));
        var builder = HotContentDescriptorBuilder.ForSignedCode(File.ReadAllText(Served(world, ReleaseLayout.CodeEnvelope)));
        foreach (var (name, value) in served)
        {
            builder.Set(name, value?.DeepClone());
        }

        // The trick copies an entry of the same kind, so its size, digest and kind are all a real file's.
        var kind = path.Contains("bundle", StringComparison.OrdinalIgnoreCase) ? "bundle" : "data";
        var twin = served["files"]!.AsArray().First(f => (string?)f!["kind"] == kind)!.DeepClone();
        twin["path"] = path;
        twin["dependencies"] = new JsonArray();
        File.WriteAllText(Served(world, ReleaseLayout.ContentEnvelope), builder.Add("files", twin).Sign(InstallWorld.SigningKey));

        var result = world.Install();

        AssertRefused(world, result, HotInstallStep.Content, HotTelemetryCodes.IntegrityFail, HotReleaseFailureText.Integrity);
        Assert.Equal("İçerik dosyası geçersiz veya tekrarlı.", Assert.IsType<InvalidDataException>(result.Error).Message);
        kept.AssertKept(result, next);
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(world.Device)!, "x.*", SearchOption.AllDirectories));
    }

    /// <summary>The journal and the running release's code directory replaced by links to copies elsewhere: the journal refuses to follow them, and the links stay.</summary>
    [Theory]
    [InlineData("journal")]
    [InlineData("release-directory")]
    public void RefusesALinkPlantedOnTheJournalsWay(string planted)
    {
        using var world = new InstallWorld();
        var good = world.Publish();
        Assert.True(world.Install().Succeeded);
        var next = world.Publish();
        var elsewhere = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(world.Device)!, "elsewhere")).FullName;
        var link = planted == "journal"
            ? RunningRelease.JournalPath(world)
            : Path.Combine(world.CodeCache, "R" + good.Sequence.ToString("D9", CultureInfo.InvariantCulture));
        var target = Path.Combine(elsewhere, Path.GetFileName(link));
        if (planted == "journal")
        {
            File.Move(link, target);
            File.CreateSymbolicLink(link, target);
        }
        else
        {
            Directory.Move(link, target);
            Directory.CreateSymbolicLink(link, target);
        }

        var kept = RunningRelease.Take(world, good);

        var result = world.Install();

        AssertRefused(world, result, HotInstallStep.Descriptor, HotTelemetryCodes.IntegrityFail, HotReleaseFailureText.Integrity);
        Assert.Equal("Aktivasyon yolu sembolik bağlantı içeriyor.", Assert.IsType<InvalidDataException>(result.Error).Message);
        kept.AssertKept(result, next);
        Assert.Equal(target, new FileInfo(link).LinkTarget);
    }

    /// <summary>A key request caught on the wire and sent again is refused by the key service; the device's own next request still gets its key.</summary>
    [Fact]
    public void RejectsAReplayedKeyRequest()
    {
        using var proxied = new ProxiedWorld();
        var world = proxied.World;
        world.Publish(encrypted: true);
        Assert.True(world.Install().Succeeded);
        var captured = Assert.Single(KeyRequests(proxied));

        var replayed = FetchKey(world, new Uri(world.BaseUri, captured));

        Assert.Equal(409, replayed.Status);
        Assert.Null(replayed.Body);
        var next = world.Publish(encrypted: true);
        var result = world.Install();
        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(next.Sequence, world.ActiveSequence());
        Assert.NotEqual(Query(captured)[HotKeyRequest.NonceParameter], Query(KeyRequests(proxied)[^1])[HotKeyRequest.NonceParameter]);
        CacheAudit.AssertSound(world);
    }

    /// <summary>A key request whose MAC was changed on the way is refused; the install fails as a key failure and decrypts nothing.</summary>
    [Fact]
    public void RejectsAWrongRequestMac()
    {
        using var proxied = new ProxiedWorld();
        var (next, kept) = RunGoodThenPublish(proxied.World, encrypted: true);
        proxied.Proxy.ArmRequestRewrite(IsKeyRequest, FlipLastMacDigit);

        var result = proxied.World.Install();

        Assert.Equal(1, proxied.Proxy.Applied);
        AssertRefused(proxied.World, result, HotInstallStep.Code, HotTelemetryCodes.KeyFail, HotReleaseFailureText.Generic);
        Assert.Equal("Yama anahtarı alınamadı (durum 403).", Assert.IsType<HotPatchKeyException>(result.Error).Message);
        Assert.Single(KeyRequests(proxied));
        kept.AssertKept(result, next);
    }

    /// <summary>A device clock hours off: the key service answers with its time, and one retry with it gets the key.</summary>
    [Fact]
    public void RetriesOnceWithTheServersTimeWhenTheDeviceClockIsOff()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var proxied = new ProxiedWorld(new FixedClock(now - (3 * 60 * 60)));
        var world = proxied.World;
        world.Publish();
        Assert.True(world.Install().Succeeded);
        var next = world.Publish(encrypted: true);

        var result = world.Install();

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal(next.Sequence, world.ActiveSequence());
        var sent = KeyRequests(proxied).Select(r => long.Parse(Query(r)[HotKeyRequest.TimeParameter]!, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, sent.Length);
        Assert.Equal(now - (3 * 60 * 60), sent[0]);
        Assert.InRange(sent[1], now - 10, now + 60);
        CacheAudit.AssertSound(world);
    }

    /// <summary>A device clock days off and a key service whose time is kept from the device: no retry, a key failure.</summary>
    [Fact]
    public void RejectsAClockDaysOffWhenTheServerHidesItsTime()
    {
        using var proxied = new ProxiedWorld(new FixedClock(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - (3 * DaySeconds)));
        var (next, kept) = RunGoodThenPublish(proxied.World, encrypted: true);
        proxied.Proxy.DropResponseHeader(HotReleasePaths.ServerTimeHeader);

        var result = proxied.World.Install();

        AssertRefused(proxied.World, result, HotInstallStep.Code, HotTelemetryCodes.KeyFail, HotReleaseFailureText.Generic);
        Assert.Equal("Yama anahtarı alınamadı (durum 401).", Assert.IsType<HotPatchKeyException>(result.Error).Message);
        Assert.Single(KeyRequests(proxied));
        kept.AssertKept(result, next);
    }

    /// <summary>Publishes and installs a good (plain) release, then publishes the next one for the attack to serve.</summary>
    private static (InstallWorld.Published Next, RunningRelease Kept) RunGoodThenPublish(InstallWorld world, bool encrypted = false)
    {
        var good = world.Publish();
        var installed = world.Install();
        Assert.True(installed.Succeeded, installed.Error?.ToString());
        var next = world.Publish(encrypted);
        return (next, RunningRelease.Take(world, good));
    }

    private static void AssertRefused(InstallWorld world, HotReleaseInstallResult result, string step, string code, string text)
    {
        Assert.False(result.Succeeded);
        Assert.Equal(step, result.FailedStep);
        Assert.Equal(code, HotLaunchPlanner.ClassifyFailure(result.Error, world.Installer.RestartRequired, result.FailedStep));
        Assert.Equal(text, HotReleaseFailureText.ForUser(result.Error, world.Installer.RestartRequired));
    }

    private static string Served(InstallWorld world, string name) => Path.Combine(world.ServedRoot, name);

    private static byte[] PayloadBytes(string envelope)
    {
        using var json = JsonDocument.Parse(envelope);
        return Convert.FromBase64String(json.RootElement.GetProperty("payload").GetString()!);
    }

    private static JsonObject Payload(string envelope) => JsonNode.Parse(PayloadBytes(envelope))!.AsObject();

    /// <summary>The served envelope's own payload, signed again by a key the device does not know.</summary>
    private static void Resign(InstallWorld world, string name) =>
        File.WriteAllText(Served(world, name), ReleaseEnvelope.Sign(OtherKey.Value, PayloadBytes(File.ReadAllText(Served(world, name)))));

    private static bool IsKeyRequest(string path) => path.StartsWith(HotReleasePaths.KeyPath + "?", StringComparison.Ordinal);

    private static string[] KeyRequests(ProxiedWorld proxied) => [.. proxied.Proxy.Paths.Where(IsKeyRequest)];

    private static System.Collections.Specialized.NameValueCollection Query(string pathAndQuery) =>
        HttpUtility.ParseQueryString(pathAndQuery[(pathAndQuery.IndexOf('?', StringComparison.Ordinal) + 1)..]);

    /// <summary>The request with the last hexadecimal digit of its MAC (the query's last field) changed.</summary>
    private static string FlipLastMacDigit(string pathAndQuery) =>
        pathAndQuery[..^1] + (pathAndQuery[^1] == '0' ? '1' : '0');

    /// <summary>One key request sent straight to the key service, as an eavesdropper would.</summary>
    private static HotKeyHttpResult FetchKey(InstallWorld world, Uri url)
    {
        HotKeyHttpResult? answer = null;
        world.Run(Fetch());
        return answer!;

        IEnumerator Fetch()
        {
            yield return new HttpKeyFetcher(EngineHotHttp.Instance).Get(url, result => answer = result);
        }
    }
}
