/*
 * Fuzzes the check of a signed legacy manifest. Run turns the input into an envelope through the
 * shared release and verifies it with that release's public key. Seeds supplies one bare payload
 * marked for signing during the run and one envelope signed beforehand with the same key. Both
 * start from the manifest below, whose platform and sequence match the arguments Run passes.
 */
using System.Security.Cryptography;
using System.Text;
using Zavo.Engine.Platform;
using Zavo.Release.Signing;
using Zavo.Shell.Legacy;

namespace Zavo.Fuzz.Targets;

/// <summary>
/// Verification of the legacy signed manifest. Refusals are integrity failures; Base64, key,
/// cryptographic and strict-decoding failures pass through as raised and are expected too.
/// </summary>
public sealed class LegacyManifestTarget(FuzzRelease release) : IFuzzTarget
{
    public const string TargetName = "legacy-manifest";

    private const string Platform = "StandaloneLinux64";

    public string Name => TargetName;

    public string Description => "NuIcerikManifest.Dogrula over an envelope, or a payload signed here";

    public void Run(ReadOnlySpan<byte> input)
    {
        try
        {
            // The result is dropped because acceptance and an expected refusal are equally good
            // outcomes; an exception type outside the filter below escapes Run and so counts as a
            // failure.
            NuIcerikManifest.Dogrula(release.Envelope(input), release.PublicKeyXml, Platform, 5);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or CryptographicException or DecoderFallbackException)
        {
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        var payload = Encoding.UTF8.GetBytes(Manifest().ToJson());
        yield return new("valid.bin", FuzzInput.WithMode(true, payload));
        yield return new("envelope.bin", FuzzInput.WithMode(false, Encoding.UTF8.GetBytes(ReleaseEnvelope.Sign(release.Key, payload))));
    }

    /// <summary>
    /// The asset and the scene both name Bundles/ui.bundle, which is also listed in files, so the
    /// references agree. Rename it in all three places together.
    /// </summary>
    private static NuIcerikManifest Manifest() => new()
    {
        schema = 1,
        clientAbi = NuIcerikManifest.ClientAbi,
        sequence = 5,
        release = "r5",
        platform = Platform,
        vemo = Application.EngineVersion,
        files =
        [
            new NuIcerikDosya { path = "GameData/ITEMS.json", sha256 = new string('a', 64), kind = "data", size = 12 },
            new NuIcerikDosya { path = "Bundles/ui.bundle", sha256 = new string('b', 64), kind = "bundle", size = 4096 },
        ],
        assets = [new NuIcerikVarlik { resource = "UI/NU_MainCanvas", bundle = "Bundles/ui.bundle", asset = "assets/ui/main.prefab" }],
        scenes = [new NuIcerikSahne { name = "Town", bundle = "Bundles/ui.bundle", path = "Assets/Scenes/Town.vemo" }],
    };
}
