using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Zavo.ReleaseServer.Connections;

/// <summary>
/// Admits a connection (before its TLS handshake) or a request only while fewer than the server-wide cap
/// are open and fewer than the per-address cap come from its client address; a connection past them is
/// closed at once, a request answered 503. Connections and requests, each with a file open at most, are
/// capped apart, so the process stays clear of its descriptor limit, where accepting fails and the server
/// stops answering, also when one HTTP/2 connection carries many requests.
/// </summary>
public sealed partial class AddressGate
{
    /// <summary>Descriptors kept back from connections and served files for the database, logs and the runtime itself.</summary>
    public const long ReservedDescriptors = 64;

    /// <summary>Most connections a derived cap allows, however high the descriptor limit.</summary>
    public const int MaxDerivedConnections = 10_000;

    /// <summary>Most connections a derived per-address cap allows.</summary>
    public const int MaxDerivedPerAddress = 256;

    private static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(10);

    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly string _what;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private int _open;
    private long _refusedSinceReport;
    private long _lastReport;

    /// <summary>
    /// A gate for at most <paramref name="max"/> at once, <paramref name="maxPerAddress"/> of them from one
    /// address (0: no per-address cap); <paramref name="what"/> names them in the log ("connections").
    /// </summary>
    public AddressGate(int max, int maxPerAddress, string what, ILogger logger, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxPerAddress);
        ArgumentException.ThrowIfNullOrEmpty(what);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(time);
        Max = max;
        MaxPerAddress = maxPerAddress;
        _what = what;
        _logger = logger;
        _time = time;
        // So the first refusal is reported at once.
        _lastReport = time.GetTimestamp() - (long)(ReportInterval.TotalSeconds * time.TimestampFrequency);
    }

    /// <summary>The server-wide cap.</summary>
    public int Max { get; }

    /// <summary>The cap per client address (an IPv6 client counts by its /64 network); 0 when there is none.</summary>
    public int MaxPerAddress { get; }

    /// <summary>
    /// The largest cap that fits <paramref name="descriptorLimit"/>: as many connections and as many requests
    /// (each with a file open) as that, with <see cref="ReservedDescriptors"/> to spare.
    /// </summary>
    public static int MaxAllowedFor(long descriptorLimit) => (int)Math.Clamp((descriptorLimit - ReservedDescriptors) / 2, 1, int.MaxValue);

    /// <summary>The cap used when none is given: the largest that fits, up to <see cref="MaxDerivedConnections"/>.</summary>
    public static int DefaultMaxConnections(long descriptorLimit) => Math.Min(MaxAllowedFor(descriptorLimit), MaxDerivedConnections);

    /// <summary>The per-address cap used when none is given: an eighth of the server-wide cap.</summary>
    public static int DefaultMaxPerAddress(int maxConnections) => Math.Clamp(maxConnections / 8, 1, MaxDerivedPerAddress);

    /// <summary>The connection middleware: runs <paramref name="next"/> for admitted connections only and closes the others.</summary>
    public ConnectionDelegate AdmitConnections(ConnectionDelegate next) => connection =>
        RunAsync(ClientOf(connection.RemoteEndPoint), () => next(connection), () => Task.CompletedTask);

    /// <summary>The request middleware: runs <paramref name="next"/> for admitted requests only and answers the others 503.</summary>
    public RequestDelegate AdmitRequests(RequestDelegate next) => context =>
    {
        var remote = context.Connection.RemoteIpAddress;
        return RunAsync(ClientOf(remote is null ? null : new IPEndPoint(remote, context.Connection.RemotePort)), () => next(context), () =>
        {
            context.Response.Headers.RetryAfter = "1";
            return PlainAnswer.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "busy");
        });
    };

    private async Task RunAsync(IPAddress? address, Func<Task> admitted, Func<Task> refused)
    {
        if (!TryEnter(address))
        {
            NoteRefused();
            await refused();
            return;
        }

        try
        {
            await admitted();
        }
        finally
        {
            Leave(address);
        }
    }

    // One client address per machine: an IPv4-mapped address is its IPv4 one, and an IPv6 address
    // stands for its /64, which one subscriber is usually given whole.
    private static IPAddress? ClientOf(EndPoint? endPoint)
    {
        if (endPoint is not IPEndPoint { Address: var address })
        {
            return null;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address;
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    private bool TryEnter(IPAddress? address)
    {
        lock (_lock)
        {
            if (_open >= Max)
            {
                return false;
            }

            if (address is not null && MaxPerAddress > 0)
            {
                var fromAddress = _perAddress.GetValueOrDefault(address);
                if (fromAddress >= MaxPerAddress)
                {
                    return false;
                }

                _perAddress[address] = fromAddress + 1;
            }

            _open++;
            return true;
        }
    }

    private void Leave(IPAddress? address)
    {
        lock (_lock)
        {
            _open--;
            if (address is not null && MaxPerAddress > 0)
            {
                var left = _perAddress[address] - 1;
                if (left == 0)
                {
                    _perAddress.Remove(address);
                }
                else
                {
                    _perAddress[address] = left;
                }
            }
        }
    }

    // One warning per interval at most: a flood must not turn into a flood of log lines.
    private void NoteRefused()
    {
        Interlocked.Increment(ref _refusedSinceReport);
        var last = Interlocked.Read(ref _lastReport);
        var now = _time.GetTimestamp();
        if (_time.GetElapsedTime(last, now) < ReportInterval || Interlocked.CompareExchange(ref _lastReport, now, last) != last)
        {
            return;
        }

        int open;
        lock (_lock)
        {
            open = _open;
        }

        LogRefused(_logger, Interlocked.Exchange(ref _refusedSinceReport, 0), _what, open, Max, MaxPerAddress);
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Refused {Refused} {What} at the caps ({Open} open, at most {Max} in all and {PerAddress} per client address)")]
    private static partial void LogRefused(ILogger logger, long refused, string what, int open, int max, int perAddress);
}
