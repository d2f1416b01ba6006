/*
 * Turns the command line and environment variables into one init-only record that the rest of the
 * program reads. Parse makes a single pass over the arguments, sorting them into named values and
 * a set of flags, and then builds the record, falling back to a variable where the option has one.
 * Platform, origin and number values are checked during that last step, so text of the wrong form
 * ends in an ArgumentException instead of a record. Paths and the remaining addresses stay plain
 * text here; ConfigWriter checks the settings it needs when it writes the configuration. A new
 * option that takes a value needs both an entry in ValueOptions and a line in Parse.
 */
using System.Globalization;
using Zavo.Shell.Shared;

namespace Zavo.App;

/// <summary>The application's command-line options, each with an environment variable that stands in when the option is absent.</summary>
public sealed record AppOptions
{
    /// <summary>Environment variable of <see cref="Platform"/>.</summary>
    public const string PlatformVariable = "ZAVO_PLATFORM";

    /// <summary>Environment variable of <see cref="ClientSecretFile"/>.</summary>
    public const string ClientSecretFileVariable = "ZAVO_CLIENT_SECRET_FILE";

    /// <summary>Environment variable of <see cref="AnnouncementOrigin"/>.</summary>
    public const string AnnouncementOriginVariable = "ZAVO_ANNOUNCEMENT_ORIGIN";

    /// <summary>Environment variable of <see cref="Headless"/> ("1" or "true").</summary>
    public const string HeadlessVariable = "ZAVO_HEADLESS";

    /// <summary>Environment variable of <see cref="ScreenshotDir"/>.</summary>
    public const string ScreenshotDirVariable = "ZAVO_SCREENSHOT_DIR";

    /// <summary>The text of <c>zavo --help</c>.</summary>
    public const string Usage = """
        usage: zavo [option ...]
               zavo --write-config --release-root URL --public-key FILE --entry-scene NAME [config option ...]

        Starts the game: the launcher brings the game's code and content up to date from the release server
        and switches to them. Every option can also come from the environment variable named beside it.

          --data-dir DIR              persistent data directory (launcher state lives in DIR/hot-launcher)
                                      [ZAVO_DATA_DIR; default: $XDG_DATA_HOME/zavo]
          --trusted-ca FILE           PEM or DER certificate trusted in addition to the system's, for a
                                      development release server [ZAVO_TRUSTED_CA]
          --platform NAME             emulate a mobile platform: Android or iOS (the release line, its
                                      encryption and metadata pin of that platform) [ZAVO_PLATFORM]
          --client-secret-file FILE   the client secret shared with the key service: 32 raw bytes, 64 hex
                                      digits or Base64; mode 600, no rights for group or others
                                      [ZAVO_CLIENT_SECRET_FILE]
          --announcement-origin URL   https origin of the announcement server; no banner without it
                                      [ZAVO_ANNOUNCEMENT_ORIGIN]
          --headless                  run the same frames without a window [ZAVO_HEADLESS=1]
          --screenshot-dir DIR        write a PNG of the window whenever the version label changes, listed in
                                      DIR/shots.txt with the label's text [ZAVO_SCREENSHOT_DIR]
          --demo-dir DIR              write a report and a screenshot at each stage of a demo run into DIR
          --demo-auto                 with --demo-dir, play the demo run without a person (Start, a short walk,
                                      re-login once DIR/relogin exists, the end once DIR/quit exists)
          --help                      show this text
          --version                   print the version

        Options take their value as "--name value" or "--name=value". The log goes to standard error and to
        zavo.log in the data directory (owner-only); the path is printed at start. Without a display, run with
        --headless. Exit codes: 0 normal end, 2 usage error, no display or no configuration.

        The launcher configuration is the built-in resource Resources/RodUvizuvav/config.json beside the program;
        "zavo --write-config" writes it (and Resources/Updater/config.json) for the environment the build ships to:

          --release-root URL          https release root of this platform, ending with "/"
          --public-key FILE           the release signing key's public half (XML), e.g. signing-public.xml
          --entry-scene NAME          gameplay scene loaded after an activation
          --descriptor-url URL        signed code descriptor [default: release root + hot-code.json]
          --telemetry-url URL         https telemetry endpoint [default: none, events stay on the device]
          --store-url URL             store page opened when a newer application is required [default: none]
          --native-build N            build number of this application [default: 1]
          --client-abi N              client ABI, 4 or 5 [default: 4]
          --hot-assembly NAME         hot assembly name this build expects [default: any]
          --legacy-url URL            https base address of the legacy content server [default: release root]
          --trust-documents           follow the release root's signed trust documents (hot-trust/<N>/hot-trust.json)
                                      from the public key on, so signing keys can be rotated [default: off]
          --require-fresh-timestamp   refuse a new release unless the server's signed hot-timestamp.json is
                                      current and names its descriptors; implies --trust-documents [default: off]
          (--platform names the platform entry written; the default is this desktop's)
        """;

