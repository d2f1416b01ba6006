using System.Security.Cryptography;
using System.Text.Json;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Launcher;

/// <summary>
/// Sets up, on workers, what the start-up and the update check's first steps meet on the main thread for the first
/// time in the process: the JSON reading of the configuration, the metadata pin and manifest and the signed documents
/// (begun while the first frame is presented), then RSA verification with the configured keys and SHA-256 (the
/// journal's check of the last release, then every descriptor's). Nothing read or verified here is kept or decides
/// anything; it only spares the frames of the start-up and the check that first work.
/// </summary>
internal static class LauncherWarmUp
{
    private static readonly Type[] Documents =
    [
        typeof(NuNativeMetadataWarmup.Pin), typeof(NuNativeMetadataWarmup.Manifest), typeof(HotSignedEnvelope),
        typeof(SignedCodeDescriptor), typeof(HotCodeDescriptor), typeof(HotContentDescriptor),
    ];

    /// <summary>Begins setting up the JSON reading of the configuration and the documents; a failure is logged, never raised.</summary>
    public static void StartReading() => _ = Task.Run(Read);

    /// <summary>Begins the warm-up for the keys in <paramref name="publicKeyXml"/>; a failure is logged, never raised.</summary>
    public static void Start(string publicKeyXml) => _ = Task.Run(() => Run(publicKeyXml));

    private static void Read()
    {
        try
        {
            LauncherConfiguration.PrepareReading();
            foreach (var type in Documents)
            {
                _ = JsonSerializer.Deserialize("{}", type);
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Info("[RodUvizuvav] The start-up's reading could not be prepared ahead: " + e.Message);
        }
    }

    private static void Run(string publicKeyXml)
    {
        try
        {
            // A signature of zeros verifies under no key; the call sets up the key import and the verification.
            var probe = SHA256.HashData("warm-up"u8);
            foreach (var key in HotTrustedKeys.Split(publicKeyXml))
            {
                _ = SignedEnvelope.Verifies(probe, new byte[256], key);
            }
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or NotSupportedException)
        {
            // The check itself meets the same fault and reports it where it belongs.
            Log.Info("[RodUvizuvav] The update check could not be prepared ahead: " + e.Message);
        }
    }
}
