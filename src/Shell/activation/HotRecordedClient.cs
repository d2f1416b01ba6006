using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Activation;

/// <summary>
/// Tells a journal record made for another client (an application update changed the engine version, the ABI
/// or the configured floor) from one made for this client, by the client its descriptor names.
/// </summary>
internal static class HotRecordedClient
{
    /// <summary>
    /// Whether the record's descriptor names another client (ABI, platform, engine or contract version) than
    /// <paramref name="current"/> or lies below its floor; if so, gives that client's environment to verify its
    /// signature and rules with.
    /// </summary>
    public static bool IsOther(string? envelope, HotCodeEnvironment current, [NotNullWhen(true)] out HotCodeEnvironment? recordEnvironment)
    {
        recordEnvironment = null;
        var claimed = PeekDescriptor(envelope);
        if (claimed is null
            || claimed.ClientAbi <= 0
            || claimed.ContractVersion <= 0
            || string.IsNullOrEmpty(claimed.Platform)
            || string.IsNullOrEmpty(claimed.Vemo))
        {
            return false;
        }

        var sameClient = claimed.ClientAbi == current.ClientAbi
            && claimed.ContractVersion == current.ContractVersion
            && string.Equals(claimed.Platform, current.Platform, StringComparison.Ordinal)
            && string.Equals(claimed.Vemo, current.VemoVersion, StringComparison.Ordinal);
        if (sameClient && claimed.Sequence >= current.MinimumAcceptedSequence)
        {
            return false;
        }

        recordEnvironment = new HotCodeEnvironment(claimed.ClientAbi, claimed.Platform, claimed.Vemo, claimed.ContractVersion, 0);
        return true;
    }

    // Unverified: it only picks the environment the signature and rules are then checked against; whatever
    // is wrong with an envelope that cannot be read here, the full verification reports.
    private static HotCodeDescriptor? PeekDescriptor(string? envelope)
    {
        if (string.IsNullOrEmpty(envelope))
        {
            return null;
        }

        try
        {
            var signed = JsonSerializer.Deserialize<SignedCodeDescriptor>(envelope);
            return string.IsNullOrEmpty(signed?.Payload)
                ? null
                : JsonSerializer.Deserialize<HotCodeDescriptor>(Convert.FromBase64String(signed.Payload));
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
