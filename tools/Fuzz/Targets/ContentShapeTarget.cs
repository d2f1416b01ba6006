using Zavo.Shell.Content;
using Zavo.Shell.Shared;

namespace Zavo.Fuzz.Targets;

/// <summary>
/// The content payload's shape walk, then the mapping and the content rules, without a signature in
/// front; much faster than the signed target, so it reaches deeper into the rules.
/// </summary>
public sealed class ContentShapeTarget(FuzzRelease release) : IFuzzTarget
{
    public const string TargetName = "content-shape";

    public string Name => TargetName;

    public string Description => "the content shape walk, the payload mapping and the content rules over payload bytes";

    public void Run(ReadOnlySpan<byte> input)
    {
        var payload = input.ToArray();
        try
        {
            HotContentShapeWalk.ValidateDependencyArrayShape(payload);
            var descriptor = SignedEnvelope.DecodePayload<HotContentDescriptor>(payload, "İçerik descriptor JSON geçersiz.");
            if (descriptor is not null)
            {
                descriptor.ValidateContent();
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        foreach (var (name, payload) in ContentDescriptorTarget.Payloads(release))
        {
            yield return new(name, payload);
        }

        yield return new("null-dependencies.bin", """{"files":[{"path":"bundles/a.bundle","dependencies":null}]}"""u8.ToArray());
    }
}
