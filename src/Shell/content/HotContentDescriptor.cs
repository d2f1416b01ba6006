using System.Text.Json.Serialization;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Content;

/// <summary>The payload of a signed content descriptor, and the checks that turn its envelope into verified content.</summary>
public sealed partial record HotContentDescriptor
{
    /// <summary>The only payload schema this client reads.</summary>
    public const int ContentSchema = 1;

    /// <summary>Largest envelope text accepted, counted in UTF-8 bytes.</summary>
    public const int MaxEnvelopeBytes = 8388608;

    /// <summary>Largest single content file.</summary>
    public const long MaxFileBytes = 536870912;

    /// <summary>Largest total of all content files of a release.</summary>
    public const long MaxReleaseBytes = 4294967296;

    /// <summary>Payload schema number.</summary>
    [JsonPropertyName("schema")]
    public int Schema { get; init; }

    /// <summary>ABI number of the client; the same as the code descriptor's.</summary>
    [JsonPropertyName("clientAbi")]
    public int ClientAbi { get; init; }

    /// <summary>Release sequence number; the same as the code descriptor's.</summary>
    [JsonPropertyName("sequence")]
    public long Sequence { get; init; }

    /// <summary>Release token; the same as the code descriptor's.</summary>
    [JsonPropertyName("release")]
    public string? Release { get; init; }

    /// <summary>Platform name; the same as the code descriptor's.</summary>
    [JsonPropertyName("platform")]
    public string? Platform { get; init; }

    /// <summary>Engine version; the same as the code descriptor's.</summary>
    [JsonPropertyName("vemo")]
    public string? Vemo { get; init; }

    /// <summary>Payload digest of the code descriptor this content belongs to.</summary>
    [JsonPropertyName("codeDescriptorSha256")]
    public string? CodeDescriptorSha256 { get; init; }

    /// <summary>Simple name of the release's assembly.</summary>
    [JsonPropertyName("assemblyName")]
    public string? AssemblyName { get; init; }

    /// <summary>SHA-256 of the release's assembly.</summary>
    [JsonPropertyName("assemblySha256")]
    public string? AssemblySha256 { get; init; }

    /// <summary>Bundle and game-data files, in descriptor order.</summary>
    [JsonPropertyName("files")]
    public IReadOnlyList<HotContentFile?>? Files { get; init; }

    /// <summary>Named resources inside the bundles.</summary>
    [JsonPropertyName("resources")]
    public IReadOnlyList<HotContentResource?>? Resources { get; init; }

    /// <summary>Playable scenes inside the bundles.</summary>
    [JsonPropertyName("scenes")]
    public IReadOnlyList<HotContentScene?>? Scenes { get; init; }

    /// <summary>Verifies the envelope against the key and binds its content to exactly the staged code release; touches no file.</summary>
    public static HotVerifiedContent Verify(string? signedContentJson, HotCodeStagedCandidate codeCandidate, string? publicKeyXml, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(codeCandidate);
        ArgumentNullException.ThrowIfNull(environment);

        // The candidate's own envelope is checked again: its record fields are only as good as the text they came from.
        var code = HotModuleLoader.VerifyDescriptorForStaging(codeCandidate.SignedDescriptorJson, publicKeyXml, environment, out var codeDigest);
        if (codeCandidate.Sequence != code.Sequence
            || !string.Equals(codeCandidate.AssemblyName, code.AssemblyName, StringComparison.Ordinal)
            || !string.Equals(codeCandidate.AssemblySha256, code.Sha256, StringComparison.Ordinal)
            || !string.Equals(codeCandidate.Release, code.Release, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Kod adayının kimliği imzalı descriptor ile uyuşmuyor.");
        }

        var payload = VerifyEnvelope(signedContentJson, publicKeyXml);
        HotContentShapeWalk.ValidateDependencyArrayShape(payload);
        var descriptor = SignedEnvelope.DecodePayload<HotContentDescriptor>(payload, "İçerik descriptor JSON geçersiz.");
        if (descriptor is null
            || descriptor.Schema != ContentSchema
            || descriptor.ClientAbi != code.ClientAbi
            || descriptor.Sequence != code.Sequence
            || !string.Equals(descriptor.Release, code.Release, StringComparison.Ordinal)
            || !string.Equals(descriptor.Platform, code.Platform, StringComparison.Ordinal)
            || !string.Equals(descriptor.Vemo, code.Vemo, StringComparison.Ordinal)
            || !string.Equals(descriptor.AssemblyName, code.AssemblyName, StringComparison.Ordinal)
            || !string.Equals(descriptor.AssemblySha256, code.Sha256, StringComparison.Ordinal)
            || !string.Equals(descriptor.CodeDescriptorSha256, codeDigest, StringComparison.Ordinal))
        {
            throw new InvalidDataException("İçerik imzalı kod adayıyla aynı release kimliğine bağlı değil.");
        }

        var order = descriptor.ValidateContent();
        return new HotVerifiedContent(descriptor, order, HotModuleLoader.Sha256(payload));
    }

    /// <summary>Checks the envelope's size and signature; returns the decoded payload bytes.</summary>
    internal static byte[] VerifyEnvelope(string? json, string? key)
    {
        // The bound is applied before any parsing.
        if (!SignedEnvelope.FitsInUtf8Bytes(json, MaxEnvelopeBytes) || string.IsNullOrEmpty(key))
        {
            throw new InvalidDataException("İçerik imza zarfı veya açık anahtarı geçersiz.");
        }

        return SignedEnvelope.VerifySignature(json, key, "İçerik imza zarfı eksik.", "İçerik RSA imzası doğrulanamadı.");
    }
}
