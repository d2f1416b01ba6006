using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Zavo.ReleaseServer.Adoption;
using Zavo.ReleaseServer.Connections;
using Zavo.ReleaseServer.Files;
using Zavo.ReleaseServer.Freshness;
using Zavo.ReleaseServer.Keys;
using Zavo.ReleaseServer.Limits;
using Zavo.ReleaseServer.Logging;
using Zavo.ReleaseServer.Stores;
using Zavo.ReleaseServer.Telemetry;
using Zavo.ReleaseServer.Transport;

namespace Zavo.ReleaseServer;

/// <summary>
/// The running server: Kestrel over HTTPS only, routing the key service, telemetry and the file roots by
/// the raw request path. Tests start it in-process on an ephemeral loopback port.
/// </summary>
public sealed partial class ReleaseServerHost : IAsyncDisposable
{
    // Only telemetry takes a body; anything far past its limit is cut off by Kestrel itself.
    private const long MaxRequestBodyBytes = 4L * TelemetryBatch.MaxBytes;

    /// <summary>Why a server with telemetry (and so the operator's report page) does not start without an operator token.</summary>
    public const string MissingOperatorToken =
        "--telemetry-db turns on the operator's report page, which needs --operator-token FILE: an owner-only file of at least 16 bytes "
        + "(e.g. head -c 24 /dev/urandom | base64 > operator.token; chmod 600 operator.token).";

    /// <summary>Path of the readiness check a load balancer asks.</summary>
    public const string HealthPath = "/healthz";

    // A handshake needs a few round trips, however long an idle connection may otherwise stay.
    private static readonly TimeSpan MaxHandshakeTime = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly List<IAsyncDisposable> _owned;

    private ReleaseServerHost(WebApplication app, List<IAsyncDisposable> owned, TimestampSigner? timestamps, Uri baseUri)
    {
        _app = app;
        _owned = owned;
        Timestamps = timestamps;
        BaseUri = baseUri;
    }

    /// <summary>The timestamp signer, when the settings give a timestamp key.</summary>
    public TimestampSigner? Timestamps { get; }

    /// <summary>"https://address:port/" as bound.</summary>
    public Uri BaseUri { get; }

