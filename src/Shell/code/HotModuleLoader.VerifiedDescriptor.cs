namespace Zavo.Shell.Code;

public sealed partial class HotModuleLoader
{
    /// <summary>A descriptor that passed every check, with the SHA-256 of its decoded payload bytes.</summary>
    public sealed record VerifiedDescriptor(HotCodeDescriptor Descriptor, string PayloadSha256);

    /// <summary>A verified descriptor with the assembly bytes that matched it and its module version identifier.</summary>
    public sealed record VerifiedRelease(VerifiedDescriptor Descriptor, byte[] Bytes, Guid Mvid);
}