    /// <summary>
    /// Null when neither the option nor its variable gave a value; Parse does not fill in the
    /// default directory itself.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Path of the extra certificate as given; parsing does not open the file.
    /// </summary>
    public string? TrustedCa { get; init; }

    /// <summary>The emulated mobile platform as given ("Android" or "iOS"), or none for the desktop's own.</summary>
    public string? Platform { get; init; }

    /// <summary>
    /// Path of the secret's file, never the secret itself; parsing neither reads it nor checks its
    /// mode.
    /// </summary>
    public string? ClientSecretFile { get; init; }

    /// <summary>
    /// Null when no origin was given; a value set by Parse has passed CheckOrigin.
    /// </summary>
    public Uri? AnnouncementOrigin { get; init; }

    /// <summary>
    /// True when the flag is given or the variable holds exactly "1" or "true"; no option turns it
    /// off again once the variable is set.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Null when no folder was named by the option or its variable.
    /// </summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>
    /// Set by "--help" or "-h". It does not cut parsing short, so an unknown option beside it still
    /// throws.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Folder of a demo run's stage reports and screenshots (see <see cref="DemoDriver"/>).</summary>
    public string? DemoDir { get; init; }

    /// <summary>Play the demo run without a person.</summary>
    public bool DemoAuto { get; init; }

    /// <summary>Write the configuration resources and exit instead of starting the game.</summary>
    public bool WriteConfig { get; init; }

    /// <summary>
    /// Optional while parsing, but ConfigWriter refuses to write without it. It also supplies the
    /// defaults for DescriptorUrl and LegacyUrl.
    /// </summary>
    public string? ReleaseRoot { get; init; }

    /// <summary>
    /// Path of the key file, not the key. ConfigWriter reads it, trims it and accepts it only if
    /// the text starts with an RSAKeyValue element.
    /// </summary>
    public string? PublicKeyFile { get; init; }

    /// <summary>
    /// Required by ConfigWriter only, which copies it into the platform entry it writes.
    /// </summary>
    public string? EntryScene { get; init; }

    /// <summary>
    /// When null, ConfigWriter trims trailing slashes from the release root and appends one slash
    /// and the descriptor's name, so the root's own ending cannot double the slash.
    /// </summary>
    public string? DescriptorUrl { get; init; }

    /// <summary>
    /// Null skips ConfigWriter's address check and is written as an empty string.
    /// </summary>
    public string? TelemetryUrl { get; init; }

    /// <summary>
    /// Null is written to the configuration as an empty string.
    /// </summary>
    public string? StoreUrl { get; init; }

    /// <summary>
    /// Parse always sets this, so the initializer only serves records built without it; keep it
    /// equal to the fallback passed to Number there.
    /// </summary>
    public int NativeBuild { get; init; } = 1;

    /// <summary>
    /// As with NativeBuild, the default stands both here and in Parse, and the two must agree.
    /// </summary>
    public int ClientAbi { get; init; } = 4;

    /// <summary>
    /// Null is written to the configuration as an empty string.
    /// </summary>
    public string? HotAssembly { get; init; }

    /// <summary>
    /// Goes into the updater's file, not the launcher's; when null, the release root takes its
    /// place as the base address.
    /// </summary>
    public string? LegacyUrl { get; init; }

    /// <summary>Write a configuration that follows the release root's trust documents.</summary>
    public bool TrustDocuments { get; init; }

    /// <summary>Write a configuration that needs a current signed timestamp for every new release.</summary>
    public bool RequireFreshTimestamp { get; init; }

