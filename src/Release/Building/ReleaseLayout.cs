using Zavo.Shell.Content;
using Zavo.Shell.Crypto;
using Zavo.Shell.Transfer;

namespace Zavo.Release.Building;

/// <summary>Names fixed in every release root.</summary>
public static class ReleaseLayout
{
    /// <summary>The signed code descriptor; read first by every client, so it is the last file to change.</summary>
    public const string CodeEnvelope = HotReleasePaths.CodeDescriptorName;

    /// <summary>The signed content descriptor, bound to the code descriptor beside it.</summary>
    public const string ContentEnvelope = HotReleasePaths.ContentDescriptorName;

    /// <summary>The signed timestamp naming the live descriptors, kept fresh by the server.</summary>
    public const string Timestamp = HotReleasePaths.TimestampName;

    /// <summary>The index of the compressed transfer copies; each release writes its own.</summary>
    public const string TransferIndex = HotTransferIndex.FileName;

    /// <summary>Platform codes whose release lines can be encrypted: the key service hands out keys for these only.</summary>
    public static readonly IReadOnlyList<string> EncryptedPlatformCodes = HotKeyRequest.PlatformCodes;
}
