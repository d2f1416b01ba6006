namespace Zavo.Shell.Code;

/// <summary>Verified assembly bytes and the identity the descriptor gives them, handed to an assembly backend.</summary>
public sealed class HotAssemblyLoadRequest
{
    /// <summary>Takes the array as it is: the caller hands it over and does not change it afterwards.</summary>
    public HotAssemblyLoadRequest(byte[] verifiedAssemblyBytes, string expectedName, Guid expectedMvid, string sha256)
    {
        ArgumentNullException.ThrowIfNull(verifiedAssemblyBytes);
        ArgumentNullException.ThrowIfNull(expectedName);
        ArgumentNullException.ThrowIfNull(sha256);
        VerifiedAssemblyBytes = verifiedAssemblyBytes;
        ExpectedName = expectedName;
        ExpectedMvid = expectedMvid;
        Sha256 = sha256;
    }

    /// <summary>The complete assembly image, already checked against the descriptor's size and SHA-256.</summary>
    public byte[] VerifiedAssemblyBytes { get; }

    /// <summary>The descriptor's assembly name.</summary>
    public string ExpectedName { get; }

    /// <summary>The descriptor's module version identifier.</summary>
    public Guid ExpectedMvid { get; }

    /// <summary>The descriptor's SHA-256 of the image, 64 lower-case hexadecimal digits.</summary>
    public string Sha256 { get; }
}
