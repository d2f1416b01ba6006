/*
 * Turns command-line arguments into checked server settings in two steps. Parse walks the
 * arguments and stores each value through a table of setters, so a malformed number fails at once,
 * while paths and addresses mostly stay plain text. Load then checks how the options fit together,
 * reads the certificate, keys and secrets, and builds the ServerSettings the host starts from.
 * Between the two steps the caller can answer help or version without touching a file. Bad options
 * surface as ArgumentException and unusable files mostly as I/O, access or data exceptions, which
 * the caller maps to different exit codes.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Zavo.ReleaseServer.Connections;
using Zavo.ReleaseServer.Files;
using Zavo.ReleaseServer.Freshness;
using Zavo.Release.Signing;
using Zavo.Release.Building;
using Zavo.Release.Crypto;

namespace Zavo.ReleaseServer;

/// <summary>The command line of zavo-server as given, before any file is read.</summary>
public sealed class ServerOptions
{
    /// <summary>Port used when none is given.</summary>
    public const int DefaultPort = 8443;

    /// <summary>Key requests per source address and minute when none is given: a client asks once or twice per start.</summary>
    public const int DefaultKeyRequestsPerMinute = 30;

    /// <summary>Telemetry events per source address and minute when none is given: a start posts at most one outbox of 20.</summary>
    public const int DefaultTelemetryEventsPerMinute = 120;

    /// <summary>Seconds a connection may stay idle when --idle-timeout is not given.</summary>
    public const int DefaultIdleTimeoutSeconds = 20;

    /// <summary>URL prefix of the announcement document and its media.</summary>
    public const string BannerPrefix = "/zavoo/patch/banner/";

    /// <summary>The text of --help.</summary>
    public const string Usage = """
        usage: zavo-server --cert FILE --key FILE [options]

        Serves releases, release keys, telemetry, the announcement banner and the
        legacy content line over HTTPS.

          --cert FILE             TLS certificate chain (PEM)
          --key FILE              its private key (PEM; owner-only permissions)
          --listen ADDRESS        address to listen on (default 127.0.0.1)
          --port N                port (default 8443; 0 picks a free one)
          --release PREFIX=DIR    serve DIR below URL PREFIX, e.g. /android/=./out/android
                                  (repeatable: one per platform release line)
          --banner DIR            serve DIR below /zavoo/patch/banner/
                                  (current.json and releases/<revision>/banner.*)
          --legacy PREFIX=DIR     serve a legacy content line: DIR holds <platform>/current.json
                                  and <platform>/releases/<release>/files/... (repeatable)
          --client-secret FILE    the 32-byte client secret, raw bytes (owner-only)
          --master-secret FILE    the release master secret, at least 32 raw bytes (owner-only);
                                  with --client-secret turns on GET /zavoo/patch/anahtar
          --telemetry-db FILE     SQLite file for telemetry; turns on the telemetry endpoint.
                                  Or postgres://user@host:port/database[?passfile=PATH]
                                  for telemetry shared by a fleet (password from the file,
                                  PGPASSFILE or ~/.pgpass, never on the command line)
          --telemetry-path PATH   its path (default /zavoo/patch/telemetri): POST a batch,
                                  GET the report page; PATH/releases: the releases as JSON
          --operator-token FILE   the operator's token (owner-only file, at least 16 bytes),
                                  required with --telemetry-db: the report page and every
                                  operator endpoint ask for "Authorization: Bearer TOKEN" or
                                  HTTP Basic with the token as password; players' endpoints
                                  stay open
          --telemetry-rows N      most event rows kept (default 5000000); the oldest go
                                  first, the report's counts keep them
          --telemetry-rate N      telemetry events one address may post per minute
                                  (default 120)
          --key-rate N            key requests one address may make per minute (default 30)
          --replay-store ADDRESS  redis://host:port: the key service's replay window shared
                                  by every instance (default: this process's memory)
          --trusted-proxy ADDRESS a front server (e.g. nginx) whose X-Forwarded-For names the
                                  client the limits count against (repeatable)
          --log-format FORMAT     text (default: one readable line per entry) or json (one
                                  object a line, for log collectors)
          --max-connections N     most connections open at once, and most requests in progress
                                  (default: half of what the open-file limit leaves, at most
                                  10000; a connection past it is closed before its TLS
                                  handshake, a request answered 503)
          --max-connections-per-address N
                                  most of either from one client address, an IPv6 client counted
                                  by its /64 (default: an eighth of --max-connections, at most
                                  256; 0 turns it off, e.g. behind a proxy)
          --idle-timeout SECONDS  close a connection that has not finished its request headers
                                  or sent its next request by then (default 20), or its TLS
                                  handshake (by 10 seconds at most)
          --timestamp-key FILE    online timestamp key (PEM, owner-only, listed in the trust document):
                                  keeps a signed hot-timestamp.json in every --release root (and
                                  its rollout and channels) naming its live hot-code.json and
                                  hot-content.json
          --timestamp-hours N     how long one timestamp holds (default 24)
          --timestamp-refresh-minutes N
                                  sign again once a timestamp is this old (default 60); a publish
                                  is signed within 10 s
          --help                  show this text
          --version               print the version

        Options take their value as "--name value" or "--name=value". At least one --release
        is needed. Files are served with GET and HEAD only, exact bytes, no listings, no redirects.
        Exit codes: 0 stopped, 1 could not start (port in use, unreadable files), 2 usage error.
        GET /healthz answers 200 while every shared store answers, 503 otherwise.
        """;

    /// <summary>
    /// Maps each option that takes a value to the action that stores it; --help and --version take
    /// none and are handled in Parse. Repeating an option overwrites the earlier value, except for
    /// --release, --legacy and --trusted-proxy, which collect. The casts to int lose nothing,
    /// because ParseNumber has already held the value to a maximum that fits. Names match by exact
    /// case, so --Port is unknown.
    /// </summary>
    private static readonly Dictionary<string, Action<ServerOptions, string>> Setters = new(StringComparer.Ordinal)
    {
        ["--cert"] = (o, v) => o.CertificateFile = v,
        ["--key"] = (o, v) => o.KeyFile = v,
        ["--listen"] = (o, v) => o.Listen = v,
        ["--port"] = (o, v) => o.Port = ParsePort(v),
        ["--release"] = (o, v) => o._roots.Add(v),
        ["--banner"] = (o, v) => o.BannerDirectory = v,
        ["--legacy"] = (o, v) => o._legacy.Add(v),
        ["--client-secret"] = (o, v) => o.ClientSecretFile = v,
        ["--master-secret"] = (o, v) => o.MasterSecretFile = v,
        ["--telemetry-db"] = (o, v) => o.TelemetryDatabase = v,
        ["--telemetry-path"] = (o, v) => o.TelemetryPath = v,
        ["--operator-token"] = (o, v) => o.OperatorTokenFile = v,
        ["--telemetry-rows"] = (o, v) => o.TelemetryMaxRows = ParseNumber("--telemetry-rows", v, 1, long.MaxValue),
        ["--telemetry-rate"] = (o, v) => o.TelemetryEventsPerMinute = (int)ParseNumber("--telemetry-rate", v, 1, int.MaxValue),
        ["--key-rate"] = (o, v) => o.KeyRequestsPerMinute = (int)ParseNumber("--key-rate", v, 1, int.MaxValue),
        ["--replay-store"] = (o, v) => o.ReplayStore = v,
        ["--trusted-proxy"] = (o, v) => o._proxies.Add(Limits.SourceAddress.Normalise(ParseAddress("--trusted-proxy", v))),
        ["--max-connections"] = (o, v) => o.MaxConnections = (int)ParseNumber("--max-connections", v, 1, 100_000),
        ["--max-connections-per-address"] = (o, v) => o.MaxConnectionsPerAddress = (int)ParseNumber("--max-connections-per-address", v, 0, 100_000),
        ["--idle-timeout"] = (o, v) => o.IdleTimeoutSeconds = (int)ParseNumber("--idle-timeout", v, 1, 100_000),
        ["--log-format"] = (o, v) => o.JsonLogs = v switch
        {
            "text" => false,
            "json" => true,
            _ => throw new ArgumentException($"--log-format is text or json, not '{v}'."),
        },
        ["--timestamp-key"] = (o, v) => o.TimestampKeyFile = v,
        ["--timestamp-hours"] = (o, v) => o.TimestampHours = (int)ParseNumber("--timestamp-hours", v, 1, 100_000),
        ["--timestamp-refresh-minutes"] = (o, v) => o.TimestampRefreshMinutes = (int)ParseNumber("--timestamp-refresh-minutes", v, 1, 100_000),
    };

    /// <summary>
    /// Raw PREFIX=DIR texts in the order given; Load parses them and refuses repeated prefixes.
    /// </summary>
    private readonly List<string> _roots = [];
    private readonly List<string> _legacy = [];
    /// <summary>
    /// Addresses are normalised before they are added, so a proxy given twice, or in two spellings
    /// that normalise alike, is held once.
    /// </summary>
    private readonly HashSet<IPAddress> _proxies = [];

    public string? CertificateFile { get; private set; }

    public string? KeyFile { get; private set; }

    /// <summary>
    /// Kept as text until Load parses it, so a bad address does not stop --help from being
    /// answered. A malformed --port does, since its setter parses at once.
    /// </summary>
    public string Listen { get; private set; } = "127.0.0.1";

    /// <summary>
    /// With 0 the system picks the port, and the number in use is then known only from the started
    /// host's BaseUri.
    /// </summary>
    public int Port { get; private set; } = DefaultPort;

    /// <summary>
    /// May be empty here: Program.cs refuses an empty list before it calls Load, and Load does not
    /// check it again.
    /// </summary>
    public IReadOnlyList<string> Releases => _roots;

    public string? BannerDirectory { get; private set; }

    public IReadOnlyList<string> Legacy => _legacy;

    /// <summary>
    /// Set together with MasterSecretFile or not at all; the host creates the key service only when
    /// both secrets are present.
    /// </summary>
    public string? ClientSecretFile { get; private set; }

    /// <summary>File holding the operator token of the report page.</summary>
    public string? OperatorTokenFile { get; private set; }

    public string? MasterSecretFile { get; private set; }

    /// <summary>
    /// Either an SQLite file path or a postgres address, told apart in Load. Null leaves telemetry
    /// and its report page off.
    /// </summary>
    public string? TelemetryDatabase { get; private set; }

    /// <summary>
    /// Null keeps the replay window in this process. The host connects to the store only when the
    /// key service is on, but Load checks the address in either case.
    /// </summary>
    public string? ReplayStore { get; private set; }

    /// <summary>
    /// The host compares this with the request path by exact case, and appends a suffix to it for
    /// the releases list.
    /// </summary>
    public string TelemetryPath { get; private set; } = Telemetry.TelemetryEndpoint.DefaultPath;

    public long TelemetryMaxRows { get; private set; } = Telemetry.TelemetryStore.DefaultMaxRows;

    public int TelemetryEventsPerMinute { get; private set; } = DefaultTelemetryEventsPerMinute;

    public int KeyRequestsPerMinute { get; private set; } = DefaultKeyRequestsPerMinute;

    public IReadOnlySet<IPAddress> TrustedProxies => _proxies;

    /// <summary>
    /// Null means not given: the host then derives the cap from the open-file limit.
    /// </summary>
    public int? MaxConnections { get; private set; }

    /// <summary>
    /// Null and 0 differ: null lets the host derive a cap from the overall maximum, while 0 is an
    /// explicit choice to have none.
    /// </summary>
    public int? MaxConnectionsPerAddress { get; private set; }

    /// <summary>
    /// Also bounds the TLS handshake, for which the host takes the smaller of this and 10 seconds:
    /// 5 gives 5, the default 20 gives 10.
    /// </summary>
    public int IdleTimeoutSeconds { get; private set; } = DefaultIdleTimeoutSeconds;

    public string? TimestampKeyFile { get; private set; }

    /// <summary>
    /// Load compares this default and the refresh default below with literal 24 and 60 to notice a
    /// changed value, so change them together.
    /// </summary>
    public int TimestampHours { get; private set; } = 24;

    public int TimestampRefreshMinutes { get; private set; } = 60;

    /// <summary>
    /// Only recorded by Parse, which goes on reading; an invalid argument later in the line
    /// therefore still throws instead of showing the help.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; private set; }

    /// <summary>Log one JSON object a line instead of text lines.</summary>
    public bool JsonLogs { get; private set; }

    /// <summary>Reads <paramref name="args"/>.</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing value or a malformed one.</exception>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ServerOptions();
        // The index moves one extra step inside the loop when an option takes its value from the
        // next argument.
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                options.Help = true;
                continue;
            }

            if (name is "--version")
            {
                options.Version = true;
                continue;
            }

            // "--name=value": split at the first '=', so "--release=/android/=DIR" keeps its own '='.
            string? inline = null;
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            // Requiring the '=' past index 2 leaves at least one character for the name.
            // "--port=8080" has it at 6 and splits into "--port" and "8080"; "--=x" has it at 2,
            // stays whole and is reported as unknown.
            if (name.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inline = name[(equals + 1)..];
                name = name[..equals];
            }

            // Arguments without dashes end here too, since the server takes no positional ones.
            if (!Setters.TryGetValue(name, out var set))
            {
                throw new ArgumentException($"Unknown option {name}.");
            }

            // Tests for null, not for emptiness: "--port=" has an empty inline value, so it passes
            // here and is refused by its own parser. Without an inline value the next argument is
            // taken as it stands, even if it begins with dashes.
            if (inline is null && i + 1 >= args.Count)
            {
                throw new ArgumentException($"Option {name} needs a value.");
            }

            set(options, inline ?? args[++i]);
        }

        // Each value has been read on its own by now; whether the options fit together is left to
        // Load.
        return options;
    }

    /// <summary>Reads the files the options name and checks everything a server needs.</summary>
    public ServerSettings Load()
    {
        // Checked first because both paths are used without a further null check when the
        // certificate is loaded at the end.
        if (CertificateFile is null || KeyFile is null)
        {
            throw new ArgumentException("--cert and --key are required: the server speaks HTTPS only.");
        }

        // The two null tests differ exactly when one secret is given without the other; both or
        // neither pass.
        if ((ClientSecretFile is null) != (MasterSecretFile is null))
        {
            throw new ArgumentException("--client-secret and --master-secret go together.");
        }

        var address = ParseAddress("--listen", Listen);

        // Routing answers 400 to a path without a leading slash before it looks at telemetry, so
        // such a setting could never match a request. A '?' would begin the query of a URL.
        if (!TelemetryPath.StartsWith('/') || TelemetryPath.Contains('?', StringComparison.Ordinal))
        {
            throw new ArgumentException($"--telemetry-path must be an absolute path, got '{TelemetryPath}'.");
        }

        if (ReplayStore is not null)
        {
            // Called for its check alone, with the result dropped; the host parses the same text
            // again when it connects. A refusal here falls within Program.cs's first try, whereas
            // its second has no handler for ArgumentException.
            Stores.StoreAddress.Redis("--replay-store", ReplayStore);
        }

        // Three cases: a postgres address is checked by parsing it, any other address form is
        // refused, and the rest is taken as an SQLite file path. The refusal prints the value
        // through Redact because the message goes to the error output.
        if (TelemetryDatabase is not null && Stores.StoreAddress.IsPostgres(TelemetryDatabase))
        {
            Stores.StoreAddress.Postgres("--telemetry-db", TelemetryDatabase);
        }
        else if (TelemetryDatabase is not null && Stores.StoreAddress.IsAddress(TelemetryDatabase))
        {
            throw new ArgumentException($"--telemetry-db takes an SQLite file or postgres://user@host:port/database, got '{Stores.StoreAddress.Redact(TelemetryDatabase)}'.");
        }

        // The host makes the same check for callers that build settings themselves. Making it here
        // as well turns the omission into a usage error with exit code 2.
        if (TelemetryDatabase is not null && OperatorTokenFile is null)
        {
            throw new ArgumentException(ReleaseServerHost.MissingOperatorToken);
        }

        // Parsed into a list once, because the next statement goes over these roots twice.
        var releaseRoots = _roots.Select(FileRoot.Parse).ToList();
        // A release root may bring a second root for its channels; OfType drops the nulls of those
        // that have none. Legacy roots are added without this step.
        var roots = releaseRoots.Concat(releaseRoots.Select(FileRoot.ChannelsOf).OfType<FileRoot>()).Concat(_legacy.Select(FileRoot.Parse)).ToList();
        if (BannerDirectory is not null)
        {
            roots.Add(FileRoot.Create(BannerPrefix, BannerDirectory));
        }

        // Runs after the channel and banner roots are added, so a clash with one of those is
        // caught too. Only identical prefixes clash: /android/ given twice is refused, while
        // /android/ beside /android/beta/ passes this check, and the host tries the longer one
        // first.
        var duplicate = roots.GroupBy(r => r.Prefix, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new ArgumentException($"URL prefix {duplicate.Key} is given twice.");
        }

        // An option counts as given when its value differs from the default, so --timestamp-hours
        // 24 without a key passes.
        if (TimestampKeyFile is null && (TimestampHours != 24 || TimestampRefreshMinutes != 60))
        {
            throw new ArgumentException("--timestamp-hours and --timestamp-refresh-minutes need --timestamp-key.");
        }

        // Compares in minutes and refuses equality: with 1 hour, a refresh of 60 is refused and 59
        // accepted. The defaults compare 60 with 1440. The largest hours value, 100000, gives
        // 6000000, well within int.
        if (TimestampRefreshMinutes >= TimestampHours * 60)
        {
            throw new ArgumentException("--timestamp-refresh-minutes must be shorter than --timestamp-hours, or timestamps expire before they are renewed.");
        }

        var descriptors = DescriptorLimit.Current;
        // When no maximum was given the comparison with null is false, so the check is skipped and
        // the host's own default applies.
        if (MaxConnections > AddressGate.MaxAllowedFor(descriptors))
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"--max-connections {MaxConnections} does not fit the open-file limit of {descriptors} (at most {AddressGate.MaxAllowedFor(descriptors)}): raise ulimit -n or give less."));
        }

        // Has to come before the certificate is loaded, because CreateFromPemFile opens the key by
        // its path and knows nothing of this permission rule. The other secrets get the same check
        // inside ReadSecret. A missing key file also fails here, with a FileNotFoundException that
        // ends in exit code 1.
        PrivateFile.EnsurePrivate(KeyFile);
        // The initializers read the secret files in the order written, so the first bad one
        // decides the error. Client and master secrets are taken byte for byte: a line end after a
        // 32-byte client secret makes 33 and is refused. The operator token loses trailing white
        // space after its size check and is measured again: 15 characters and a line feed pass as
        // 16 bytes, then fail as 15.
        return new ServerSettings
        {
            Certificate = X509Certificate2.CreateFromPemFile(CertificateFile, KeyFile),
            Address = address,
            Port = Port,
            Roots = roots,
            ClientSecret = ClientSecretFile is null ? null : ReadSecret(ClientSecretFile, KeyRequest.ClientSecretLength, KeyRequest.ClientSecretLength),
            MasterSecret = MasterSecretFile is null ? null : ReadSecret(MasterSecretFile, ReleaseKeyDerivation.MinMasterSecretLength, PrivateFile.MaxBytes),
            TelemetryDatabase = TelemetryDatabase,
            ReplayStore = ReplayStore,
            TelemetryPath = TelemetryPath,
            OperatorToken = OperatorTokenFile is null ? null : OperatorToken.FromFileBytes(ReadSecret(OperatorTokenFile, OperatorToken.MinLength, 4096)),
            TelemetryMaxRows = TelemetryMaxRows,
            TelemetryEventsPerMinute = TelemetryEventsPerMinute,
            KeyRequestsPerMinute = KeyRequestsPerMinute,
            TrustedProxies = _proxies,
            JsonLogs = JsonLogs,
            MaxConnections = MaxConnections,
            MaxConnectionsPerAddress = MaxConnectionsPerAddress,
            IdleTimeout = TimeSpan.FromSeconds(IdleTimeoutSeconds),
            Timestamps = TimestampKeyFile is null ? null : new TimestampSettings
            {
                Key = ReleaseSigningKey.LoadPrivateKey(TimestampKeyFile),
                Lifetime = TimeSpan.FromHours(TimestampHours),
                RefreshInterval = TimeSpan.FromMinutes(TimestampRefreshMinutes),
            },
        };
    }

    /// <summary>
    /// Reads a secret whose length must lie from min to max, both included. ReadAllBytes first
    /// applies the permission check and its own size cap, so no max above PrivateFile.MaxBytes has
    /// an effect. Equal bounds mean a fixed length and choose the "exactly" wording. The
    /// InvalidDataException leads to exit code 1, as for other unusable files.
    /// </summary>
    private static byte[] ReadSecret(string path, int min, int max)
    {
        var bytes = PrivateFile.ReadAllBytes(path);
        if (bytes.Length < min || bytes.Length > max)
        {
            throw new InvalidDataException(min == max
                ? string.Create(CultureInfo.InvariantCulture, $"{path} must hold exactly {min} bytes, it holds {bytes.Length}.")
                : string.Create(CultureInfo.InvariantCulture, $"{path} must hold at least {min} bytes, it holds {bytes.Length}."));
        }

        return bytes;
    }

    /// <summary>
    /// Accepts IPv4 and IPv6 literals and looks up no names, so "localhost" is refused. The option
    /// name is passed in only for the message.
    /// </summary>
    private static IPAddress ParseAddress(string option, string text) =>
        IPAddress.TryParse(text, out var address)
            ? address
            : throw new ArgumentException($"{option} needs an IP address, got '{text}'.");

    /// <summary>
    /// NumberStyles.None admits digits alone: "+5", " 5" and "1,000" are refused. A number too
    /// large for long makes TryParse return false, so it gets the same message as one out of range.
    /// Both bounds are inclusive, and callers that cast to int must pass a max no greater than
    /// int.MaxValue.
    /// </summary>
    private static long ParseNumber(string option, string text, long min, long max) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{option} needs a whole number from {min} to {max}, got '{text}'."));

    /// <summary>
    /// Needs no lower bound, since NumberStyles.None already refuses a minus sign. 0 and 65535
    /// pass, 65536 does not.
    /// </summary>
    private static int ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new ArgumentException($"--port needs a number from 0 to 65535, got '{text}'.");
}
