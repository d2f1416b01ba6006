using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Release.Building;
using Zavo.Shell.Code;
using Zavo.Shell.Trust;

namespace Zavo.Release.Signing;

/// <summary>Builds timestamp payloads naming a release root's live descriptors; every member can be set to any value.</summary>
public sealed class TimestampBuilder : ReleasePayloadBuilder<TimestampBuilder>
{
    /// <summary>How long a timestamp holds when nothing else is said.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(24);

    /// <summary>A timestamp issued at <paramref name="issued"/>, holding for <paramref name="lifetime"/>, naming the two payload digests.</summary>
    public TimestampBuilder(DateTimeOffset issued, TimeSpan lifetime, string codeDescriptorSha256, string contentDescriptorSha256)
        : base(new JsonObject
        {
            ["schema"] = HotTimestamp.TimestampSchema,
            ["issued"] = issued.ToUnixTimeSeconds(),
            ["expires"] = (issued + lifetime).ToUnixTimeSeconds(),
            ["codeDescriptorSha256"] = codeDescriptorSha256,
            ["contentDescriptorSha256"] = contentDescriptorSha256,
        })
    {
    }

    /// <summary>The payload digests of the code and content descriptors live in <paramref name="releaseRoot"/>; none while either is missing.</summary>
    /// <exception cref="InvalidDataException">A descriptor is not a signed envelope.</exception>
    public static (string Code, string Content)? LiveDigests(string releaseRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(releaseRoot);
        var code = Path.Combine(releaseRoot, ReleaseLayout.CodeEnvelope);
        var content = Path.Combine(releaseRoot, ReleaseLayout.ContentEnvelope);
        if (!File.Exists(code) || !File.Exists(content))
        {
            return null;
        }

        return (PayloadDigest(File.ReadAllText(code)), PayloadDigest(File.ReadAllText(content)));
    }

    /// <summary>
    /// The descriptor digests and issue time of the timestamp at <paramref name="path"/>, read without checking its
    /// signature (it is the server's own to replace); none when it is missing or unreadable.
    /// </summary>
    public static (string? Code, string? Content, long Issued)? ReadServed(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var signed = JsonSerializer.Deserialize<SignedCodeDescriptor>(File.ReadAllText(path));
            return JsonSerializer.Deserialize<HotTimestamp>(Convert.FromBase64String(signed?.Payload ?? string.Empty)) is { } served
                ? (served.CodeDescriptorSha256, served.ContentDescriptorSha256, served.Issued)
                : null;
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    private static string PayloadDigest(string envelope)
    {
        try
        {
            var signed = JsonSerializer.Deserialize<SignedCodeDescriptor>(envelope);
            return HotModuleLoader.Sha256(Convert.FromBase64String(signed?.Payload ?? throw new InvalidDataException("An envelope without payload.")));
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new InvalidDataException("A live descriptor is not a signed envelope.", e);
        }
    }
}
