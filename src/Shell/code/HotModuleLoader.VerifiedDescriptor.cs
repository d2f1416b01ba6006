namespace Zavo.Shell.Code;

public sealed partial class HotModuleLoader
{
    /// <summary>A descriptor that passed every check, with the SHA-256 of its decoded payload bytes.</summary>
    public sealed record VerifiedDescriptor(HotCodeDescriptor Descriptor, string PayloadSha256);
}
