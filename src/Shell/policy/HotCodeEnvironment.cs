namespace Zavo.Shell.Policy;

/// <summary>Who the client is: the values a code release must have been built for.</summary>
public sealed class HotCodeEnvironment
{
    public HotCodeEnvironment(int clientAbi, string platform, string vemoVersion, int contractVersion, long minimumAcceptedSequence)
    {
        // Checked in this order on purpose: the first failing argument decides the failure.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(clientAbi);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(contractVersion);
        ArgumentOutOfRangeException.ThrowIfNegative(minimumAcceptedSequence);
        if (string.IsNullOrEmpty(platform))
        {
            throw new ArgumentException("Platform gerekli.", nameof(platform));
        }

        if (string.IsNullOrEmpty(vemoVersion))
        {
            throw new ArgumentException("Vemo sürümü gerekli.", nameof(vemoVersion));
        }

        ClientAbi = clientAbi;
        Platform = platform;
        VemoVersion = vemoVersion;
        ContractVersion = contractVersion;
        MinimumAcceptedSequence = minimumAcceptedSequence;
    }

    /// <summary>ABI number of the client; a code descriptor must carry the same value.</summary>
    public int ClientAbi { get; }

    /// <summary>Platform name of the running build.</summary>
    public string Platform { get; }

    /// <summary>Engine version string of the running application.</summary>
    public string VemoVersion { get; }

    /// <summary>Version of the release contract.</summary>
    public int ContractVersion { get; }

    /// <summary>A code release with a lower sequence is refused.</summary>
    public long MinimumAcceptedSequence { get; }

    /// <summary>The message of the integrity failure that refuses a code release below <see cref="MinimumAcceptedSequence"/>.</summary>
    public const string BelowFloorFailure = "Hot kod sequence kalıcı geri alma tabanının altında.";

    /// <summary>A copy that differs only in the sequence floor.</summary>
    public HotCodeEnvironment WithMinimumAcceptedSequence(long minimumAcceptedSequence) =>
        new(ClientAbi, Platform, VemoVersion, ContractVersion, minimumAcceptedSequence);
}
