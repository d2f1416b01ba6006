/*
 * Verifies content descriptors against the staged code release held by the shared FuzzRelease.
 * Inputs become envelopes as their mode byte asks, and only InvalidDataException counts as a
 * refusal. Seeds wraps the payloads for signing at run time and adds one envelope signed in
 * advance.
 */
using System.Text;
using Zavo.Release.Signing;
using Zavo.Shell.Content;

namespace Zavo.Fuzz.Targets;

/// <summary>Verification of signed content descriptors bound to a fixed code release; every refusal must be an integrity failure.</summary>
public sealed class ContentDescriptorTarget(FuzzRelease release) : IFuzzTarget
{
    public const string TargetName = "content-descriptor";

    public string Name => TargetName;

    public string Description => "HotContentDescriptor.Verify over an envelope, or a payload signed here";

    public void Run(ReadOnlySpan<byte> input)
    {
        try
        {
            // Candidate and the seeds' code payload come from the same release, so a seed's
            // binding to the code can match here.
            HotContentDescriptor.Verify(release.Envelope(input), release.Candidate, release.PublicKeyXml, FuzzRelease.Environment);
        }
        catch (InvalidDataException)
        {
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        foreach (var (name, payload) in Payloads(release))
        {
            yield return new(name, FuzzInput.WithMode(true, payload));
        }

        // Mode false keeps this envelope as plain text, which exposes the envelope format itself
        // to mutation.
        yield return new("envelope.bin", FuzzInput.WithMode(false, Encoding.UTF8.GetBytes(ReleaseEnvelope.Sign(release.Key, Valid(release).ToPayloadBytes()))));
    }

    /// <summary>Content payloads for the shared code release: a full valid one and a few near misses.</summary>
    public static IEnumerable<(string Name, byte[] Payload)> Payloads(FuzzRelease release)
    {
        yield return ("valid.bin", Valid(release).ToPayloadBytes());
        // Bundle a names b and b names a, so code that follows these references without tracking
        // visits would not end.
        yield return ("cycle.bin", Base(release)
            .AddBundle("bundles/a.bundle", "a"u8.ToArray(), "bundles/b.bundle")
            .AddBundle("bundles/b.bundle", "b"u8.ToArray(), "bundles/a.bundle")
            .AddScene("Town", "bundles/a.bundle", "assets/scenes/town.vemo")
            .ToPayloadBytes());
        // The scene points at bundles/ui.bundle, yet no bundle is added, which leaves the
        // reference dangling.
        yield return ("data-only.bin", Base(release)
            .AddData("GameData/items.json", """{"items":[]}"""u8.ToArray())
            .AddScene("Town", "bundles/ui.bundle", "assets/scenes/town.vemo")
            .ToPayloadBytes());
    }

    private static HotContentDescriptorBuilder Base(FuzzRelease release) => HotContentDescriptorBuilder.ForCodePayload(release.CodePayload);

    /// <summary>
    /// References resolve within the payload: town.bundle names ui.bundle, the resource lives in
    /// ui.bundle and the scene in town.bundle. Renaming a bundle in one place only would turn this
    /// into another near miss.
    /// </summary>
    private static HotContentDescriptorBuilder Valid(FuzzRelease release) => Base(release)
        .AddBundle("bundles/ui.bundle", "ui bundle bytes"u8.ToArray())
        .AddBundle("bundles/town.bundle", "town bundle bytes"u8.ToArray(), "bundles/ui.bundle")
        .AddData("GameData/items.json", """{"items":[]}"""u8.ToArray())
        .AddResource("ui/main", "bundles/ui.bundle", "assets/game/resources/ui/main.asset")
        .AddScene("Town", "bundles/town.bundle", "assets/scenes/town.vemo");
}
