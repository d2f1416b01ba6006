namespace Zavo.Shell.Crypto;

/// <summary>
/// One answer of the key service: the status (0 when none arrived), the body of a successful answer, the
/// service's clock from "X-Mzg-Zaman" (0 when absent or not a number) and why no answer came.
/// </summary>
public sealed record HotKeyHttpResult(int Status, string? Body, long ServerTime, string? Error)
{
    /// <summary><see cref="Error"/> of a request that got no answer.</summary>
    public const string ConnectionError = "bağlantı";

    /// <summary><see cref="Error"/> of a request refused before sending because its address was not HTTPS.</summary>
    public const string HttpsRequired = "https gerekli";
}
