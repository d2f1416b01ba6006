/*
 * Builds the texts that HttpOperation reports as its Error. The constants and short formatters
 * cover outcomes the operation detects itself, while For classifies an exception caught on the
 * worker thread once cancellation has been ruled out. No state is kept, so worker and main thread
 * can both call in.
 */
namespace Zavo.Engine.Http;

/// <summary>
/// Turns a transport failure into the error text of an operation. The wording carries the usual
/// phrases ("Cannot connect", "Could not resolve", "Request timeout", "Unable to complete SSL") so
/// that callers can tell network problems apart by text.
/// </summary>
internal static class HttpFailureText
{
    internal const string Aborted = "Request aborted";

    /// <summary>
    /// Used when ReceiveData answers false; a callback that throws gives HandlerFailed instead.
    /// </summary>
    internal const string Refused = "Transfer stopped: the receiver refused the data";

    internal const string HandlerFailed = "Transfer stopped: the receiver failed";

    internal static string Timeout(int seconds) =>
        $"Request timeout: no complete answer within {seconds} s";

    internal static string Status(int code, string? reason) =>
        string.IsNullOrEmpty(reason) ? $"HTTP {code}" : $"HTTP {code} {reason}";

    /// <summary>
    /// OriginalString keeps a relative Location as the server sent it, such as "/login".
    /// </summary>
    internal static string RedirectRefused(int code, Uri? location) =>
        $"Redirect not followed: HTTP {code} to {location?.OriginalString ?? "(no location)"}";

    internal static string For(Exception failure, Uri uri)
    {
        if (uri.IsFile)
        {
            return $"Cannot read file: {Innermost(failure).Message}";
        }

        // HttpIOException arises while the body is read, after the headers, and is no
        // HttpRequestException, so it needs its own arm.
        var error = failure switch
        {
            HttpRequestException e => e.HttpRequestError,
            HttpIOException e => e.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        var detail = Innermost(failure).Message;
        // For https, port 443 gives the bare host and port 8443 gives "host:8443".
        var endpoint = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";
        return error switch
        {
            HttpRequestError.NameResolutionError => $"Could not resolve host: {uri.Host}",
            HttpRequestError.ConnectionError => $"Cannot connect to destination host {endpoint}: {detail}",
            HttpRequestError.SecureConnectionError => $"Unable to complete SSL connection to {endpoint}: {detail}",
            HttpRequestError.ResponseEnded => $"Transfer ended early: {detail}",
            _ => $"Network error: {detail}",
        };
    }

    /// <summary>
    /// Returns the failure itself when it wraps nothing.
    /// </summary>
    private static Exception Innermost(Exception failure)
    {
        while (failure.InnerException != null)
        {
            failure = failure.InnerException;
        }

        return failure;
    }
}
