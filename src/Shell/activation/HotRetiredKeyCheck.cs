using System.Diagnostics.CodeAnalysis;
using Zavo.Shell.Code;
using Zavo.Shell.Shared;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Activation;

/// <summary>Tells a journal record signed by a key a later trust version retired from one signed by a current key.</summary>
internal static class HotRetiredKeyCheck
{
    /// <summary>The keys once trusted, retired ones included, for records that count only as a floor.</summary>
    public static string OnceTrustedKeys(IHotKeySource keys) =>
        keys.RetiredKeys is { } retired ? keys.CurrentKeys + retired : keys.CurrentKeys;

    /// <summary>Whether the envelope's signature is by a retired key and by none of the current ones.</summary>
    public static bool IsSignedOnlyByRetiredKey(string? envelope, IHotKeySource keys, [NotNullWhen(true)] out string? retired)
    {
        retired = keys.RetiredKeys;
        return retired is not null
            && SignedEnvelope.FitsInUtf8Bytes(envelope, HotModuleLoader.MaxEnvelopeBytes)
            && !SignatureHolds(envelope, keys.CurrentKeys)
            && SignatureHolds(envelope, retired);
    }

    private static bool SignatureHolds(string envelope, string keys)
    {
        try
        {
            SignedEnvelope.VerifySignature(envelope, keys, string.Empty, string.Empty);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