    /// <summary>
    /// Starts a server for <paramref name="settings"/>. <paramref name="logging"/> replaces the default
    /// log output (one readable line per entry on the console, or one JSON object a line with
    /// <see cref="ServerSettings.JsonLogs"/>).
    /// </summary>
    public static async Task<ReleaseServerHost> StartAsync(ServerSettings settings, Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.TelemetryDatabase is not null && settings.OperatorToken is null)
        {
            throw new ArgumentException(MissingOperatorToken);
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The framework's own request lines carry the query string: keep its chatter out.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A start that fails (a port in use) is thrown to the caller, who says it in one line; the host's own
        // entry for it would repeat it with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        if (logging is null && settings.JsonLogs)
        {
            builder.Logging.AddJsonConsole(json =>
            {
                json.UseUtcTimestamp = true;
                json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else if (logging is null)
        {
            builder.Logging.AddSimpleConsole(text =>
            {
                text.SingleLine = true;
                text.UseUtcTimestamp = true;
                text.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
        }
        else
        {
            logging(builder.Logging);
        }

        var descriptors = DescriptorLimit.Current;
        var maxConnections = settings.MaxConnections ?? AddressGate.DefaultMaxConnections(descriptors);
        var perAddress = settings.MaxConnectionsPerAddress ?? AddressGate.DefaultMaxPerAddress(maxConnections);
        // Record-sized connection buffers, so bodies leave in full-size TLS records (see RecordSizedMemoryPool).
        builder.Services.AddSingleton<IMemoryPoolFactory<byte>, RecordSizedMemoryPoolFactory>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            // A connection that holds a slot without using it is closed: before the first request as between requests.
            kestrel.Limits.KeepAliveTimeout = settings.IdleTimeout;
            kestrel.Limits.RequestHeadersTimeout = settings.IdleTimeout;
            kestrel.Listen(settings.Address, settings.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                // Ahead of TLS, so a refused connection costs no handshake.
                listen.Use(new AddressGate(maxConnections, perAddress, "connections", kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger<AddressGate>(), TimeProvider.System).AdmitConnections);
                listen.UseHttps(new HttpsConnectionAdapterOptions
                {
                    ServerCertificate = settings.Certificate,
                    HandshakeTimeout = TimeSpan.FromTicks(Math.Min(settings.IdleTimeout.Ticks, MaxHandshakeTime.Ticks)),
                });
            });
        });

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var logger = loggers.CreateLogger<ReleaseServerHost>();

        // Disposed in reverse order: the watches before the stores they ask.
        var owned = new List<IAsyncDisposable>();
        var checks = new List<(string Name, Func<CancellationToken, Task<bool>> Ready)>();
        TimestampSigner? timestamps = null;
        try
        {
            var time = TimeProvider.System;
            KeyServiceEndpoint? keys = null;
            if (settings.ClientSecret is not null && settings.MasterSecret is not null)
            {
                IReplayStore replay = new NonceCache();
                if (settings.ReplayStore is not null)
                {
                    var redis = await RedisReplayStore.ConnectAsync(StoreAddress.Redis("--replay-store", settings.ReplayStore));
                    owned.Add(redis);
                    replay = redis;
                    checks.Add(("replay store " + settings.ReplayStore, async _ => await redis.IsReadyAsync()));
                }

                var service = new KeyService(
                    settings.ClientSecret,
                    settings.MasterSecret,
                    time,
                    replay,
                    new PublishedReleases(settings.Roots),
                    new SourceRateLimiter(settings.KeyRequestsPerMinute, time));
                keys = new KeyServiceEndpoint(service, settings.TrustedProxies, loggers.CreateLogger<KeyServiceEndpoint>());
            }

            TelemetryEndpoint? telemetryEndpoint = null;
            AdoptionCounter? adoption = null;
            if (settings.TelemetryDatabase is not null)
            {
                ITelemetryStore telemetry;
                if (StoreAddress.IsPostgres(settings.TelemetryDatabase))
                {
                    var postgres = new PostgresTelemetryStore(StoreAddress.Postgres("--telemetry-db", settings.TelemetryDatabase), settings.TelemetryMaxRows);
                    telemetry = postgres;
                    checks.Add(("telemetry store " + StoreAddress.Redact(settings.TelemetryDatabase), postgres.IsReadyAsync));
                }
                else
                {
                    telemetry = new TelemetryStore(settings.TelemetryDatabase, settings.TelemetryMaxRows);
                }

                owned.Add(telemetry);

                // After the store in the list, so it is disposed first and writes its last counts.
                adoption = new AdoptionCounter(telemetry, time, loggers.CreateLogger<AdoptionCounter>());
                owned.Add(adoption);
                telemetryEndpoint = new TelemetryEndpoint(
                    telemetry,
                    adoption,
                    new SourceRateLimiter(settings.TelemetryEventsPerMinute, time),
                    settings.TrustedProxies,
                    time,
                    loggers.CreateLogger<TelemetryEndpoint>());
            }

            // Longest prefix first, so a nested root wins over the one around it.
            var roots = settings.Roots.OrderByDescending(r => r.Prefix.Length).Select(r => new FileRootEndpoint(r)).ToList();
            owned.AddRange(checks.Select(c => new StoreWatch(c.Name, c.Ready, logger)));
            var health = new HealthEndpoint(checks.Select(c => c.Ready).ToList());
            app.UseMiddleware<RequestLog>(new object[] { adoption is null ? Array.Empty<IServedFileObserver>() : new IServedFileObserver[] { adoption } });
            // Requests apart from connections: one HTTP/2 connection carries many, each maybe with a file open.
            var gateLog = loggers.CreateLogger<AddressGate>();
            LogCaps(gateLog, maxConnections, perAddress, (int)settings.IdleTimeout.TotalSeconds, descriptors);
            app.Use(new AddressGate(maxConnections, perAddress, "requests", gateLog, TimeProvider.System).AdmitRequests);
            app.Run(context => Route(context, health, keys, telemetryEndpoint, settings.TelemetryPath, settings.OperatorToken, roots));
            if (settings.Timestamps is not null)
            {
                // Roots without live descriptors (the banner, legacy lines) are passed over by the signer.
                timestamps = new TimestampSigner(settings.Timestamps, [.. settings.Roots.Select(r => r.Directory)], TimeProvider.System, loggers.CreateLogger<TimestampSigner>());
                owned.Add(timestamps);
                timestamps.Start();
            }

            await app.StartAsync();
        }
        catch
        {
            await DisposeAllAsync(owned);
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        var bound = new Uri(address);
        return new ReleaseServerHost(app, owned, timestamps, new UriBuilder("https", bound.Host, bound.Port, "/").Uri);
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C or SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            await _app.StopAsync(stopping.Token);
        }

        await _app.DisposeAsync();
        await DisposeAllAsync(_owned);
    }

    private static async Task DisposeAllAsync(List<IAsyncDisposable> owned)
    {
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            await owned[i].DisposeAsync();
        }
    }

    [LoggerMessage(Level = LogLevel.Information,
        Message = "Accepting at most {Max} connections and as many requests at once, {PerAddress} of each per client address (0: no such cap); idle connections close after {IdleSeconds} s; open-file limit {Descriptors}")]
    private static partial void LogCaps(ILogger logger, int max, int perAddress, int idleSeconds, long descriptors);

    // An operator's request: answered only with the token (a server with telemetry never starts without one).
    private static Task Operator(HttpContext context, OperatorToken? token, Func<HttpContext, Task> answer)
    {
        if (token is null || !token.Allows(context.Request))
        {
            context.Response.Headers.WWWAuthenticate = OperatorToken.Challenge;
            return PlainAnswer.WriteAsync(context, StatusCodes.Status401Unauthorized, "operator token required");
        }

        return answer(context);
    }

    private static Task Route(
        HttpContext context,
        HealthEndpoint health,
        KeyServiceEndpoint? keys,
        TelemetryEndpoint? telemetry,
        string telemetryPath,
        OperatorToken? operatorToken,
        List<FileRootEndpoint> roots)
    {
        var path = RequestLog.PathOf(context);
        if (!path.StartsWith('/'))
        {
            return PlainAnswer.WriteAsync(context, StatusCodes.Status400BadRequest, "bad path");
        }

        if (string.Equals(path, HealthPath, StringComparison.Ordinal))
        {
            return health.HandleAsync(context);
        }

        if (keys is not null && string.Equals(path, KeyService.Path, StringComparison.Ordinal))
        {
            return keys.HandleAsync(context);
        }

        if (telemetry is not null && string.Equals(path, telemetryPath, StringComparison.Ordinal))
        {
            // Players only ever POST here; everything else is the operator's report page.
            return HttpMethods.IsPost(context.Request.Method) ? telemetry.HandleAsync(context) : Operator(context, operatorToken, telemetry.HandleAsync);
        }

        if (telemetry is not null && string.Equals(path, telemetryPath + TelemetryEndpoint.ReleasesSuffix, StringComparison.Ordinal))
        {
            return Operator(context, operatorToken, telemetry.HandleReleasesAsync);
        }

        foreach (var root in roots)
        {
            if (path.StartsWith(root.Root.Prefix, StringComparison.Ordinal))
            {
                var relative = path[root.Root.Prefix.Length..];
                return RolloutSplit.For(root, relative, context.Request).HandleAsync(context, relative);
            }
        }

        return PlainAnswer.WriteAsync(context, StatusCodes.Status404NotFound, "not found");
    }
}
