using System.Globalization;
using System.Text.Json.Nodes;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Release.Signing;

/// <summary>Builds code descriptor payloads: valid for an environment by default, any field settable to any value.</summary>
public sealed class HotCodeDescriptorBuilder : ReleasePayloadBuilder<HotCodeDescriptorBuilder>
{
    /// <summary>Entry type used when none is set.</summary>
    public const string DefaultEntryType = "Zavo.Gameplay.Hot.Module";

    /// <summary>Module version identifier used until an assembly is set.</summary>
    public const string PlaceholderMvid = "6f1c2a3b-4d5e-4f60-8172-93a4b5c6d7e8";

    /// <summary>A payload that passes every rule for the environment at this sequence; the assembly facts are placeholders until set.</summary>
    public HotCodeDescriptorBuilder(HotCodeEnvironment environment, long sequence)
        : base(Members(environment, sequence))
    {
    }

    /// <summary>The path below the release root at which an assembly of this name is expected.</summary>
    public static string AssemblyPathFor(string assemblyName) =>
        HotModuleLoader.AssemblyDirectory + assemblyName + HotModuleLoader.AssemblyExtension;

    public HotCodeDescriptorBuilder WithSchema(int schema) => Set("schema", schema);

    public HotCodeDescriptorBuilder WithClientAbi(int clientAbi) => Set("clientAbi", clientAbi);

    public HotCodeDescriptorBuilder WithSequence(long sequence) => Set("sequence", sequence);

    public HotCodeDescriptorBuilder WithSize(long size) => Set("size", size);

    public HotCodeDescriptorBuilder WithContractVersion(int contractVersion) => Set("contractVersion", contractVersion);

    public HotCodeDescriptorBuilder WithRelease(string? release) => Set("release", release);

    public HotCodeDescriptorBuilder WithPlatform(string? platform) => Set("platform", platform);

    public HotCodeDescriptorBuilder WithVemo(string? vemo) => Set("vemo", vemo);

    public HotCodeDescriptorBuilder WithAssemblyPath(string? assemblyPath) => Set("assemblyPath", assemblyPath);

    public HotCodeDescriptorBuilder WithSha256(string? sha256) => Set("sha256", sha256);

    public HotCodeDescriptorBuilder WithAssemblyName(string? assemblyName) => Set("assemblyName", assemblyName);

    public HotCodeDescriptorBuilder WithMvid(string? mvid) => Set("mvid", mvid);

    public HotCodeDescriptorBuilder WithEntryType(string? entryType) => Set("entryType", entryType);

    public HotCodeDescriptorBuilder WithMinNativeBuild(int minNativeBuild) => Set("minNativeBuild", minNativeBuild);

    public HotCodeDescriptorBuilder WithHotAssembly(string? hotAssembly) => Set("hotAssembly", hotAssembly);

    public HotCodeDescriptorBuilder WithMandatoryNativeUpdate(bool mandatory) => Set("mandatoryNativeUpdate", mandatory);

    /// <summary>Declares the release's files encrypted with the scheme under the key id.</summary>
    public HotCodeDescriptorBuilder WithEncryption(string? scheme, string? keyId) =>
        Set("encryption", new JsonObject { ["scheme"] = scheme, ["keyId"] = keyId });

    /// <summary>Sets the assembly name and the path that goes with it.</summary>
    public HotCodeDescriptorBuilder WithAssemblyFile(string assemblyName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assemblyName);
        return WithAssemblyName(assemblyName).WithAssemblyPath(AssemblyPathFor(assemblyName));
    }

    /// <summary>Takes size, SHA-256 and module version identifier from the assembly image.</summary>
    public HotCodeDescriptorBuilder WithAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return WithSize(image.LongLength)
            .WithSha256(HotModuleLoader.Sha256(image))
            .WithMvid(PeMetadataMvidReader.Read(image).ToString("D"));
    }

    // Members in the order the descriptor lists them, so payloads read the same everywhere.
    private static JsonObject Members(HotCodeEnvironment environment, long sequence)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return new JsonObject
        {
            ["schema"] = HotModuleLoader.DescriptorSchema,
            ["clientAbi"] = environment.ClientAbi,
            ["sequence"] = sequence,
            ["size"] = 1L,
            ["contractVersion"] = environment.ContractVersion,
            ["release"] = "r" + sequence.ToString(CultureInfo.InvariantCulture),
            ["platform"] = environment.Platform,
            ["vemo"] = environment.VemoVersion,
            ["assemblyPath"] = AssemblyPathFor(HotModuleLoader.StableAssemblyName),
            ["sha256"] = HotModuleLoader.Sha256([0]),
            ["assemblyName"] = HotModuleLoader.StableAssemblyName,
            ["mvid"] = PlaceholderMvid,
            ["entryType"] = DefaultEntryType,
            ["minNativeBuild"] = 0,
            ["hotAssembly"] = string.Empty,
            ["mandatoryNativeUpdate"] = false,
        };
    }
}