    /// <summary>Reads the options; an option given on the command line wins over its environment variable.</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing value, or a value of the wrong form.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        // The index also moves inside the body, when an option takes the following argument as its
        // value.
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? inline = null;
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && equals > 2 && ValueOptions.Contains(name[..equals]))
            {
                inline = name[(equals + 1)..];
                name = name[..equals];
            }

            if (name is "--headless" or "--help" or "-h" or "--write-config" or "--demo-auto" or "--version" or "--trust-documents" or "--require-fresh-timestamp")
            {
                // The short form is stored under the long name, the only one looked up when the
                // record is built.
                flags.Add(name == "-h" ? "--help" : name);
            }
            else if (ValueOptions.Contains(name))
            {
                // An inline value counts even when empty, so "--data-dir=" passes here, while
                // "--data-dir" as the last argument throws.
                if (inline is null && i + 1 >= args.Count)
                {
                    throw new ArgumentException(name + " needs a value.");
                }

                // Without an inline value the next argument is consumed whatever it looks like:
                // "--data-dir --headless" makes "--headless" the directory. A repeated option
                // keeps its last value.
                values[name] = inline ?? args[++i];
            }
            else
            {
                throw new ArgumentException("Unknown option " + name + "; see zavo --help.");
            }
        }

        // A value given on the command line is returned as it is, even if empty, and then hides
        // the variable. A blank variable counts as absent, and an option without a variable gives
        // null.
        string? Value(string option, string? variable = null) =>
            values.TryGetValue(option, out var given) ? given
            : variable is null ? null
            : NonEmpty(environment(variable));

        var headlessVariable = NonEmpty(environment(HeadlessVariable));
        // The checks run inside this initializer for variables as well as options, so a bad
        // ZAVO_PLATFORM fails the parse even when no option was given.
        return new AppOptions
        {
            DataDir = Value("--data-dir", Zavo.Engine.Platform.Application.DataDirVariable),
            TrustedCa = Value("--trusted-ca", Zavo.Engine.Http.HttpTrust.CertificateVariable),
            Platform = CheckPlatform(Value("--platform", PlatformVariable)),
            ClientSecretFile = Value("--client-secret-file", ClientSecretFileVariable),
            AnnouncementOrigin = CheckOrigin(Value("--announcement-origin", AnnouncementOriginVariable)),
            Headless = flags.Contains("--headless") || headlessVariable is "1" or "true",
            ScreenshotDir = Value("--screenshot-dir", ScreenshotDirVariable),
            Help = flags.Contains("--help"),
            Version = flags.Contains("--version"),
            DemoDir = Value("--demo-dir"),
            DemoAuto = flags.Contains("--demo-auto"),
            WriteConfig = flags.Contains("--write-config"),
            ReleaseRoot = Value("--release-root"),
            PublicKeyFile = Value("--public-key"),
            EntryScene = Value("--entry-scene"),
            DescriptorUrl = Value("--descriptor-url"),
            TelemetryUrl = Value("--telemetry-url"),
            StoreUrl = Value("--store-url"),
            NativeBuild = Number(Value("--native-build"), "--native-build", 1),
            ClientAbi = Number(Value("--client-abi"), "--client-abi", 4),
            HotAssembly = Value("--hot-assembly"),
            LegacyUrl = Value("--legacy-url"),
            TrustDocuments = flags.Contains("--trust-documents"),
            RequireFreshTimestamp = flags.Contains("--require-fresh-timestamp"),
        };
    }

    /// <summary>The engine platform name of the emulated platform, or none for the desktop's own.</summary>
    public string? EnginePlatformName => Platform switch
    {
        "Android" => "Android",
        "iOS" => "IPhonePlayer",
        _ => null,
    };

    /// <summary>
    /// Parse consults this set twice: to decide whether "name=value" may be split, and whether a
    /// bare name takes the next argument. Names match by exact case, and one missing here is
    /// reported as unknown.
    /// </summary>
    private static readonly HashSet<string> ValueOptions = new(StringComparer.Ordinal)
    {
        "--data-dir", "--trusted-ca", "--platform", "--client-secret-file", "--announcement-origin", "--screenshot-dir", "--demo-dir",
        "--release-root", "--public-key", "--entry-scene", "--descriptor-url", "--telemetry-url", "--store-url",
        "--native-build", "--client-abi", "--hot-assembly", "--legacy-url",
    };

    /// <summary>
    /// Folds null, empty and whitespace-only text into null, so a variable set to nothing behaves
    /// like one that is not set.
    /// </summary>
    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    /// <summary>
    /// Null passes through as the desktop's own platform. The match is exact, so "android" or an
    /// empty value throws; EnginePlatformName relies on these same two spellings.
    /// </summary>
    private static string? CheckPlatform(string? value) => value switch
    {
        null or "Android" or "iOS" => value,
        _ => throw new ArgumentException("--platform is Android or iOS, not " + value + "."),
    };

    /// <summary>
    /// Null means no origin was asked for and is no error; other text must pass both tests below or
    /// it throws.
    /// </summary>
    private static Uri? CheckOrigin(string? value)
    {
        if (value is null)
        {
            return null;
        }

        // The parse comes first, so IsOrigin only ever sees an absolute address.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var origin) || !HotHttpsAddress.IsOrigin(origin))
        {
            throw new ArgumentException("--announcement-origin must be an https origin such as https://127.0.0.1:8443, not " + value + ".");
        }

        return origin;
    }

    /// <summary>
    /// The fallback is for an absent value only; text that is present but unreadable throws instead
    /// of quietly becoming the default.
    /// </summary>
    private static int Number(string? value, string option, int fallback)
    {
        if (value is null)
        {
            return fallback;
        }

        // NumberStyles.None admits digits alone, so "-1", "+4", " 4" and an empty value all throw,
        // as does 2147483648, which is one past the int range. Zero is accepted.
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new ArgumentException(option + " takes a whole number, not " + value + ".");
    }
}
