using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Fuzz;

/// <summary>
/// A signing key made for this process and a code release signed with it, shared by the descriptor
/// targets. The code payload is the same in every process, so content seeds stay bound to it.
/// </summary>
public sealed class FuzzRelease
{
    /// <summary>Sequence of the code release the content targets bind to.</summary>
    public const long Sequence = 42;

    private static readonly Lazy<FuzzRelease> Instance = new(() => new FuzzRelease());

    private FuzzRelease()
    {
        Key = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
        CodePayload = CodeBuilder().ToPayloadBytes();
        CodeEnvelope = ReleaseEnvelope.Sign(Key, CodePayload);
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(CodeEnvelope, PublicKeyXml, Environment, out _);
        Candidate = new HotCodeStagedCandidate(CodeEnvelope, "/releases/C42", descriptor);
    }

    /// <summary>The process-wide instance.</summary>
    public static FuzzRelease Shared => Instance.Value;

    /// <summary>The client the releases are built for.</summary>
    public static HotCodeEnvironment Environment { get; } = new(7, "Android", "1.0.0", 3, 0);

    /// <summary>The key every sealed input is signed with.</summary>
    public ReleaseSigningKey Key { get; }

    /// <summary>The public half that verification is given.</summary>
    public string PublicKeyXml => Key.PublicKeyXml;

    /// <summary>Payload bytes of the code release.</summary>
    public byte[] CodePayload { get; }

    /// <summary>Signed envelope of the code release.</summary>
    public string CodeEnvelope { get; }

    /// <summary>The code release as staged, for binding content to it.</summary>
    public HotCodeStagedCandidate Candidate { get; }

    /// <summary>A valid code payload builder at the sequence.</summary>
    public static HotCodeDescriptorBuilder CodeBuilder() =>
        new HotCodeDescriptorBuilder(Environment, Sequence).WithAssemblyFile(HotModuleLoader.VersionedAssemblyName(Sequence));

    /// <summary>The envelope for an input: signed here when its mode asks for it, else the input as text.</summary>
    public string Envelope(ReadOnlySpan<byte> input) =>
        FuzzInput.Sealed(input, out var rest) ? ReleaseEnvelope.Sign(Key, rest) : FuzzInput.Text(rest);
}
