using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Policy;

namespace Zavo.Integration.Tests.Content;

/// <summary>Signed content releases made from plain bytes: paths below "bundles/" are bundles, the rest game data.</summary>
internal static class ContentReleases
{
    private static readonly HotCodeEnvironment Environment = new(1, "StandaloneLinux64", "1.0.0", 1, 0);
    private static readonly Lazy<ReleaseSigningKey> Key = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    /// <summary>Verified content of sequence <paramref name="sequence"/> holding exactly <paramref name="files"/>, in this order.</summary>
    public static HotVerifiedContent Verified(long sequence, IReadOnlyList<(string Path, byte[] Content)> files)
    {
        var key = Key.Value;
        var codeEnvelope = new HotCodeDescriptorBuilder(Environment, sequence)
            .WithAssemblyFile(HotModuleLoader.VersionedAssemblyName(sequence))
            .Sign(key);
        var code = HotModuleLoader.VerifyDescriptorForStaging(codeEnvelope, key.PublicKeyXml, Environment, out _);
        var builder = HotContentDescriptorBuilder.ForSignedCode(codeEnvelope);
        foreach (var (path, content) in files)
        {
            builder = path.StartsWith("bundles/", StringComparison.Ordinal) ? builder.AddBundle(path, content) : builder.AddData(path, content);
        }

        builder.AddScene("Town", files.First(f => f.Path.StartsWith("bundles/", StringComparison.Ordinal)).Path, "assets/scenes/town.vemo");
        var candidate = new HotCodeStagedCandidate(codeEnvelope, "/releases/code", code);
        return HotContentDescriptor.Verify(builder.Sign(key), candidate, key.PublicKeyXml, Environment);
    }

    /// <summary>Bytes that differ from file to file: the path's characters, then a pattern, <paramref name="length"/> in all.</summary>
    public static byte[] Bytes(string seed, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = i < seed.Length ? (byte)seed[i] : (byte)((i * 31 + seed.Length) % 251);
        }

        return bytes;
    }
}
