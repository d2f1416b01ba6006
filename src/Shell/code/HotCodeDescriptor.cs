using System.Text.Json.Serialization;
using Zavo.Shell.Crypto;

namespace Zavo.Shell.Code;

/// <summary>The payload of a signed code descriptor: which release this is, whom it is for and what assembly it carries.</summary>
public sealed record HotCodeDescriptor : IHotEncryptionDeclaration
{
    /// <summary>Payload schema number.</summary>
    [JsonPropertyName("schema")]
    public int Schema { get; init; }

    /// <summary>ABI number of the client the release was built for.</summary>
    [JsonPropertyName("clientAbi")]
    public int ClientAbi { get; init; }

    /// <summary>Release sequence number.</summary>
    [JsonPropertyName("sequence")]
    public long Sequence { get; init; }

    /// <summary>Byte length of the assembly file.</summary>
    [JsonPropertyName("size")]
    public long Size { get; init; }

    /// <summary>Release contract version; the entry module reports the same number.</summary>
    [JsonPropertyName("contractVersion")]
    public int ContractVersion { get; init; }

    /// <summary>Release token.</summary>
    [JsonPropertyName("release")]
    public string? Release { get; init; }

    /// <summary>Platform name the release was built for.</summary>
    [JsonPropertyName("platform")]
    public string? Platform { get; init; }

    /// <summary>Engine version the release was built for.</summary>
    [JsonPropertyName("vemo")]
    public string? Vemo { get; init; }

    /// <summary>'/'-separated path of the assembly below the release root.</summary>
    [JsonPropertyName("assemblyPath")]
    public string? AssemblyPath { get; init; }

    /// <summary>SHA-256 of the assembly file as 64 lower-case hexadecimal digits.</summary>
    [JsonPropertyName("sha256")]
    public string? Sha256 { get; init; }

    /// <summary>Simple name of the assembly.</summary>
    [JsonPropertyName("assemblyName")]
    public string? AssemblyName { get; init; }

    /// <summary>Module version identifier of the assembly, lower-case hyphenated.</summary>
    [JsonPropertyName("mvid")]
    public string? Mvid { get; init; }

    /// <summary>Full name of the module's entry type.</summary>
    [JsonPropertyName("entryType")]
    public string? EntryType { get; init; }

    /// <summary>Lowest application build that may run the release.</summary>
    [JsonPropertyName("minNativeBuild")]
    public int MinNativeBuild { get; init; }

    /// <summary>Assembly name that the application build must expect.</summary>
    [JsonPropertyName("hotAssembly")]
    public string? HotAssembly { get; init; }

    /// <summary>Whether a required application update leaves no fallback.</summary>
    [JsonPropertyName("mandatoryNativeUpdate")]
    public bool MandatoryNativeUpdate { get; init; }

    /// <summary>Encryption declaration of the release's files, or none for plain files.</summary>
    [JsonPropertyName("encryption")]
    public HotEncryptionInfo? Encryption { get; init; }
}
