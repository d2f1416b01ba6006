/*
 * Builds signed manifest envelopes for tests of the legacy client. Manifest gives a valid JSON
 * tree that a test can alter before passing it to an Envelope overload; the overloads narrow node
 * to text to bytes, and Sign then wraps payload and signature in Base64. PublicKeyXml verifies
 * those envelopes but not the ones from ForeignEnvelope.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zavo.Engine.Platform;

namespace Zavo.Shell.Tests.Legacy;

/// <summary>Signs legacy manifest envelopes with a key made once per test class, plus a foreign key.</summary>
public sealed class LegacySigningFixture : IDisposable
{
    public const string Platform = "StandaloneLinux64";

    private readonly RSA _key = RSA.Create(2048);
    private readonly RSA _foreign = RSA.Create(2048);

    /// <summary>
    /// Passing false exports the public half alone.
    /// </summary>
    public LegacySigningFixture() => PublicKeyXml = _key.ToXmlString(false);

    public string PublicKeyXml { get; }

    /// <summary>A manifest that passes every check, as the JSON a publisher would write.</summary>
    public static JsonObject Manifest(long sequence, string release = "r1") => new()
    {
        ["schema"] = 1,
        ["clientAbi"] = 3,
        ["sequence"] = sequence,
        ["release"] = release,
        ["platform"] = Platform,
        ["vemo"] = Application.EngineVersion,
        ["files"] = new JsonArray(
            File("GameData/ITEMS.json", "data", 12),
            File("Bundles/ui.bundle", "bundle", 4096)),
        ["assets"] = new JsonArray(new JsonObject
        {
            ["resource"] = "UI/NU_MainCanvas",
            ["bundle"] = "Bundles/ui.bundle",
            ["asset"] = "assets/ui/main.prefab",
        }),
        ["scenes"] = new JsonArray(new JsonObject
        {
            ["name"] = "Town",
            ["bundle"] = "Bundles/ui.bundle",
            ["path"] = "Assets/Scenes/Town.vemo",
        }),
    };

    public static JsonObject File(string path, string kind, long size) => new()
    {
        ["path"] = path,
        ["sha256"] = new string('a', 64),
        ["kind"] = kind,
        ["size"] = size,
    };

    /// <summary>
    /// Takes both strings as they are, so a test can also build envelopes with broken Base64 or a
    /// signature that does not match.
    /// </summary>
    public static string Wrap(string payload, string signature) =>
        new JsonObject { ["payload"] = payload, ["signature"] = signature }.ToJsonString();

    public string Envelope(JsonNode manifest) => Envelope(manifest.ToJsonString());

    /// <summary>
    /// Accepts any text, so a payload that is not valid JSON can still carry a correct signature.
    /// </summary>
    public string Envelope(string payloadJson) => Envelope(Encoding.UTF8.GetBytes(payloadJson));

    public string Envelope(byte[] payload) => Sign(payload, _key);

    /// <summary>
    /// The signature is well formed but made with the other key, so checking it against
    /// PublicKeyXml must fail.
    /// </summary>
    public string ForeignEnvelope(JsonNode manifest) => Sign(Encoding.UTF8.GetBytes(manifest.ToJsonString()), _foreign);

    public void Dispose()
    {
        _key.Dispose();
        _foreign.Dispose();
    }

    /// <summary>
    /// The signature covers the raw payload bytes, not their Base64 text, so a verifier has to
    /// decode the payload first.
    /// </summary>
    private static string Sign(byte[] payload, RSA key) => Wrap(
        Convert.ToBase64String(payload),
        Convert.ToBase64String(key.SignData(payload, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)));
}
