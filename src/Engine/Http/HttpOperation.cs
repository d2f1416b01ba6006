using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using Zavo.Engine.Async;
using Zavo.Engine.Diagnostics;

namespace Zavo.Engine.Http;

/// <summary>
/// One HTTP GET or POST (or a read of a <c>file://</c> address) as an engine wait object. The network
/// work runs on worker threads; the body handler's callbacks, the outcome and <see cref="AsyncOperation.Completed"/>
/// reach the caller on the main thread through the dispatcher that was current when the request was sent.
/// Redirect answers end the request as a failure unless <see cref="RedirectLimit"/> allows them.
/// </summary>
public sealed class HttpOperation : AsyncOperation, IDisposable
{
    /// <summary>
    /// Body chunks read ahead of the handler at most; the reader waits for the main thread beyond that,
    /// so a slow or stalled handler bounds the memory a transfer holds. Chunks reach the handler in
    /// frame drains, so this also bounds what one frame delivers: 64 chunks of 64 KiB let a 60 fps
    /// window take about 240 MiB/s while holding at most 4 MiB per transfer.
    /// </summary>
    public const int MaxChunksInFlight = 64;

    private static readonly HttpClient Client = CreateClient();

    private readonly Uri _uri;
    private readonly byte[]? _body;
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly ConcurrentQueue<byte[]> _freeBuffers = new();
    private readonly SemaphoreSlim _slots = new(MaxChunksInFlight);
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>();
    private string? _reasonPhrase;
    private DownloadHandler? _handler;
    private MainThreadDispatcher? _dispatcher;
    private CancellationTokenSource? _cancel;
    private int _timeoutSeconds;
    private int _redirectLimit;
    private long _bytesInFlight;
    private long _peakBytesInFlight;
    private volatile bool _stopRequested;
    private bool _sent;
    private string? _stoppedBecause;
    private bool _disposed;

