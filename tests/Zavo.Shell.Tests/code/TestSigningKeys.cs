using Zavo.Release.Signing;

namespace Zavo.Shell.Tests.Code;

/// <summary>Signing keys made once per test run; key generation is too slow to repeat per case.</summary>
internal static class TestSigningKeys
{
    public static ReleaseSigningKey Primary { get; } = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);

    public static ReleaseSigningKey Other { get; } = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
}
