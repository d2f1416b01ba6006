using Zavo.Shell.Shared;

namespace Zavo.Shell.Code;

/// <summary>The signed envelope of a descriptor: the Base64 payload bytes and an RSA signature over them.</summary>
public sealed record SignedCodeDescriptor : HotSignedEnvelope;
