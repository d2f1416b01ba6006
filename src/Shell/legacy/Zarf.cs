namespace Zavo.Shell.Legacy;

/// <summary>The signed envelope of a legacy content manifest ("current.json" and every marker slot).</summary>
public sealed record Zarf
{
    /// <summary>Standard Base64 of the manifest's UTF-8 JSON.</summary>
    public string payload { get; init; } = string.Empty;

    /// <summary>Standard Base64 of the RSA PKCS#1 v1.5 SHA-256 signature over the decoded payload bytes.</summary>
    public string signature { get; init; } = string.Empty;
}
