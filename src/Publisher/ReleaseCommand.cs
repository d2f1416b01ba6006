using Zavo.Engine.Platform;
using Zavo.Release.Building;
using Zavo.Release.Crypto;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Publisher;

/// <summary>zavo-publish release: builds, signs, optionally encrypts, checks and publishes one release.</summary>
public static class ReleaseCommand
{
    public const string DefaultProject = "src/Gameplay";

    public const string Usage = """
        usage: zavo-publish release --root DIR --sequence N --platform NAME --client-abi N
                                    --signing-key FILE [--assembly FILE | --project DIR] [options]

        Builds one code and content release, checks it the way the client will, and publishes it into
        the release root: the new release is assembled beside the root and swapped in at once, so
        clients see the old release or the new one, never a mix.

          --root DIR                 release root of one platform's line (what the server serves)
          --sequence N               release sequence, 1 to 999999999
          --platform NAME            platform of the line: Android, iOS or StandaloneLinux64
          --client-abi N             client ABI number of the application
          --contract N               release contract version (default 1)
          --vemo VERSION             engine version of the application (default this build's)
          --signing-key FILE         signing-key.pem from "zavo-publish keys"
          --assembly FILE            a built assembly already named Zavo.Gameplay.R<N>
          --project DIR              gameplay project to build as Zavo.Gameplay.R<N> when no
                                     --assembly is given (default src/Gameplay)
          --content DIR              content folder: GameData/ files and bundles/<name>/ folders
          --content-named            give every bundle a content-named path bundles/c<16 hex>/<name>.bundle
                                     (a bundle's bundle.json may say so for itself)
          --encrypt                  encrypt every file but the two envelopes as MZG1 (Android and iOS)
          --master-secret FILE       master.secret the release key is derived from (with --encrypt)
          --release TOKEN            release token (default r<N>)
          --entry-type NAME          entry type of the module (default Zavo.Gameplay.Hot.Module)
          --min-native-build N       lowest application build that may run the release (default 0)
          --hot-assembly NAME        assembly name the application build must expect (default any)
          --mandatory-native-update  a required application update leaves the player no fallback
          --deltas N                 write deltas from the last N published releases (default 3; 0 for
                                     none) and zstd copies where they save a tenth
          --channel NAME             publish to channel NAME (served below channels/NAME/ of the root)
                                     instead of the root itself
          --rollout PERCENT          serve the release to a stable PERCENT (0 to 100) of installs and
                                     the live one to the rest; see zavo-publish rollout

        Every release is kept, plain and never changed, beside the root in .<root name>.history/ (see
        zavo-publish list, prune, rollback); its sequence must be above every one the root and its
        channels used so far.
          --help                     show this text
        """;

    private static readonly string[] Options =
    [
        "--root", "--sequence", "--platform", "--client-abi", "--contract", "--vemo", "--signing-key", "--assembly", "--project",
        "--content", "--master-secret", "--release", "--entry-type", "--min-native-build", "--hot-assembly", "--deltas", "--channel", "--rollout",
    ];

    private static readonly string[] Flags = ["--content-named", "--encrypt", "--mandatory-native-update"];

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var arguments = Arguments.Parse(args, Options, Flags);
        if (arguments.Help)
        {
            output.Write(Usage);
            return 0;
        }

        var root = arguments.Required("--root");
        var sequence = arguments.Number("--sequence");
        var environment = new HotCodeEnvironment(
            arguments.Int32("--client-abi"),
            arguments.Required("--platform"),
            arguments.Optional("--vemo") ?? Application.EngineVersion,
            arguments.Int32("--contract", 1),
            0);
        if (arguments.Optional("--assembly") is not null && arguments.Optional("--project") is not null)
        {
            throw new ArgumentException("Give --assembly or --project, not both.");
        }

        if (arguments.Flag("--encrypt") != (arguments.Optional("--master-secret") is not null))
        {
            throw new ArgumentException("--encrypt and --master-secret go together.");
        }

        using var key = ReleaseSigningKey.LoadPrivateKey(arguments.Required("--signing-key"));
        var masterSecret = arguments.Optional("--master-secret") is { } secretFile ? PrivateFile.ReadAllBytes(secretFile) : null;
        if (masterSecret is not null && masterSecret.Length < ReleaseKeyDerivation.MinMasterSecretLength)
        {
            throw new ArgumentException($"The master secret must hold at least {ReleaseKeyDerivation.MinMasterSecretLength} bytes.");
        }

        var rollout = arguments.Optional("--rollout") is null ? (int?)null : RolloutCommand.Percent(arguments, "--rollout");
        using var line = ReleaseRootLock.Take(root);
        var publication = new Publication(root, Channel(arguments))
        {
            Deltas = arguments.Int32("--deltas", ReleaseHistory.DefaultDeltas),
            RolloutPercent = rollout,
            Source = rollout is null ? string.Empty : "staged rollout",
        };
        RolloutCommand.CheckNoneRunning(root, publication.Channel, rollout is not null);
        publication.CheckSequence(sequence);
        var work = Path.Combine(Path.GetTempPath(), "zavo-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var image = LoadAssembly(arguments, sequence, work, output);
            var code = new CodeReleaseBuilder(environment, sequence, image)
            {
                Release = arguments.Optional("--release"),
                EntryType = arguments.Optional("--entry-type") ?? HotCodeDescriptorBuilder.DefaultEntryType,
                MinNativeBuild = arguments.Int32("--min-native-build", 0),
                HotAssembly = arguments.Optional("--hot-assembly") ?? string.Empty,
                MandatoryNativeUpdate = arguments.Flag("--mandatory-native-update"),
            };
            var builder = new ReleaseBuilder(code);
            if (arguments.Optional("--content") is { } content)
            {
                output.WriteLine("Reading content from " + content);
                ContentFolder.AddTo(builder.Content, content, arguments.Flag("--content-named"));
            }

            return publication.Run(builder, key, masterSecret, environment, output);
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>The channel named by --channel, empty for the root itself.</summary>
    /// <exception cref="InvalidOperationException">The name is not a simple channel name.</exception>
    internal static string Channel(Arguments arguments) =>
        arguments.Optional("--channel") is { } name ? ChannelName(name) : string.Empty;

    /// <summary>Hands back a simple channel name; refuses any other (exit 1, like every refusal of the line's state).</summary>
    internal static string ChannelName(string name) =>
        ReleaseChannels.ValidName(name)
            ? name
            : throw new InvalidOperationException($"'{name}' is not a channel name: use 1 to {ReleaseChannels.MaxNameLength} lower-case letters, digits and '-', starting with a letter or digit.");

    private static byte[] LoadAssembly(Arguments arguments, long sequence, string work, TextWriter output)
    {
        if (arguments.Optional("--assembly") is { } assembly)
        {
            output.WriteLine("Taking the assembly " + assembly);
            return File.ReadAllBytes(assembly);
        }

        var project = arguments.Optional("--project") ?? DefaultProject;
        var name = HotModuleLoader.VersionedAssemblyName(sequence);
        output.WriteLine($"Building {project} as {name}");
        return GameplayCompiler.Build(project, sequence, name, work);
    }
}
