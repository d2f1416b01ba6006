using System.Collections;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Transfer;

/// <summary>
/// The transport that talks to the network: a plain GET whose body streams straight into the destination
/// file under a byte limit, with no redirect followed. It holds no state, so transfers may overlap.
/// The address is sent as given; the HTTPS-only rule and the address checks belong to the callers.
/// </summary>
public sealed partial class HttpHotCodeTransport : IHotCodeDownloadTransport
{
    /// <summary>Failure text of a body announced or found longer than the request's limit.</summary>
    public const string SizeLimitFailure = "Hot kod indirme boyut sınırı aşıldı.";

    /// <summary>Start of the failure text of a network, TLS, status or redirect failure; the facility's text follows.</summary>
    public const string TransferFailurePrefix = "Hot kod HTTPS aktarımı tamamlanamadı: ";

    private readonly IHotHttp _http;

    /// <summary>A transport over the engine's HTTP facility.</summary>
    public HttpHotCodeTransport()
        : this(EngineHotHttp.Instance)
    {
    }

    /// <summary>A transport over <paramref name="http"/>.</summary>
    public HttpHotCodeTransport(IHotHttp http)
    {
        ArgumentNullException.ThrowIfNull(http);
        _http = http;
    }

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed) =>
        request?.ResumePath is null ? Run(request!, completed) : RunResumable(request, completed);

    private IEnumerator Run(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        var directory = Path.GetDirectoryName(Path.GetFullPath(request.DestinationPath));
        if (!string.IsNullOrEmpty(directory))
        {
            HotPrivateFiles.CreateDirectory(directory);
        }

        var handler = new BoundedFileDownloadHandler(request.DestinationPath, request.MaximumBytes);
        IHotHttpCall? call = null;
        try
        {
            call = request.Headers.Count == 0
                ? _http.Get(request.Uri, request.TimeoutSeconds, handler)
                : _http.Get(request.Uri, request.TimeoutSeconds, handler, request.Headers);
            while (!call.IsDone)
            {
                request.Progress?.Invoke(handler.BytesWritten);
                yield return null;
            }

            request.Progress?.Invoke(handler.BytesWritten);
            var finalUri = Uri.TryCreate(call.Url, UriKind.Absolute, out var answered) ? answered : null;
            var succeeded = call.Succeeded;
            var error = call.Error;
            call.Dispose();
            call = null;

            // The file is closed before anyone hears of the result, so a completion callback may open it,
            // and a failure to write the last buffered bytes still counts as a write failure.
            handler.Dispose();
            completed(Outcome(handler, finalUri, succeeded, error));
        }
        finally
        {
            call?.Dispose();
            handler.Dispose();
        }
    }

    private static HotCodeTransferResult Outcome(BoundedFileDownloadHandler handler, Uri? finalUri, bool succeeded, string? error)
    {
        if (handler.WriteError != null)
        {
            return HotCodeTransferResult.Failure(finalUri, handler.BytesWritten, HotBoundedFileWriter.FailureText(handler.WriteError));
        }

        if (handler.TooLarge)
        {
            return HotCodeTransferResult.Failure(finalUri, handler.BytesWritten, SizeLimitFailure);
        }

        return succeeded
            ? HotCodeTransferResult.Success(finalUri, handler.BytesWritten)
            : HotCodeTransferResult.Failure(finalUri, handler.BytesWritten, TransferFailurePrefix + error);
    }

    /// <summary>
    /// A transfer through the request's resume file: it asks for the rest of what an earlier attempt left, and once
    /// for the whole file again when the answer cannot continue it. A failed attempt keeps what can be continued.
    /// </summary>
    private IEnumerator RunResumable(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        for (var attempt = 0; ; attempt++)
        {
            var handler = OpenResumable(request, fresh: attempt > 0);
            if (handler is null)
            {
                // Another transfer of the same file holds the partial one: this one goes straight to its destination.
                var plain = Run(request, completed);
                try
                {
                    while (plain.MoveNext())
                    {
                        yield return plain.Current;
                    }
                }
                finally
                {
                    (plain as IDisposable)?.Dispose();
                }

                yield break;
            }

            IHotHttpCall? call = null;
            try
            {
                call = _http.Get(request.Uri, request.TimeoutSeconds, handler, [.. handler.RequestHeaders, .. request.Headers]);
                while (!call.IsDone)
                {
                    request.Progress?.Invoke(handler.BytesReceived);
                    yield return null;
                }

                request.Progress?.Invoke(handler.BytesReceived);
                var finalUri = Uri.TryCreate(call.Url, UriKind.Absolute, out var answered) ? answered : null;
                var succeeded = call.Succeeded;
                var error = call.Error;
                call.Dispose();
                call = null;
                if (handler.Finish(succeeded, request.DestinationPath))
                {
                    completed(HotCodeTransferResult.Success(finalUri, handler.FileBytes, handler.BytesReceived));
                    yield break;
                }

                if (handler.Restart && attempt == 0)
                {
                    continue;
                }

                var text = handler.WriteError != null ? HotBoundedFileWriter.FailureText(handler.WriteError)
                    : handler.TooLarge ? SizeLimitFailure
                    : TransferFailurePrefix + (error ?? "eksik gövde");
                completed(HotCodeTransferResult.Failure(finalUri, handler.FileBytes, text, handler.BytesReceived));
                yield break;
            }
            finally
            {
                call?.Dispose();
                handler.Dispose();
            }
        }
    }

    private static ResumableFileDownloadHandler? OpenResumable(HotCodeTransferRequest request, bool fresh)
    {
        try
        {
            return new ResumableFileDownloadHandler(request.ResumePath!, request.Uri, request.MaximumBytes, fresh);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
