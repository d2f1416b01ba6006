using System.Text.Json;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Shell.Legacy;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    private const string ConfigMissing = "Başlatıcı yapılandırması bulunamadı.";
    private const string VersionMismatch = "Başlatıcı sürüm bilgileri uyuşmuyor.";
    private const string DuplicatePlatform = "Tekrarlı platform.";
    private const string PlatformMissing = "Platform sürümü bulunamadı.";
    private const string InsecureAddress = "Güvenli güncelleme adresi gerekli.";
    private const string ContentFolder = "content";

    // A null text in the configuration reads as an empty one, as a missing key does.
    private static readonly JsonSerializerOptions SettingsJson = new() { Converters = { new NullAsEmptyText() } };

    /// <summary>
    /// The https address rule of every server address the launcher uses: absolute, "https", no user
    /// information, query or fragment, and for a directory a path ending with "/". The parsed address is
    /// returned unchanged.
    /// </summary>
    /// <exception cref="InvalidDataException">The text breaks the rule.</exception>
    public static Uri SecureUri(string? text, bool directory) =>
        HotHttpsAddress.TryParse(text, directory, out var uri) ? uri : throw new InvalidDataException(InsecureAddress);

    /// <summary>
    /// Maps configuration text onto <see cref="Settings"/> and checks the version fields against the running
    /// engine's version string.
    /// </summary>
    /// <exception cref="JsonException">The text does not map.</exception>
    /// <exception cref="InvalidDataException">No record, or a wrong ABI, contract, engine version or minimum sequence.</exception>
    public static Settings ReadSettings(string text, string engineVersion)
    {
        ArgumentNullException.ThrowIfNull(text);
        var settings = JsonSerializer.Deserialize<Settings>(text, SettingsJson);
        if (settings == null
            || settings.clientAbi is not (4 or 5)
            || settings.contractVersion != 1
            || !string.Equals(settings.vemo, engineVersion, StringComparison.Ordinal)
            || settings.minimumSequence < 0)
        {
            throw new InvalidDataException(VersionMismatch);
        }

        return settings;
    }

    /// <summary>The one platform entry named <paramref name="platformName"/> that has an entry scene.</summary>
    /// <exception cref="InvalidDataException">Two entries name the platform, or none does, or its entry scene is empty.</exception>
    public static Target FindTarget(Settings settings, string platformName)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Target? found = null;
        foreach (var entry in settings.platforms ?? [])
        {
            if (entry == null || !string.Equals(entry.platform, platformName, StringComparison.Ordinal))
            {
                continue;
            }

            if (found != null)
            {
                throw new InvalidDataException(DuplicatePlatform);
            }

            found = entry;
        }

        if (found == null || string.IsNullOrEmpty(found.entryScene))
        {
            throw new InvalidDataException(PlatformMissing);
        }

        return found;
    }

    // Telemetry carries the build, platform and failure codes, so it goes out under the same rule as the rest. An
    // address that breaks the rule only keeps the events on the device: updates must not depend on telemetry.
    private static Uri? TelemetryAddress(string text)
    {
        if (text.Length == 0)
        {
            return null;
        }

        try
        {
            return SecureUri(text, directory: false);
        }
        catch (InvalidDataException)
        {
            Log.Warning(LogPrefix + "Telemetry address is not a plain https address; events stay on the device: " + text);
            return null;
        }
    }

    // The first half of start-up; every failure leaves for the caller's handler, which shows it.
    private (Uri DescriptorUri, Uri ReleaseRoot, HotCodeEnvironment Environment) LoadConfiguration()
    {
        var text = World.Resources.LoadText(ConfigResource) ?? throw new InvalidDataException(ConfigMissing);
        var engineVersion = Application.EngineVersion;
        _settings = ReadSettings(text, engineVersion);
        var platform = NuIcerikGuncelleme.Platform;
        _target = FindTarget(_settings, platform);
        var descriptorUri = SecureUri(_target.descriptorUrl, directory: false);
        var releaseRoot = SecureUri(_target.releaseRootUrl, directory: true);

        _telemetryUri = TelemetryAddress(_settings.telemetryUrl);

        var environment = new HotCodeEnvironment(
            _settings.clientAbi, platform, engineVersion, _settings.contractVersion, _settings.minimumSequence);
        _cacheDir = Path.Combine(Application.PersistentDataPath, LauncherFolder);
        _contentCache = Path.Combine(_cacheDir, ContentFolder);
        _native = new HotNativeIdentity(_settings.nativeBuild, _settings.hotAssembly, _settings.storeUrl);
        return (descriptorUri, releaseRoot, environment);
    }
}
