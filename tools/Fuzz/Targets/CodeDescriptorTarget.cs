/*
 * Passes each input through FuzzRelease.Envelope, which signs it or reads it as text, and verifies
 * the result with the matching public key. Only InvalidDataException is swallowed, so any other
 * exception escapes as a crash.
 */
using Zavo.Shell.Code;

namespace Zavo.Fuzz.Targets;

/// <summary>Verification of signed code descriptors; every refusal must be an integrity failure.</summary>
public sealed class CodeDescriptorTarget(FuzzRelease release) : IFuzzTarget
{
    public const string TargetName = "code-descriptor";

    public string Name => TargetName;

    public string Description => "HotModuleLoader.VerifySignedDescriptor over an envelope, or a payload signed here";

    public void Run(ReadOnlySpan<byte> input)
    {
        try
        {
            HotModuleLoader.VerifySignedDescriptor(release.Envelope(input), release.PublicKeyXml, FuzzRelease.Environment);
        }
        catch (InvalidDataException)
        {
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        // Mode true stores a bare payload that is signed at run time, so a mutated payload still
        // carries a matching signature.
        yield return new("valid.bin", FuzzInput.WithMode(true, FuzzRelease.CodeBuilder().ToPayloadBytes()));
        yield return new("encrypted.bin", FuzzInput.WithMode(true, FuzzRelease.CodeBuilder().WithEncryption("mzg1", "k42").WithMinNativeBuild(100).ToPayloadBytes()));
        yield return new("stable-name.bin", FuzzInput.WithMode(true, FuzzRelease.CodeBuilder().WithAssemblyFile(HotModuleLoader.StableAssemblyName).ToPayloadBytes()));
        // This envelope is already signed, so mode false passes it on unchanged and lets mutations
        // reach the envelope and signature checks.
        yield return new("envelope.bin", FuzzInput.WithMode(false, System.Text.Encoding.UTF8.GetBytes(release.CodeEnvelope)));
    }
}
