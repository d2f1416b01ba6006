/*
 * Checks how the launcher starts: which configurations it accepts, what it shows when one does not
 * hold, and how it treats damaged state files. The data tables take a valid configuration and
 * change one part of it. WriteConfig stores the text and StartLauncher runs the launcher until it
 * has read it. A refused configuration ends on the panel with the retry button off, while an
 * accepted one starts an update that fails for want of a server. Further tests cover address
 * rules, the first two frames and one launcher per world.
 */
using System.Text.Json;
using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Shell.Install;
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>The launcher's first frame over configurations that do not hold, and what it keeps of its state files.</summary>
[Collection(LauncherCollection.Name)]
public sealed class NuRodUvizuvavStartupTests : LauncherTestBase
{
    /// <summary>
    /// The address is well formed but nothing here serves it, so an update that gets past the
    /// configuration fails at its first download.
    /// </summary>
    private static readonly Uri Root = new("https://127.0.0.1:9/rel/a/b/");

    /// <summary>
    /// Pairs a configuration with the message it must lead to. Each row departs from the valid one
    /// in a single respect, so the message tells which check refused it.
    /// </summary>
    public static TheoryData<string, string> BrokenConfigurations()
    {
        var valid = ValidSettings(Root);
        var target = valid.platforms![0]!;
        string Json(NuRodUvizuvav.Settings s) => JsonSerializer.Serialize(s);
        // In the row with two targets the second has nothing but a platform name, yet the message
        // is the one for repeated platforms: repetition is found before an entry is judged
        // incomplete. A release root without its final slash is refused like an http address.
        return new TheoryData<string, string>
        {
            { "null", "Başlatıcı sürüm bilgileri uyuşmuyor." },
            { Json(valid with { clientAbi = 3 }), "Başlatıcı sürüm bilgileri uyuşmuyor." },
            { Json(valid with { clientAbi = 6 }), "Başlatıcı sürüm bilgileri uyuşmuyor." },
            { Json(valid with { contractVersion = 2 }), "Başlatıcı sürüm bilgileri uyuşmuyor." },
            { Json(valid with { minimumSequence = -1 }), "Başlatıcı sürüm bilgileri uyuşmuyor." },
            { Json(valid with { vemo = Application.EngineVersion.ToUpperInvariant() + "x" }), "Başlatıcı sürüm bilgileri uyuşmuyor." },
            { Json(valid with { platforms = [target, new NuRodUvizuvav.Target { platform = target.platform }] }), "Tekrarlı platform." },
            { Json(valid with { platforms = [target with { entryScene = "" }] }), "Platform sürümü bulunamadı." },
            { Json(valid with { platforms = [target with { platform = "Android" }] }), "Platform sürümü bulunamadı." },
            { Json(valid with { platforms = null }), "Platform sürümü bulunamadı." },
            { Json(valid with { platforms = [target with { releaseRootUrl = "https://127.0.0.1:9/rel" }] }), "Güvenli güncelleme adresi gerekli." },
            { Json(valid with { platforms = [target with { descriptorUrl = "http://127.0.0.1:9/rel/hot-code.json" }] }), "Güvenli güncelleme adresi gerekli." },
            { WithNull(Json(valid), "vemo"), "Başlatıcı sürüm bilgileri uyuşmuyor." },
            { WithNull(Json(valid), "platforms", "entryScene"), "Platform sürümü bulunamadı." },
            { WithNull(Json(valid), "platforms", "descriptorUrl"), "Güvenli güncelleme adresi gerekli." },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenConfigurations))]
    public void BrokenConfigurationIsShownOnThePanelWithoutRetryAndNothingStarts(string json, string message)
    {
        WriteConfig(json);

        var launcher = StartLauncher();
        // Further frames would bring out an update or a state file that started late.
        World.RunFrames(3);

        // The error is logged and shown but does not escape from the launcher as an unhandled
        // failure.
        Assert.Empty(Failures);
        Assert.Contains("Error [RodUvizuvav] InvalidDataException: " + message, Logged);
        Assert.Equal(HotReleaseFailureText.ForUser(new InvalidDataException(message), false), StatusText(launcher));
        // Retrying would only meet the same configuration again, so the button stays off, unlike
        // after a failed update.
        Assert.False(UpdateButtonEnabled(launcher));
        Assert.True(launcher.Panel!.Owner.ActiveInHierarchy);
        Assert.False(launcher.UpdateRunning);
        Assert.True(launcher.InputBlocked);
        Assert.EndsWith(" - hot hot kontrol", launcher.VersionText);
        // Not even the state folder is created, so a refused configuration leaves no trace on
        // disk.
        Assert.False(Directory.Exists(LauncherDir));
    }

    /// <summary>
    /// The second value is the telemetry address expected in the warning, or null when no warning
    /// may appear. An http address and an https address with a query are both refused, but neither
    /// stops the launcher.
    /// </summary>
    public static TheoryData<string, string?> UsableConfigurations()
    {
        var valid = JsonSerializer.Serialize(ValidSettings(Root));
        return new TheoryData<string, string?>
        {
            { WithNull(WithNull(WithNull(valid, "telemetryUrl"), "storeUrl"), "hotAssembly"), null },
            { JsonSerializer.Serialize(ValidSettings(Root, "http://127.0.0.1:9/t")), "http://127.0.0.1:9/t" },
            { JsonSerializer.Serialize(ValidSettings(Root, "https://127.0.0.1:9/t?k=1")), "https://127.0.0.1:9/t?k=1" },
        };
    }

    [Theory]
    [MemberData(nameof(UsableConfigurations))]
    public void NullTextsReadAsEmptyAndAnUnusableTelemetryAddressOnlyKeepsEventsOnTheDevice(string json, string? refusedTelemetry)
    {
        WriteConfig(json);

        var launcher = StartLauncher();
        // The update is already running when StartLauncher returns, so the configuration was
        // accepted.
        Assert.True(launcher.UpdateRunning);
        Assert.True(World.RunUntil(() => !launcher.UpdateRunning, 3000));

        Assert.DoesNotContain(Logged, l => l.Contains("NullReferenceException", StringComparison.Ordinal));
        Assert.StartsWith("build 77 - hot hata ", launcher.VersionText);
        Assert.True(UpdateButtonEnabled(launcher));
        // The event of the failed update is kept in the outbox in each of the rows, also where the
        // address was refused.
        Assert.Single(File.ReadAllText(Path.Combine(LauncherDir, NuRodUvizuvav.OutboxFile)).Split('\n'));
        var warning = Logged.Where(l => l.Contains("Telemetry address", StringComparison.Ordinal));
        // Comparing the whole sequence also rules out a second, repeated warning.
        Assert.Equal(refusedTelemetry == null ? [] : ["Warning [RodUvizuvav] Telemetry address is not a plain https address; events stay on the device: " + refusedTelemetry], warning);
        Assert.Empty(Failures);
    }

    [Fact]
    public void MissingConfigurationAndUnmappableTextAreShownToo()
    {
        // No configuration has been written at this point, which is the missing case.
        var launcher = StartLauncher();
        Assert.Contains("Error [RodUvizuvav] InvalidDataException: Başlatıcı yapılandırması bulunamadı.", Logged);
        // The first launcher has to be gone before the next one starts, because a second one in
        // the same world removes itself.
        launcher.Owner.Destroy();
        World.RunFrame();

        WriteConfig("{\"clientAbi\":\"dört\"}");
        var second = StartLauncher();
        // Only the exception type is compared, since the rest of the line is the JSON library's
        // own wording.
        Assert.Contains(Logged, l => l.StartsWith("Error [RodUvizuvav] JsonException: ", StringComparison.Ordinal));
        Assert.False(UpdateButtonEnabled(second));
        Assert.Empty(Failures);
    }

    // The configuration text with one member (of the first platform entry, when a second name is given) set to null.
    private static string WithNull(string json, string member, string? inEntry = null)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        var owner = inEntry == null ? node : node[member]![0]!.AsObject();
        // The member stays in the text with the value null. Leaving it out would test something
        // else, as the deserializer then keeps the member's default.
        owner[inEntry ?? member] = null;
        return node.ToJsonString();
    }

    /// <summary>
    /// When a directory is asked for, the path must end in a slash; a file address need not. A port
    /// is allowed, while user information, a query or a fragment is refused. "/a/b/" has no https
    /// scheme, whether or not the platform reads it as a file path.
    /// </summary>
    [Theory]
    [InlineData("https://h.example/a/b/", true, true)]
    [InlineData("https://h.example:8443/hot-code.json", false, true)]
    [InlineData("https://h.example/a/b", true, false)]
    [InlineData("http://h.example/a/b/", true, false)]
    [InlineData("https://user:pw@h.example/a/b/", true, false)]
    [InlineData("https://h.example/a/b/?x=1", true, false)]
    [InlineData("https://h.example/a/b/#f", true, false)]
    [InlineData("/a/b/", true, false)]
    [InlineData("", false, false)]
    public void SecureUriAcceptsOnlyPlainHttpsAddresses(string text, bool directory, bool accepted)
    {
        if (accepted)
        {
            Assert.Equal(new Uri(text), NuRodUvizuvav.SecureUri(text, directory));
        }
        else
        {
            Assert.Equal("Güvenli güncelleme adresi gerekli.", Assert.Throws<InvalidDataException>(() => NuRodUvizuvav.SecureUri(text, directory)).Message);
        }
    }

    [Fact]
    public void SecondLauncherRemovesItselfAndTheFirstSurvivesSceneSwitchesInThePersistentScene()
    {
        // This configuration is refused at once, so no update runs beside the check.
        WriteConfig("null");
        var first = StartLauncher();
        var second = World.CreateObject("Again").AddComponent<NuRodUvizuvav>();
        World.RunFrame();

        // The whole object goes, not just the component.
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, NuRodUvizuvav.Instance);
        Assert.True(first.Owner.Scene!.IsPersistent);
        Assert.Equal(NuRodUvizuvav.PanelSortOrder, first.Panel!.Owner.GetComponentsInChildren<Canvas>(includeInactive: true)[0].SortOrder);
    }

    // The first frame draws the panel as it stands; reading the configuration and the update check wait for the next.
    [Fact]
    public void StartUpBeginsOnTheFrameAfterThePanelsFirst()
    {
        WriteConfig(ValidSettings(Root));
        // Built by hand because StartLauncher goes past the frame that is examined here. The
        // services are set before the first frame runs.
        var launcher = World.CreateObject("RodUvizuvav").AddComponent<NuRodUvizuvav>();
        launcher.Services = Services;
        World.RunFrame();
        Assert.True(launcher.Panel!.Owner.ActiveInHierarchy);
        // The empty cache directory shows that the configuration has not been read yet, although
        // the panel is already visible.
        Assert.Equal((string.Empty, false), (launcher.CacheDirectory, launcher.UpdateRunning));

        World.RunFrame();
        Assert.Equal((LauncherDir, true), (launcher.CacheDirectory, launcher.UpdateRunning));
    }

    [Fact]
    public void EachEngineHasItsOwnLauncherAndLosingOneLeavesTheOther()
    {
        WriteConfig("null");
        var first = StartLauncher();
        var otherWorld = new World(Resources);
        var other = otherWorld.CreateObject("RodUvizuvav").AddComponent<NuRodUvizuvav>();
        // Running this world makes its launcher the one that Instance returns below; In names the
        // world itself and does not depend on that.
        otherWorld.RunFrame();

        Assert.False(other.Owner.IsDestroyed);
        Assert.Same(other, NuRodUvizuvav.Instance);
        Assert.Same(first, NuRodUvizuvav.In(World));

        other.Owner.Destroy();
        otherWorld.RunFrame();
        Assert.Null(NuRodUvizuvav.In(otherWorld));
        // The first world runs a frame before Instance is read again, so the answer is for that
        // world and not for the one that lost its launcher.
        World.RunFrame();
        Assert.Same(first, NuRodUvizuvav.Instance);
    }

    /// <summary>
    /// The limit counts bytes, not characters. "ş" takes two bytes in UTF-8, so 32769 gives 16384
    /// of them plus one "a": only 16385 characters, but one byte over the limit.
    /// </summary>
    [Theory]
    [InlineData(32768, true)]
    [InlineData(32769, false)]
    public void SmallFilesUpToTheLimitAreReadAndLongerOnesReadAsNone(int length, bool read)
    {
        WriteConfig(ValidSettings(Root));
        var launcher = StartLauncher();
        Directory.CreateDirectory(LauncherDir);
        var text = new string('ş', length / 2) + new string('a', length % 2);
        File.WriteAllText(Path.Combine(LauncherDir, "probe.txt"), text);

        Assert.Equal(read ? text : null, launcher.ReadSmall("probe.txt"));
        // A missing file also reads as null, so a caller cannot tell it from one that is too long.
        Assert.Null(launcher.ReadSmall("missing.txt"));
    }

    [Fact]
    public void UnreadableStateFilesNeverFailStartUpAndReadAsEmpty()
    {
        WriteConfig(ValidSettings(Root));
        // A directory stands where the ledger file belongs, so opening it as a file fails.
        Directory.CreateDirectory(Path.Combine(LauncherDir, NuRodUvizuvav.LedgerFile));
        // 0xFF cannot occur in UTF-8, so these bytes do not read as stored events.
        File.WriteAllBytes(Path.Combine(LauncherDir, NuRodUvizuvav.OutboxFile), [0xFF, 0xFE, 0x00, 0x7B, 0x0A, 0xC3]);

        var launcher = StartLauncher();
        Assert.True(World.RunUntil(() => !launcher.UpdateRunning, 3000));

        var lines = File.ReadAllText(Path.Combine(LauncherDir, NuRodUvizuvav.OutboxFile)).Split('\n');
        // The old content is gone and only the new event remains. Its "seq" of 0 shows that
        // counting began afresh, and its step is the descriptor download that could not succeed.
        Assert.Single(lines);
        Assert.Contains("\"build\":77,\"seq\":0,", lines[0]);
        Assert.Contains("\"step\":\"descriptor\"", lines[0]);
        Assert.StartsWith("build 77 - hot hata ", launcher.VersionText);
        // The obstacle is left where it was: start-up neither deletes nor replaces it.
        Assert.True(Directory.Exists(Path.Combine(LauncherDir, NuRodUvizuvav.LedgerFile)));
        Assert.Empty(Failures);
    }
}
