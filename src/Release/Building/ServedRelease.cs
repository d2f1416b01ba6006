using System.Text.Json;
using Zavo.Shell.Code;

namespace Zavo.Release.Building;

/// <summary>
/// The platform, sequence and assembly a served code descriptor names, read without checking its signature:
/// for the release side's own files, never for what a client may trust.
/// </summary>
public sealed record ServedRelease(string Platform, long Sequence, string? AssemblyPath)
{
    /// <summary>
    /// The release the code descriptor at <paramref name="path"/> names, or none when the file is larger than a
    /// client reads or is not a descriptor envelope.
    /// </summary>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static ServedRelease? Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (new FileInfo(path).Length > HotModuleLoader.MaxEnvelopeBytes)
        {
            return null;
        }

        return Descriptor(File.ReadAllText(path)) is { } code ? new ServedRelease(code.Platform ?? string.Empty, code.Sequence, code.AssemblyPath) : null;
    }

    /// <summary>The unchecked payload of a code envelope, or none when it is not one.</summary>
    internal static HotCodeDescriptor? Descriptor(string codeJson) => UncheckedPayload<HotCodeDescriptor>(codeJson);

    /// <summary>The payload of a signed envelope read as <typeparamref name="T"/> without checking its signature, or none when it is not one.</summary>
    internal static T? UncheckedPayload<T>(string envelopeJson)
        where T : class
    {
        try
        {
            var envelope = JsonSerializer.Deserialize<SignedCodeDescriptor>(envelopeJson);
            return JsonSerializer.Deserialize<T>(Convert.FromBase64String(envelope?.Payload ?? string.Empty));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
