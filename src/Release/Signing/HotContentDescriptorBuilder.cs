using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Shell.Code;
using Zavo.Shell.Content;

namespace Zavo.Release.Signing;

/// <summary>Builds content descriptor payloads bound to one code release; every member and entry can be set to any value.</summary>
public sealed class HotContentDescriptorBuilder : ReleasePayloadBuilder<HotContentDescriptorBuilder>
{
    /// <summary>A payload bound to the code descriptor with this payload digest, with empty file, resource and scene lists.</summary>
    public HotContentDescriptorBuilder(HotCodeDescriptor code, string codeDescriptorSha256)
        : base(Members(code, codeDescriptorSha256))
    {
    }

    /// <summary>A payload bound to the code release of a signed code envelope (a staged candidate's text, say); the envelope is read, not verified.</summary>
    public static HotContentDescriptorBuilder ForSignedCode(string signedCodeJson)
    {
        ArgumentException.ThrowIfNullOrEmpty(signedCodeJson);
        var envelope = JsonSerializer.Deserialize<SignedCodeDescriptor>(signedCodeJson)
            ?? throw new ArgumentException("Kod zarfı boş.", nameof(signedCodeJson));
        return ForCodePayload(Convert.FromBase64String(envelope.Payload ?? string.Empty));
    }

    /// <summary>A payload bound to the code release whose descriptor payload bytes these are.</summary>
    public static HotContentDescriptorBuilder ForCodePayload(byte[] codePayload)
    {
        ArgumentNullException.ThrowIfNull(codePayload);
        var code = JsonSerializer.Deserialize<HotCodeDescriptor>(codePayload)
            ?? throw new ArgumentException("Kod descriptor'ı boş.", nameof(codePayload));
        return new HotContentDescriptorBuilder(code, HotModuleLoader.Sha256(codePayload));
    }

    public HotContentDescriptorBuilder WithSchema(int schema) => Set("schema", schema);

    public HotContentDescriptorBuilder WithClientAbi(int clientAbi) => Set("clientAbi", clientAbi);

    public HotContentDescriptorBuilder WithSequence(long sequence) => Set("sequence", sequence);

    public HotContentDescriptorBuilder WithRelease(string? release) => Set("release", release);

    public HotContentDescriptorBuilder WithPlatform(string? platform) => Set("platform", platform);

    public HotContentDescriptorBuilder WithVemo(string? vemo) => Set("vemo", vemo);

    public HotContentDescriptorBuilder WithCodeDescriptorSha256(string? digest) => Set("codeDescriptorSha256", digest);

    public HotContentDescriptorBuilder WithAssemblyName(string? assemblyName) => Set("assemblyName", assemblyName);

    public HotContentDescriptorBuilder WithAssemblySha256(string? sha256) => Set("assemblySha256", sha256);

    /// <summary>Appends a file entry with the values as given.</summary>
    public HotContentDescriptorBuilder AddFile(string? path, long size, string? sha256, string? kind, params string?[] dependencies) =>
        Add("files", new JsonObject
        {
            ["path"] = path,
            ["sha256"] = sha256,
            ["kind"] = kind,
            ["size"] = size,
            ["dependencies"] = new JsonArray([.. dependencies.Select(dependency => (JsonNode?)dependency)]),
        });

    /// <summary>Appends a bundle file whose size and SHA-256 are those of the bytes.</summary>
    public HotContentDescriptorBuilder AddBundle(string path, byte[] content, params string?[] dependencies) =>
        AddFile(path, content.LongLength, HotModuleLoader.Sha256(content), HotContentDescriptor.BundleKind, dependencies);

    /// <summary>Appends a game-data file whose size and SHA-256 are those of the bytes.</summary>
    public HotContentDescriptorBuilder AddData(string path, byte[] content) =>
        AddFile(path, content.LongLength, HotModuleLoader.Sha256(content), HotContentDescriptor.DataKind);

    public HotContentDescriptorBuilder AddResource(string? key, string? bundle, string? asset) =>
        Add("resources", new JsonObject { ["key"] = key, ["bundle"] = bundle, ["asset"] = asset });

    public HotContentDescriptorBuilder AddScene(string? name, string? bundle, string? path) =>
        Add("scenes", new JsonObject { ["name"] = name, ["bundle"] = bundle, ["path"] = path });

    /// <summary>Appends any JSON value (none writes JSON null) to the array member "files", "resources" or "scenes", creating it when absent.</summary>
    public HotContentDescriptorBuilder Add(string arrayName, JsonNode? entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(arrayName);
        if (Fields[arrayName] is not JsonArray array)
        {
            Fields[arrayName] = array = [];
        }

        array.Add(entry);
        return this;
    }

    // Members in the order the descriptor lists them, so payloads read the same everywhere.
    private static JsonObject Members(HotCodeDescriptor code, string codeDescriptorSha256)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentException.ThrowIfNullOrEmpty(codeDescriptorSha256);
        return new JsonObject
        {
            ["schema"] = HotContentDescriptor.ContentSchema,
            ["clientAbi"] = code.ClientAbi,
            ["sequence"] = code.Sequence,
            ["release"] = code.Release,
            ["platform"] = code.Platform,
            ["vemo"] = code.Vemo,
            ["codeDescriptorSha256"] = codeDescriptorSha256,
            ["assemblyName"] = code.AssemblyName,
            ["assemblySha256"] = code.Sha256,
            ["files"] = new JsonArray(),
            ["resources"] = new JsonArray(),
            ["scenes"] = new JsonArray(),
        };
    }
}
