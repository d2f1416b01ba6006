using System.Security.Cryptography;
using System.Text.Json;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Launcher;

/// <summary>
/// Sets up, on a worker once the panel is on screen, what the update check's first steps meet on the main thread
/// for the first time in the process: the JSON reading of the signed documents, RSA verification with the configured
/// keys and SHA-256 (the journal's check of the last release, then every descriptor's). Nothing read or verified
/// here is kept or decides anything; it only spares the frames of the check that first work.
/// </summary>
internal static class LauncherWarmUp
{
    private static readonly Type[] Documents =
        [typeof(HotSignedEnvelope), typeof(SignedCodeDescriptor), typeof(HotCodeDescriptor), typeof(HotContentDescriptor)];

    /// <summary>Begins the warm-up for the keys in <paramref name="publicKeyXml"/>; a failure is logged, never raised.</summary>
    public static void Start(string publicKeyXml) => _ = Task.Run(() => Run(publicKeyXml));

    private static void Run(string publicKeyXml)
    {
        try
        {
            foreach (var type in Documents)
            {
                _ = JsonSerializer.Deserialize("{}", type);
            }

            // A signature of zeros verifies under no key; the call sets up the key import and the verification.
            var probe = SHA256.HashData("warm-up"u8);
            foreach (var key in HotTrustedKeys.Split(publicKeyXml))
            {
                _ = SignedEnvelope.Verifies(probe, new byte[256], key);
            }
        }
        catch (Exception e) when (e is JsonException or CryptographicException or ArgumentException or NotSupportedException)
        {
            // The check itself meets the same fault and reports it where it belongs.
            Log.Info("[RodUvizuvav] The update check could not be prepared ahead: " + e.Message);
        }
    }
}
