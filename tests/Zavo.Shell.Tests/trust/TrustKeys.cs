using Zavo.Release.Signing;

namespace Zavo.Shell.Tests.Trust;

/// <summary>A few signing keys shared by the trust tests: making RSA keys is slow.</summary>
internal static class TrustKeys
{
    private static readonly Lazy<ReleaseSigningKey[]> Keys = new(() => [.. Enumerable.Range(0, 5).Select(_ => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits))]);

    /// <summary>The key built into the test application.</summary>
    public static ReleaseSigningKey BuiltIn => Keys.Value[0];

    /// <summary>Key <paramref name="index"/> (1 to 4) besides the built-in one.</summary>
    public static ReleaseSigningKey Other(int index) => Keys.Value[index];
}
