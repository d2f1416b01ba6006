using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Https;

namespace Zavo.TestSupport;

/// <summary>
/// A TLS-terminating loopback proxy in front of a real HTTPS server: every request is forwarded to the
/// upstream server, and the answers to paths a test picks come back damaged (<see cref="FaultProxyMode"/>).
/// <code>
/// using var proxy = FaultProxy.Start(server.BaseUri);
/// proxy.Arm(FaultProxyMode.FlipByte, path => path.EndsWith(".dll", StringComparison.Ordinal));
/// // the client talks to proxy.BaseUri; proxy.Applied counts the damaged answers
/// </code>
/// Every answer carries "Connection: close", so every request opens its own connection and
/// <see cref="ArmHandshake"/> can pick the handshake of exactly one request.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable, IDisposable
{
    /// <summary>Bytes a <see cref="FaultProxyMode.ExtraBytes"/> answer carries beyond the real body.</summary>
    public const int ExtraByteCount = 17;

    /// <summary>Bytes more than the real body that a <see cref="FaultProxyMode.WrongContentLength"/> answer announces.</summary>
    public const int MissingByteCount = 100;

    private static readonly Lazy<X509Certificate2> Untrusted = new(() =>
        new TestCertificateAuthority("Zavo Proxy Untrusted CA").IssueServerCertificate());

    private readonly Uri _upstream;
    private readonly HttpClient _client;
    private readonly X509Certificate2 _trusted = TestCertificateAuthority.Trusted.IssueServerCertificate();
    private readonly ConcurrentQueue<string> _paths = new();
    private readonly Lock _gate = new();
    private WebApplication? _app;
    private FaultProxyMode _fault;
    private Func<string, bool> _matches = static _ => false;
    private bool _always;
    private int _applied;
    private int _connections;
    private int _failingHandshake = -1;
    private bool _cutHandshake;
    private Func<string, bool>? _rewrites;
    private Func<string, string> _rewrite = static path => path;
    private string? _droppedHeader;
    private Func<string, bool>? _cuts;
    private int _cutBytes;
    private long _bodyBytes;

    private FaultProxy(Uri upstream)
    {
        _upstream = upstream;
        var authority = TestCertificateAuthority.Trusted.Certificate;
        _client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            SslOptions = new SslClientAuthenticationOptions
            {
                // The upstream server is trusted through the test authority only.
                RemoteCertificateValidationCallback = (_, certificate, _, _) => IssuedBy(certificate, authority),
            },
        })
        { Timeout = TimeSpan.FromMinutes(5) };
    }

    /// <summary>"https://127.0.0.1:port/".</summary>
    public Uri BaseUri { get; private set; } = null!;

    /// <summary>Answers damaged so far.</summary>
    public int Applied => Volatile.Read(ref _applied);

    /// <summary>Body bytes handed to clients' connections so far: what the network carried.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    /// <summary>Paths (with query) of every request received so far, in arrival order.</summary>
    public IReadOnlyList<string> Paths => [.. _paths];

    /// <summary>Starts a proxy forwarding to <paramref name="upstream"/>; it presents a certificate of <see cref="TestCertificateAuthority.Trusted"/>.</summary>
    public static FaultProxy Start(Uri upstream) => Task.Run(() => StartAsync(upstream)).GetAwaiter().GetResult();

    /// <summary>As <see cref="Start"/>, awaited.</summary>
    public static async Task<FaultProxy> StartAsync(Uri upstream)
    {
        var proxy = new FaultProxy(upstream);
        (proxy._app, var port) = await LoopbackKestrel.StartAsync(
            listen =>
            {
                listen.Use(next => async connection =>
                {
                    var index = Interlocked.Increment(ref proxy._connections) - 1;
                    connection.Items[nameof(FaultProxy)] = index;
                    if (proxy.FailsHandshake(index, cut: true))
                    {
                        connection.Abort();
                        return;
                    }

                    await next(connection);
                });
                listen.UseHttps(new HttpsConnectionAdapterOptions
                {
                    ServerCertificateSelector = (connection, _) =>
                        connection?.Items[nameof(FaultProxy)] is int index && proxy.FailsHandshake(index, cut: false) ? Untrusted.Value : proxy._trusted,
                });
            },
            proxy.HandleAsync);
        proxy.BaseUri = new Uri($"https://127.0.0.1:{port}/");
        return proxy;
    }

    /// <summary>
    /// Damages the answers to paths that <paramref name="matches"/> accepts: the first one only, or every one
    /// when <paramref name="always"/>. <see cref="FaultProxyMode.TlsFailure"/> and <see cref="FaultProxyMode.HandshakeCut"/>
    /// act on connections, not paths: use <see cref="ArmHandshake"/> for them.
    /// </summary>
    public void Arm(FaultProxyMode mode, Func<string, bool> matches, bool always = false)
    {
        if (mode is FaultProxyMode.TlsFailure or FaultProxyMode.HandshakeCut)
        {
            throw new ArgumentException("Handshake faults are armed by request number.", nameof(mode));
        }

        lock (_gate)
        {
            (_fault, _matches, _always) = (mode, matches, always);
        }
    }

    /// <summary>
    /// Fails the TLS handshake of the request numbered <paramref name="request"/> (0 is the first one this proxy
    /// receives): an untrusted certificate, or with <paramref name="cut"/> the connection closed before the handshake.
    /// </summary>
    public void ArmHandshake(int request, bool cut)
    {
        lock (_gate)
        {
            (_failingHandshake, _cutHandshake) = (request, cut);
        }
    }

    /// <summary>
    /// Forwards the next request whose path and query <paramref name="matches"/> accepts as <paramref name="rewrite"/>
    /// changes its path and query (once); <see cref="Paths"/> keeps what the client sent.
    /// </summary>
    public void ArmRequestRewrite(Func<string, bool> matches, Func<string, string> rewrite)
    {
        lock (_gate)
        {
            (_rewrites, _rewrite) = (matches, rewrite);
        }
    }

    /// <summary>
    /// Cuts every answer to a path <paramref name="matches"/> accepts after <paramref name="bytes"/> body bytes (the
    /// connection closes short of the announced length), until <see cref="Disarm"/>: a network that drops every so often.
    /// </summary>
    public void ArmCut(Func<string, bool> matches, int bytes)
    {
        lock (_gate)
        {
            (_cuts, _cutBytes) = (matches, bytes);
        }
    }

    /// <summary>Leaves the header field <paramref name="name"/> out of every answer until <see cref="Disarm"/>.</summary>
    public void DropResponseHeader(string name)
    {
        lock (_gate)
        {
            _droppedHeader = name;
        }
    }

    /// <summary>Stops damaging anything: later requests are forwarded untouched.</summary>
    public void Disarm()
    {
        lock (_gate)
        {
            (_fault, _matches, _always, _failingHandshake) = (FaultProxyMode.None, static _ => false, false, -1);
            (_rewrites, _droppedHeader, _cuts) = (null, null, null);
        }
    }

    /// <summary>Stops the proxy without awaiting.</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(stopping.Token);
            await _app.DisposeAsync();
        }

        _client.Dispose();
        _trusted.Dispose();
    }

    private static bool IssuedBy(X509Certificate? certificate, X509Certificate2 authority)
    {
        if (certificate is null)
        {
            return false;
        }

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var presented = new X509Certificate2(certificate);
        return chain.Build(presented);
    }

    private bool FailsHandshake(int connection, bool cut)
    {
        lock (_gate)
        {
            if (connection != _failingHandshake || cut != _cutHandshake)
            {
                return false;
            }

            _applied++;
            return true;
        }
    }

    private FaultProxyMode Take(string path)
    {
        lock (_gate)
        {
            if (_fault == FaultProxyMode.None || !_matches(path))
            {
                return FaultProxyMode.None;
            }

            var fault = _fault;
            if (!_always)
            {
                _fault = FaultProxyMode.None;
            }

            _applied++;
            return fault;
        }
    }

    private string Rewrite(string path)
    {
        lock (_gate)
        {
            if (_rewrites is not { } matches || !matches(path))
            {
                return path;
            }

            _rewrites = null;
            _applied++;
            return _rewrite(path);
        }
    }

    private int? CutAt(string path)
    {
        lock (_gate)
        {
            return _cuts is { } cuts && cuts(path) ? _cutBytes : null;
        }
    }

    private bool Dropped(string name)
    {
        lock (_gate)
        {
            return name.Equals(_droppedHeader, StringComparison.OrdinalIgnoreCase);
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = (context.Request.Path + context.Request.QueryString).ToString();
        _paths.Enqueue(path);
        context.Response.Headers.Connection = "close";
        var fault = Take(context.Request.Path.Value ?? "/");
        var target = new Uri(_upstream, Rewrite(path));
        if (fault == FaultProxyMode.Redirect)
        {
            await LoopbackResponses.Redirect(StatusCodes.Status302Found, target.AbsoluteUri)(context);
            return;
        }

        using var forward = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        foreach (var header in context.Request.Headers.Where(h => !IsHopByHop(h.Key)))
        {
            forward.Headers.TryAddWithoutValidation(header.Key, [.. header.Value]);
        }

        if (HttpMethods.IsPost(context.Request.Method) || HttpMethods.IsPut(context.Request.Method))
        {
            using var requestBody = new MemoryStream();
            await context.Request.Body.CopyToAsync(requestBody, context.RequestAborted);
            forward.Content = new ByteArrayContent(requestBody.ToArray());
            foreach (var header in context.Request.Headers.Where(h => h.Key.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)))
            {
                forward.Content.Headers.TryAddWithoutValidation(header.Key, [.. header.Value]);
            }
        }

        using var answer = await _client.SendAsync(forward, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        foreach (var header in answer.Headers.Concat(answer.Content.Headers).Where(h => !IsHopByHop(h.Key) && !Dropped(h.Key) && !h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)))
        {
            context.Response.Headers[header.Key] = header.Value.ToArray();
        }

        if (fault == FaultProxyMode.None)
        {
            await RelayAsync(answer, context, CutAt(path));
            return;
        }

        var body = await answer.Content.ReadAsByteArrayAsync(context.RequestAborted);
        Interlocked.Add(ref _bodyBytes, body.Length);
        await Respond(fault, body, context.Response.StatusCode)(context);
    }

    /// <summary>
    /// Streams the upstream body through, counting what was handed to the connection. A cut announces the whole
    /// length, sends <paramref name="cut"/> bytes and ends the answer: the server then closes the connection short of
    /// the announced length after sending what it has, so every byte counted reaches the client (a reset would
    /// throw away what still sat in the server's buffers, and those bytes never crossed the network).
    /// </summary>
    private async Task RelayAsync(HttpResponseMessage answer, HttpContext context, int? cut)
    {
        context.Response.ContentLength = answer.Content.Headers.ContentLength;
        await using var body = await answer.Content.ReadAsStreamAsync(context.RequestAborted);
        var buffer = new byte[1 << 16];
        long left = cut ?? long.MaxValue;
        while (left > 0)
        {
            var read = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted);
            if (read == 0)
            {
                break;
            }

            // Counted before the write: a client that has all the bytes may look before the write returns.
            Interlocked.Add(ref _bodyBytes, read);
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            left -= read;
        }
    }

    // The upstream status travels with every answer, refusals (401, 403, 409) included.
    private static RequestDelegate Respond(FaultProxyMode mode, byte[] body, int status)
    {
        var half = body.Length / 2;
        switch (mode)
        {
            case FaultProxyMode.Truncate:
                return LoopbackResponses.Bytes(body[..half], status, headers: []);
            case FaultProxyMode.FlipByte when body.Length > 0:
                var flipped = (byte[])body.Clone();
                flipped[half] ^= 0x20;
                return LoopbackResponses.Bytes(flipped, status, headers: []);
            case FaultProxyMode.ExtraBytes:
                return LoopbackResponses.Bytes([.. body, .. Enumerable.Range(0, ExtraByteCount).Select(i => (byte)('a' + i))], status, headers: []);
            case FaultProxyMode.WrongContentLength:
                return LoopbackResponses.WrongContentLength(body, body.Length + MissingByteCount);
            case FaultProxyMode.Stall:
                // The true length, so no size limit refuses the answer before the stall.
                return LoopbackResponses.Stall(body[..half], body.Length);
            case FaultProxyMode.ResetMidBody:
                return LoopbackResponses.ResetMidBody(body, half);
            case FaultProxyMode.Endless:
                return LoopbackResponses.Endless(body);
            case FaultProxyMode.SlowDrip:
                // A few bytes a tick: any body takes longer than a short request time-out, a clean one still arrives.
                return LoopbackResponses.Drip(body, Math.Max(1, body.Length / 40), TimeSpan.FromMilliseconds(100));
            default:
                return LoopbackResponses.Bytes(body, status, headers: []);
        }
    }

    private static bool IsHopByHop(string name) =>
        name.Equals("Host", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Connection", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
        || name.Equals("TE", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Proxy-Connection", StringComparison.OrdinalIgnoreCase);
}
