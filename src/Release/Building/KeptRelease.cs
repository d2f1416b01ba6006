using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Release.Signing;

namespace Zavo.Release.Building;

/// <summary>
/// A release as the history keeps it, ready to go out again under a later sequence: its plain assembly, its
/// content files and the entries of its signed descriptors. The files and entries are taken as they are; only
/// the sequence, the names bound to it and the signatures are new.
/// </summary>
public sealed class KeptRelease : IReleaseContent
{
    private static readonly string[] ContentArrays = ["files", "resources", "scenes"];

    private readonly string _folder;
    private readonly JsonObject _code;
    private readonly JsonObject _content;

    /// <summary>Reads the kept release in <paramref name="folder"/> (a folder of <see cref="ReleaseHistory"/>).</summary>
    /// <exception cref="InvalidDataException">The folder lacks the release's code or descriptors (kept before the history held them).</exception>
    public KeptRelease(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        _code = Payload(Path.Combine(folder, ReleaseLayout.CodeEnvelope));
        _content = Payload(Path.Combine(folder, ReleaseLayout.ContentEnvelope));
        AssemblyPath = Text(_code, "assemblyPath");
        if (!File.Exists(ReleaseFile.FullPath(folder, AssemblyPath)))
        {
            throw new InvalidDataException($"The history holds no assembly for {folder}.");
        }

        if (Entries("files").Select(file => Text(file, "path")).FirstOrDefault(path => !File.Exists(ReleaseFile.FullPath(folder, path))) is { } missing)
        {
            throw new InvalidDataException($"The history holds no plain copy of {missing} in {folder} (an encrypted release published with --no-zstd keeps none), so it cannot go out again.");
        }
    }

    /// <summary>Release path of the kept assembly.</summary>
    public string AssemblyPath { get; }

    /// <summary>Whether the release was encrypted, so its republished copy must be too.</summary>
    public bool Encrypted => _code["encryption"] is JsonObject;

    /// <summary>The client line the release was built for.</summary>
    public ClientLine Line => new(
        Number(_code, "clientAbi"),
        Text(_code, "platform"),
        Text(_code, "vemo"),
        Number(_code, "contractVersion"));

    /// <summary>
    /// The code half under <paramref name="sequence"/>: the same code renamed to the sequence's assembly name
    /// (when it carries a versioned one) with the same entry type and native requirements.
    /// </summary>
    public CodeReleaseBuilder CodeAs(long sequence)
    {
        var image = File.ReadAllBytes(ReleaseFile.FullPath(_folder, AssemblyPath));
        var name = CodeReleaseBuilder.AssemblyNameOf(image);
        if (!string.Equals(name, Shell.Code.HotModuleLoader.StableAssemblyName, StringComparison.Ordinal))
        {
            image = AssemblyRenamer.Rename(image, Shell.Code.HotModuleLoader.VersionedAssemblyName(sequence));
        }

        return new CodeReleaseBuilder(Line, sequence, image)
        {
            EntryType = Text(_code, "entryType"),
            MinNativeBuild = Number(_code, "minNativeBuild"),
            HotAssembly = _code["hotAssembly"]?.GetValue<string>() ?? string.Empty,
            MandatoryNativeUpdate = _code["mandatoryNativeUpdate"]?.GetValue<bool>() ?? false,
        };
    }

    /// <inheritdoc/>
    public IReadOnlyList<string> WriteTo(string releaseDirectory, HotContentDescriptorBuilder descriptor)
    {
        ArgumentException.ThrowIfNullOrEmpty(releaseDirectory);
        ArgumentNullException.ThrowIfNull(descriptor);
        var paths = new List<string>();
        foreach (var file in Entries("files"))
        {
            var path = Text(file, "path");
            ReleaseFile.WriteNew(releaseDirectory, path, File.ReadAllBytes(ReleaseFile.FullPath(_folder, path)));
            paths.Add(path);
        }

        foreach (var array in ContentArrays)
        {
            foreach (var entry in Entries(array))
            {
                descriptor.Add(array, entry.DeepClone());
            }
        }

        return paths;
    }

    private IEnumerable<JsonObject> Entries(string array) =>
        (_content[array] as JsonArray ?? throw new InvalidDataException($"The kept content descriptor has no \"{array}\".")).OfType<JsonObject>();

    private static JsonObject Payload(string envelopePath)
    {
        if (!File.Exists(envelopePath))
        {
            throw new InvalidDataException($"The history holds no {Path.GetFileName(envelopePath)} in {Path.GetDirectoryName(envelopePath)}.");
        }

        try
        {
            var payload = JsonNode.Parse(File.ReadAllText(envelopePath))?["payload"]?.GetValue<string>() ?? string.Empty;
            return JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)))?.AsObject()
                ?? throw new InvalidDataException($"{envelopePath} holds no payload.");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"{envelopePath} is not a signed envelope: {ex.Message}", ex);
        }
    }

    private static string Text(JsonObject node, string name) =>
        node[name]?.GetValue<string>() ?? throw new InvalidDataException($"A kept descriptor lacks \"{name}\".");

    private static int Number(JsonObject node, string name) =>
        node[name]?.GetValue<int>() ?? throw new InvalidDataException($"A kept descriptor lacks \"{name}\".");
}
