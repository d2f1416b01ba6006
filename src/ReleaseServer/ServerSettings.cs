using System.Net;
using System.Security.Cryptography.X509Certificates;
using Zavo.ReleaseServer.Files;

namespace Zavo.ReleaseServer;

/// <summary>Everything a running server needs, loaded and checked; secrets are present only when the key service is on.</summary>
public sealed class ServerSettings
{
    /// <summary>The TLS certificate with its private key.</summary>
    public required X509Certificate2 Certificate { get; init; }

    /// <summary>Address to listen on.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; } = ServerOptions.DefaultPort;

    /// <summary>Directories served below URL prefixes.</summary>
    public IReadOnlyList<FileRoot> Roots { get; init; } = [];

    /// <summary>The 32-byte secret shared with the clients; with <see cref="MasterSecret"/> it turns the key service on.</summary>
    public byte[]? ClientSecret { get; init; }

    /// <summary>The secret release keys are derived from.</summary>
    public byte[]? MasterSecret { get; init; }

    /// <summary>SQLite file, or a "postgres://" address, for telemetry; none leaves the telemetry endpoint off.</summary>
    public string? TelemetryDatabase { get; init; }

    /// <summary>A "redis://host:port" address for the key service's replay window; none keeps it in this process's memory.</summary>
    public string? ReplayStore { get; init; }

    /// <summary>Whether the log is one JSON object a line (for machines) instead of readable text lines.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>When set, every served release root gets a signed timestamp of its live descriptors (see <see cref="Freshness.TimestampSigner"/>).</summary>
    public Freshness.TimestampSettings? Timestamps { get; init; }

    /// <summary>The token the report page and every operator endpoint ask for; required with <see cref="TelemetryDatabase"/>.</summary>
    public OperatorToken? OperatorToken { get; init; }

    /// <summary>Path of the telemetry endpoint and its report page.</summary>
    public string TelemetryPath { get; init; } = Telemetry.TelemetryEndpoint.DefaultPath;

    /// <summary>Most stored telemetry rows; the oldest go first, the report's counts keep them.</summary>
    public long TelemetryMaxRows { get; init; } = Telemetry.TelemetryStore.DefaultMaxRows;

    /// <summary>Front servers whose last "X-Forwarded-For" entry names the client that limits are counted against.</summary>
    public IReadOnlySet<IPAddress> TrustedProxies { get; init; } = new HashSet<IPAddress>();

    /// <summary>Key requests one source address may make per minute (and at once).</summary>
    public int KeyRequestsPerMinute { get; init; } = ServerOptions.DefaultKeyRequestsPerMinute;

    /// <summary>Telemetry events one source address may post per minute (and at once).</summary>
    public int TelemetryEventsPerMinute { get; init; } = ServerOptions.DefaultTelemetryEventsPerMinute;

    /// <summary>Most connections open at once; none derives it from the descriptor limit at start.</summary>
    public int? MaxConnections { get; init; }

    /// <summary>Most connections open at once from one client address (0: no such cap); none derives it from <see cref="MaxConnections"/>.</summary>
    public int? MaxConnectionsPerAddress { get; init; }

    /// <summary>How long a connection may sit without finishing its request headers or its next request (its TLS handshake: 10 s at most).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(ServerOptions.DefaultIdleTimeoutSeconds);
}
