using System.Text;
using System.Text.Json;
using Zavo.Engine.Platform;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using Zavo.Shell.Transfer;

namespace Zavo.App;

/// <summary>
/// Writes the configuration resources for the environment a build ships to: "RodUvizuvav/config" (the
/// launcher's release line and signing key) and "Updater/config" (the legacy content server). The key is
/// read from the publisher's public-key file, so no key lives in the source.
/// </summary>
public static class ConfigWriter
{
    /// <summary>The launcher configuration file below the resources folder.</summary>
    public const string LauncherConfigFile = "RodUvizuvav/config.json";

    /// <summary>The legacy updater's settings file below the resources folder.</summary>
    public const string UpdaterConfigFile = "Updater/config.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes both files below <paramref name="resourcesRoot"/> for <paramref name="platformName"/>; returns the launcher file's path.</summary>
    /// <exception cref="ArgumentException">A required setting is missing or an address is not https.</exception>
    public static string Write(AppOptions options, string resourcesRoot, string platformName)
    {
        ArgumentNullException.ThrowIfNull(options);
        var releaseRoot = Required(options.ReleaseRoot, "--release-root");
        var keyFile = Required(options.PublicKeyFile, "--public-key");
        var entryScene = Required(options.EntryScene, "--entry-scene");
        var descriptor = options.DescriptorUrl ?? releaseRoot.TrimEnd('/') + "/" + HotReleasePaths.CodeDescriptorName;
        Check(releaseRoot, directory: true, "--release-root");
        Check(descriptor, directory: false, "--descriptor-url");
        Check(options.TelemetryUrl, directory: false, "--telemetry-url");
        Check(options.LegacyUrl, directory: false, "--legacy-url");
        var publicKeyXml = File.ReadAllText(keyFile, Encoding.UTF8).Trim();
        if (!publicKeyXml.StartsWith("<RSAKeyValue>", StringComparison.Ordinal))
        {
            throw new ArgumentException("--public-key must name the XML public key (signing-public.xml), not " + keyFile + ".");
        }

        var settings = new NuRodUvizuvav.Settings
        {
            publicKeyXml = publicKeyXml,
            vemo = Application.EngineVersion,
            clientAbi = options.ClientAbi,
            contractVersion = 1,
            minimumSequence = 0,
            nativeBuild = options.NativeBuild,
            hotAssembly = options.HotAssembly ?? string.Empty,
            storeUrl = options.StoreUrl ?? string.Empty,
            telemetryUrl = options.TelemetryUrl ?? string.Empty,
            trustDocuments = options.TrustDocuments || options.RequireFreshTimestamp,
            requireFreshTimestamp = options.RequireFreshTimestamp,
            platforms =
            [
                new NuRodUvizuvav.Target
                {
                    platform = platformName,
                    descriptorUrl = descriptor,
                    releaseRootUrl = releaseRoot,
                    entryScene = entryScene,
                },
            ],
        };
        var updater = new NuIcerikGuncelleme.Ayarlar { baseUrl = options.LegacyUrl ?? releaseRoot, publicKeyXml = publicKeyXml };
        var launcherPath = Path.Combine(resourcesRoot, LauncherConfigFile);
        WriteFile(launcherPath, JsonSerializer.Serialize(settings, Indented));
        WriteFile(Path.Combine(resourcesRoot, UpdaterConfigFile), JsonSerializer.Serialize(updater, Indented));
        return launcherPath;
    }

    private static string Required(string? value, string option) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("--write-config needs " + option + ".") : value;

    private static void Check(string? address, bool directory, string option)
    {
        if (address is null)
        {
            return;
        }

        try
        {
            NuRodUvizuvav.SecureUri(address, directory);
        }
        catch (InvalidDataException ex)
        {
            throw new ArgumentException(option + " " + address + ": " + ex.Message, ex);
        }
    }

    private static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text + "\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temporary, path, overwrite: true);
    }
}