    private HttpOperation(HttpMethod method, string url, byte[]? body)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && !uri.IsFile))
        {
            throw new ArgumentException($"Not an absolute http, https or file address: {url}", nameof(url));
        }

        if (uri.IsFile && method != HttpMethod.Get)
        {
            throw new ArgumentException($"File addresses can only be read: {url}", nameof(url));
        }

        Method = method;
        _uri = uri;
        _body = body;
        Url = uri.AbsoluteUri;
    }

    /// <summary>A GET of an http, https or file address.</summary>
    public static HttpOperation Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>A POST of <paramref name="body"/>; its content type is set as a request header.</summary>
    public static HttpOperation Post(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(HttpMethod.Post, url, body);
    }

    public HttpMethod Method { get; }

    /// <summary>The address asked for; once an answer arrived, the address that finally answered.</summary>
    public string Url { get; private set; }

    /// <summary>Seconds the whole request may take, body and handler included; 0 waits for ever.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeoutSeconds = value;
        }
    }

    /// <summary>Redirects a GET may follow (never to a plain-http address from https); 0 by default.</summary>
    public int RedirectLimit
    {
        get => _redirectLimit;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _redirectLimit = value;
        }
    }

    /// <summary>Receives the body; without one the body is read and dropped. Released with the operation.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _handler;
        set
        {
            ThrowIfSent();
            _handler = value;
        }
    }

    /// <summary>HTTP status of the answer; 0 before one arrived and for file reads.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Header fields of the answer, names compared ignoring case, repeated fields joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Body bytes handed to the handler so far.</summary>
    public ulong DownloadedBytes { get; private set; }

    /// <summary>True when the whole body arrived, no handler refused it and the status is below 400.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why the request failed; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Most body bytes this request held in memory at one time, in chunks not yet handed over.</summary>
    public long PeakBytesInFlight => Interlocked.Read(ref _peakBytesInFlight);

    /// <summary>Adds a request header field.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':') || value.Any(c => c is '\r' or '\n' or '\0'))
        {
            throw new ArgumentException($"Header field not allowed: {name}", nameof(name));
        }

        _requestHeaders.Add(new(name, value));
    }

    /// <summary>The value of a response header field, or none.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the request; must be called on the main thread of the engine that will receive the callbacks.</summary>
    public HttpOperation Send()
    {
        ThrowIfSent();
        _sent = true;
        _dispatcher = MainThreadDispatcher.Current;
        _cancel = new CancellationTokenSource();
        if (_timeoutSeconds > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
        }

        var exchange = new Exchange(Method, _uri, _body, [.. _requestHeaders], _redirectLimit,
            _handler?.BufferBytes ?? DownloadHandler.DefaultBufferBytes, _cancel.Token);
        _ = Task.Run(() => RunAsync(exchange));
        return this;
    }

    /// <summary>Stops a running request at once: it fails with "Request aborted" and the handler hears nothing more.</summary>
    public void Abort()
    {
        if (!_sent || IsDone)
        {
            return;
        }

        Stop();
        Conclude(HttpFailureText.Aborted);
    }

    /// <summary>Aborts a running request and releases the handler.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();
        _handler?.Dispose();
    }

    /// <summary>A client with the settings every request of this class uses (no redirects, cookies, proxy or decompression; the certificate check of <see cref="HttpTrust"/>).</summary>
    internal static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            Credentials = null,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = HttpTrust.Validate },
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("The request was already sent.");
        }
    }

    private void Stop()
    {
        _stopRequested = true;
        _cancel?.Cancel();
    }

    // Worker side: everything below until the main-thread handlers touches only the exchange and the buffers.
    private async Task RunAsync(Exchange exchange)
    {
        string? error;
        try
        {
            error = exchange.Uri.IsFile ? await ReadFileAsync(exchange) : await ExchangeAsync(exchange);
        }
        catch (Exception) when (exchange.Token.IsCancellationRequested)
        {
            // Whatever the stop looked like on this thread, its cause is a stop request or the time-out.
            error = _stopRequested ? HttpFailureText.Aborted : HttpFailureText.Timeout(_timeoutSeconds);
        }
        catch (Exception e)
        {
            // Reported as the operation's failure; nothing else would ever hear of it on this thread.
            error = HttpFailureText.For(e, exchange.Uri);
            if (e is not (HttpRequestException or IOException or UnauthorizedAccessException))
            {
                // Not a network or file problem: keep the whole failure for whoever reads the log.
                Log.Error($"[http] Unexpected failure of a request to {exchange.Uri.Host}: {e}");
            }
        }

        _dispatcher!.Post(() => OnFinished(error));
    }

    private async Task<string?> ExchangeAsync(Exchange exchange)
    {
        var uri = exchange.Uri;
        for (var redirects = 0; ; redirects++)
        {
            using var request = exchange.CreateRequest(uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, exchange.Token);
            var code = (int)response.StatusCode;
            var location = response.Headers.Location;
            if (IsRedirect(code))
            {
                var next = location == null ? null : new Uri(uri, location);
                var allowed = next != null && redirects < exchange.RedirectLimit && exchange.Method == HttpMethod.Get
                    && (next.Scheme == Uri.UriSchemeHttps || next.Scheme == uri.Scheme);
                if (allowed)
                {
                    uri = next!;
                    continue;
                }
            }

            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            {
                headers[name] = string.Join(", ", values);
            }

            var answered = uri.AbsoluteUri;
            var reason = response.ReasonPhrase;
            _dispatcher!.Post(() => OnResponse(code, reason, headers, answered));
            if (IsRedirect(code))
            {
                return HttpFailureText.RedirectRefused(code, location);
            }

            if (response.Content.Headers.ContentLength is { } length)
            {
                _dispatcher.Post(() => OnContentLength((ulong)length));
            }

            await using var body = await response.Content.ReadAsStreamAsync(exchange.Token);
            await PumpAsync(body, exchange);
            return null;
        }
    }

    private async Task<string?> ReadFileAsync(Exchange exchange)
    {
        await using var stream = new FileStream(exchange.Uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read,
            1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var length = (ulong)stream.Length;
        _dispatcher!.Post(() => OnContentLength(length));
        await PumpAsync(stream, exchange);
        return null;
    }

    private async Task PumpAsync(Stream body, Exchange exchange)
    {
        while (true)
        {
            await _slots.WaitAsync(exchange.Token);
            var buffer = _freeBuffers.TryDequeue(out var reused) ? reused : new byte[exchange.ChunkBytes];
            var held = Interlocked.Add(ref _bytesInFlight, buffer.Length);
            var peak = Interlocked.Read(ref _peakBytesInFlight);
            while (held > peak && Interlocked.CompareExchange(ref _peakBytesInFlight, held, peak) != peak)
            {
                peak = Interlocked.Read(ref _peakBytesInFlight);
            }

            var read = 0;
            try
            {
                while (read < buffer.Length)
                {
                    var got = await body.ReadAsync(buffer.AsMemory(read), exchange.Token);
                    if (got == 0)
                    {
                        break;
                    }

                    read += got;
                }
            }
            catch
            {
                // What arrived before the failure came over the network all the same: the handler keeps it (a
                // resumed transfer continues after it), then hears of the failure.
                if (read > 0)
                {
                    var arrived = read;
                    _dispatcher!.Post(() => OnChunk(buffer, arrived));
                }
                else
                {
                    ReturnBuffer(buffer);
                }

                throw;
            }

            if (read > 0)
            {
                _dispatcher!.Post(() => OnChunk(buffer, read));
            }
            else
            {
                ReturnBuffer(buffer);
            }

            // A short read only happens at the end of the body.
            if (read < buffer.Length)
            {
                return;
            }
        }
    }

    private void ReturnBuffer(byte[] buffer)
    {
        Interlocked.Add(ref _bytesInFlight, -buffer.Length);
        _freeBuffers.Enqueue(buffer);
        _slots.Release();
    }

    // Main-thread side: posted in order by the worker, ignored once the operation is done.
    private void OnResponse(int code, string? reason, IReadOnlyDictionary<string, string> headers, string answered)
    {
        if (IsDone)
        {
            return;
        }

        ResponseCode = code;
        _reasonPhrase = reason;
        _responseHeaders = headers;
        Url = answered;
        Guarded(() => _handler?.ReceiveResponse(code, headers));
    }

    private void OnContentLength(ulong length)
    {
        if (!IsDone)
        {
            Guarded(() => _handler?.ReceiveContentLengthHeader(length));
        }
    }

    private void OnChunk(byte[] buffer, int length)
    {
        try
        {
            if (IsDone || _stoppedBecause != null)
            {
                return;
            }

            DownloadedBytes += (ulong)length;
            if (_handler != null && !Guarded(() => _handler.ReceiveData(buffer, length)))
            {
                StopBecause(HttpFailureText.Refused);
            }
        }
        finally
        {
            ReturnBuffer(buffer);
        }
    }

    private void OnFinished(string? error)
    {
        // The worker posts this last, so the token source is no longer in use.
        _cancel?.Dispose();
        _cancel = null;
        if (IsDone)
        {
            return;
        }

        if (_stoppedBecause != null || error != null)
        {
            Conclude(_stoppedBecause ?? error);
            return;
        }

        try
        {
            _handler?.CompleteContent();
        }
        catch
        {
            Conclude(HttpFailureText.HandlerFailed);
            throw;
        }

        Conclude(ResponseCode >= 400 ? HttpFailureText.Status(ResponseCode, _reasonPhrase) : null);
    }

    private void Conclude(string? error)
    {
        Succeeded = error == null;
        Error = error;
        Finish();
    }

    private void StopBecause(string reason)
    {
        _stoppedBecause = reason;
        Stop();
    }

    private void Guarded(Action callback) => Guarded(() =>
    {
        callback();
        return true;
    });

    // A handler that throws has failed: the transfer stops before the failure goes on to the frame pump.
    private bool Guarded(Func<bool> callback)
    {
        try
        {
            return callback();
        }
        catch
        {
            StopBecause(HttpFailureText.HandlerFailed);
            throw;
        }
    }

    private sealed record Exchange(
        HttpMethod Method,
        Uri Uri,
        byte[]? Body,
        KeyValuePair<string, string>[] Headers,
        int RedirectLimit,
        int ChunkBytes,
        CancellationToken Token)
    {
        public HttpRequestMessage CreateRequest(Uri uri)
        {
            var request = new HttpRequestMessage(Method, uri);
            if (Body != null)
            {
                request.Content = new ByteArrayContent(Body);
            }

            foreach (var (name, value) in Headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value)
                    && request.Content?.Headers.TryAddWithoutValidation(name, value) != true)
                {
                    request.Dispose();
                    throw new ArgumentException($"Header field not allowed on this request: {name}");
                }
            }

            return request;
        }
    }
}
