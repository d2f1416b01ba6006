using Zavo.Shell.Crypto;

namespace Zavo.Release.Crypto;

/// <summary>One release-key request as the key service received it, in the fields the client's MAC covers.</summary>
public sealed class KeyRequest
{
    /// <summary>Query parameter of the platform code.</summary>
    public const string PlatformParameter = HotKeyRequest.PlatformParameter;

    /// <summary>Query parameter of the release sequence.</summary>
    public const string SequenceParameter = HotKeyRequest.SequenceParameter;

    /// <summary>Query parameter of the application's native build.</summary>
    public const string NativeBuildParameter = HotKeyRequest.NativeBuildParameter;

    /// <summary>Query parameter of the nonce, lower-case hexadecimal.</summary>
    public const string NonceParameter = HotKeyRequest.NonceParameter;

    /// <summary>Query parameter of the client's Unix time.</summary>
    public const string TimeParameter = HotKeyRequest.TimeParameter;

    /// <summary>Query parameter of the MAC, lower-case hexadecimal.</summary>
    public const string MacParameter = HotKeyRequest.MacParameter;

    /// <summary>Length in bytes of the secret client builds share with the key service.</summary>
    public const int ClientSecretLength = HotMzg1.KeyLength;

    internal KeyRequest(HotKeyRequest received) => Received = received;

    public string Platform => Received.Platform;

    public long Sequence => Received.Sequence;

    public int NativeBuild => Received.NativeBuild;

    public string NonceHex => Received.NonceHex;

    public long UnixTime => Received.UnixTime;

    /// <summary>The MAC as sent, lower-case hexadecimal; see <see cref="KeyRequestCheck.IsAuthentic"/>.</summary>
    public string Mac => Received.Mac;

    /// <summary>The key id the answer is wrapped for: the sequence in decimal, "-", the platform code.</summary>
    public string KeyId => Received.KeyId;

    internal HotKeyRequest Received { get; }
}
