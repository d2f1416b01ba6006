using System.Text.Json;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Launcher;

/// <summary>
/// What the launcher takes from its shipped configuration once it was read and checked: the running platform's
/// release line, its two addresses, the client environment, the native identity and the telemetry endpoint.
/// </summary>
internal sealed record LauncherConfiguration(
    NuRodUvizuvav.Target Target,
    Uri DescriptorUri,
    Uri ReleaseRoot,
    HotCodeEnvironment Environment,
    HotNativeIdentity Native,
    Uri? TelemetryUri)
{
    private const string LogPrefix = "[RodUvizuvav] ";
    private const string VersionMismatch = "Başlatıcı sürüm bilgileri uyuşmuyor.";
    private const string DuplicatePlatform = "Tekrarlı platform.";
    private const string PlatformMissing = "Platform sürümü bulunamadı.";
    private const string InsecureAddress = "Güvenli güncelleme adresi gerekli.";

    // A null text in the configuration reads as an empty one, as a missing key does.
    private static readonly JsonSerializerOptions SettingsJson = new() { Converters = { new NullAsEmptyText() } };

    /// <summary>
    /// The release line of <paramref name="platform"/> in checked settings, with its addresses under the https
    /// rule and the environment and identity they describe.
    /// </summary>
    /// <exception cref="InvalidDataException">The platform's entry is missing, repeated or without a scene, or an address breaks the rule.</exception>
    public static LauncherConfiguration Resolve(NuRodUvizuvav.Settings settings, string platform, string engineVersion)
    {
        var target = FindTarget(settings, platform);
        var descriptorUri = SecureUri(target.descriptorUrl, directory: false);
        var releaseRoot = SecureUri(target.releaseRootUrl, directory: true);
        var telemetryUri = TelemetryAddress(settings.telemetryUrl);
        var environment = new HotCodeEnvironment(
            settings.clientAbi, platform, engineVersion, settings.contractVersion, settings.minimumSequence);
        var native = new HotNativeIdentity(settings.nativeBuild, settings.hotAssembly, settings.storeUrl);
        return new LauncherConfiguration(target, descriptorUri, releaseRoot, environment, native, telemetryUri);
    }

    /// <summary>
    /// The https address rule of every server address the launcher uses: absolute, "https", no user
    /// information, query or fragment, and for a directory a path ending with "/". The parsed address is
    /// returned unchanged.
    /// </summary>
    /// <exception cref="InvalidDataException">The text breaks the rule.</exception>
    public static Uri SecureUri(string? text, bool directory) =>
        HotHttpsAddress.TryParse(text, directory, out var uri) ? uri : throw new InvalidDataException(InsecureAddress);

    /// <summary>
    /// Maps configuration text onto <see cref="NuRodUvizuvav.Settings"/> and checks the version fields against the
    /// running engine's version string.
    /// </summary>
    /// <exception cref="JsonException">The text does not map.</exception>
    /// <exception cref="InvalidDataException">No record, or a wrong ABI, contract, engine version or minimum sequence.</exception>
    public static NuRodUvizuvav.Settings ReadSettings(string text, string engineVersion)
    {
        ArgumentNullException.ThrowIfNull(text);
        var settings = JsonSerializer.Deserialize<NuRodUvizuvav.Settings>(text, SettingsJson);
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

    /// <summary>Maps an empty object with the settings' options, so the first real read finds the mapping made.</summary>
    public static void PrepareReading() => _ = JsonSerializer.Deserialize<NuRodUvizuvav.Settings>("{}", SettingsJson);

    /// <summary>The one platform entry named <paramref name="platformName"/> that has an entry scene.</summary>
    /// <exception cref="InvalidDataException">Two entries name the platform, or none does, or its entry scene is empty.</exception>
    public static NuRodUvizuvav.Target FindTarget(NuRodUvizuvav.Settings settings, string platformName)
    {
        ArgumentNullException.ThrowIfNull(settings);
        NuRodUvizuvav.Target? found = null;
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
}
