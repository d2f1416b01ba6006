/*
 * Takes one release from command-line options to a published tree. Run checks the options, takes
 * the lock on the release root, refuses a rollout or sequence conflict, and only then loads or
 * compiles the assembly and gathers the content. The release is built in a work directory,
 * verified with the public key and client line it was built for, and handed to Publication, which
 * swaps it in and records it. Bad options surface as ArgumentException (exit 2), conflicts with
 * the state of the line as other exceptions (exit 1), and content problems or a failed
 * verification as a returned 1.
 */
using Zavo.Release.Building;
using Zavo.Release.Crypto;
using Zavo.Release.Signing;

namespace Zavo.Publisher;

/// <summary>zavo-publish release: builds, signs, optionally encrypts, checks and publishes one release.</summary>
public static class ReleaseCommand
{
    /// <summary>
    /// Usage spells this path out as the --project default, so the two change together.
    /// </summary>
    public const string DefaultProject = "src/Gameplay";

    /// <summary>
    /// A raw literal without interpolation: the defaults and limits quoted in it are copies, and
    /// changing one in code does not change it here.
    /// </summary>
    public const string Usage = """
        usage: zavo-publish release --root DIR --sequence N --platform NAME --client-abi N
                                    --signing-key FILE [--assembly FILE | --project DIR] [options]

        Builds one code and content release, checks it the way the client will, and publishes it into
        the release root: the new release is assembled beside the root and swapped in at once, so
        clients see the old release or the new one, never a mix.

        Before anything is built it refuses, naming each file (and line) with the rule and its limit, what a
        client would refuse or fail on: GameData .json files that are not JSON, action data the release's own
        validator refuses, images that do not decode, scenes that do not load, files over 536870912 bytes
        (512 MiB) or a release over 4294967296 bytes, more than 4096 files, names that are one file on
        devices that fold case or normalise Unicode, names Windows reserves (CON, NUL, COM1, <>:"|?*), a
        platform no client knows, and a sequence at or below the live one. Exit 0 published, 1 refused or
        failed (nothing published), 2 usage error.

          --root DIR                 release root of one platform's line (what the server serves)
          --sequence N               release sequence, 1 to 999999999
          --platform NAME            platform of the line: Android, iOS, StandaloneLinux64,
                                     StandaloneOSX or StandaloneWindows64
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
          --no-zstd                  write no zstd copies, deltas or transfer index: players fetch whole
                                     files (a release publishes in about the time it takes to copy it)
          --channel NAME             publish to channel NAME (served below channels/NAME/ of the root)
                                     instead of the root itself
          --rollout PERCENT          serve the release to a stable PERCENT (0 to 100) of installs and
                                     the live one to the rest; see zavo-publish rollout
          --help                     show this text

        Every release is kept, plain and never changed, beside the root in .<root name>.history/ (see
        zavo-publish list, prune, rollback); its sequence must be above every one the root and its
        channels used so far.
        """;

    /// <summary>
    /// Options that take a value, which Run and its helpers read by the same spelling through
    /// Required, Optional, Number or Int32. A new one belongs here, in Usage and at the place that
    /// reads it.
    /// </summary>
    private static readonly string[] Options =
    [
        "--root", "--sequence", "--platform", "--client-abi", "--contract", "--vemo", "--signing-key", "--assembly", "--project",
        "--content", "--master-secret", "--release", "--entry-type", "--min-native-build", "--hot-assembly", "--deltas", "--channel", "--rollout",
    ];

    /// <summary>
    /// Switches without a value, read through Flag. --help is not listed because the parser reports
    /// it as Help.
    /// </summary>
    private static readonly string[] Flags = ["--content-named", "--encrypt", "--mandatory-native-update", "--no-zstd"];

    /// <summary>
    /// For callers that have no terminal to draw on; the command table in PublisherCli binds to the
    /// overload with three parameters.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output) => Run(args, output, terminal: false);

    /// <summary>Runs the command; with <paramref name="terminal"/> its progress is a bar redrawn in place.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, bool terminal)
    {
        ArgumentNullException.ThrowIfNull(output);
        var arguments = Arguments.Parse(args, Options, Flags);
        // Help is answered before any required option is read, so --help works without --root or
        // --sequence.
        if (arguments.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }

        var root = arguments.Required("--root");
        var sequence = arguments.Number("--sequence");
        // The same line goes to the code builder and to the verifier, so the release is checked
        // for exactly the client it was built for.
        var clientLine = new ClientLine(
            arguments.Int32("--client-abi"),
            KnownPlatform(arguments.Required("--platform")),
            arguments.Optional("--vemo") ?? ClientLine.CurrentEngineVersion,
            arguments.Int32("--contract", 1));
        // LoadAssembly would silently prefer --assembly if both came through, so the conflict is
        // refused here.
        if (arguments.Optional("--assembly") is not null && arguments.Optional("--project") is not null)
        {
            throw new ArgumentException("Give --assembly or --project, not both.");
        }

        // True when just one of the two is given: --encrypt alone compares true with false and is
        // refused, while both or neither compare equal and pass.
        if (arguments.Flag("--encrypt") != (arguments.Optional("--master-secret") is not null))
        {
            throw new ArgumentException("--encrypt and --master-secret go together.");
        }

        using var key = ReleaseSigningKey.LoadPrivateKey(arguments.Required("--signing-key"));
        // Stays null without --master-secret; the build and the verification both receive this
        // value, so they agree on whether there is a secret.
        var masterSecret = arguments.Optional("--master-secret") is { } secretFile ? PrivateFile.ReadAllBytes(secretFile) : null;
        // Checked before the lock is taken and anything is built, and reported as a usage error.
        if (masterSecret is not null && masterSecret.Length < ReleaseKeyDerivation.MinMasterSecretLength)
        {
            throw new ArgumentException($"The master secret must hold at least {ReleaseKeyDerivation.MinMasterSecretLength} bytes.");
        }

        // Null means no rollout was asked for, which is not the same as 0: --rollout 0 still
        // starts a rollout, at a share of zero percent.
        var rollout = arguments.Optional("--rollout") is null ? (int?)null : RolloutCommand.Percent(arguments, "--rollout");
        // Held until Run returns, because Publication expects its caller to hold the lock. The
        // sequence checks below and the publish at the end must see the same state of the root;
        // without the lock another publish could take the sequence during the build.
        using var line = ReleaseRootLock.Take(root);
        // Source ends up in the history record, so a release that began as a staged rollout can be
        // told from an ordinary build.
        var publication = new Publication(root, Channel(arguments))
        {
            Deltas = arguments.Int32("--deltas", ReleaseHistory.DefaultDeltas),
            RolloutPercent = rollout,
            Source = rollout is null ? string.Empty : "staged rollout",
        };
        // The three checks from here on need only the state of the root, so they run before the
        // slow compile and build.
        RolloutCommand.CheckNoneRunning(root, publication.Channel, rollout is not null);
        // Looks only at the tree being published to, the root or one channel, and goes first
        // because its message names the live release there.
        CheckAboveLive(publication.Tree, sequence);
        // Looks at the whole line: history, root and channels. With the root at 40 and a channel
        // at 42, publishing 41 to the root passes the check above and is refused here.
        publication.CheckSequence(sequence);
        // Declared after the lock, so it is disposed before the lock is released, on early returns
        // and exceptions as well.
        using var build = BuildDirectory.Create(root, output.WriteLine);
        var work = build.Path;
        // The assembly bytes are needed before the content: the scene check and the action data
        // check below both run against them.
        var image = LoadAssembly(arguments, sequence, work, output);
        var code = new CodeReleaseBuilder(clientLine, sequence, image)
        {
            Release = arguments.Optional("--release"),
            EntryType = arguments.Optional("--entry-type") ?? HotCodeDescriptorBuilder.DefaultEntryType,
            MinNativeBuild = arguments.Int32("--min-native-build", 0),
            HotAssembly = arguments.Optional("--hot-assembly") ?? string.Empty,
            MandatoryNativeUpdate = arguments.Flag("--mandatory-native-update"),
        };
        using var progress = new ConsoleProgress(output, terminal);
        // The transfer copies put the release's plain content here during the build, and Publish
        // adds the assembly and envelopes before keeping the folder in the history. Both must be
        // given the same path.
        var plain = Path.Combine(work, "plain");
        // With --no-zstd there are no transfer copies, and for an unencrypted release Publish then
        // fills the plain folder from the staged files itself.
        var transfer = arguments.Flag("--no-zstd") ? null : new TransferCopies(publication.History.Previous(sequence, publication.Deltas), plain) { Progress = progress.Line };
        var builder = new ReleaseBuilder(code) { Progress = progress.Line, Transfer = transfer };
        // Connects the bytes written during the build to the bar, whose total is the contentBytes
        // passed to Begin.
        builder.Content.BytesWritten = progress.Add;
        // Remains 0 when no --content is given; the release is then built without a content folder
        // and the bar has no byte total.
        long contentBytes = 0;
        if (arguments.Optional("--content") is { } content)
        {
            output.WriteLine("Checking the content in " + content);
            // Problems are collected and not thrown one at a time, so one run reports everything
            // these checks find.
            var problems = new List<string>();
            contentBytes = ContentFolder.AddTo(builder.Content, content, arguments.Flag("--content-named"), problems);
            problems.AddRange(SceneComponentCheck.Problems(image, content));
            // ActionFile is written with forward slashes, so they are turned into the platform's
            // separator before the path is used.
            var actions = Path.Combine(content, GameValidatorCheck.ActionFile.Replace('/', Path.DirectorySeparatorChar));
            // The release's own validator is asked only when the earlier checks found nothing and
            // the action file exists. A null answer means it has no objection; any text is the
            // reason for refusal.
            if (problems.Count == 0 && File.Exists(actions)
                && GameValidatorCheck.Problem(image, code.EntryType, File.ReadAllText(actions), work) is { } refused)
            {
                problems.Add($"{actions}: {refused}");
            }

            // Returns before the build, so nothing has been staged or published at this point.
            if (problems.Count > 0)
            {
                WriteProblems(output, problems);
                return 1;
            }
        }

        progress.Begin("Writing the release", contentBytes);
        // Staged in its own folder inside the work directory, next to the plain one; the served
        // tree is not touched until Publish.
        var staged = builder.Build(Path.Combine(work, "release"), key, masterSecret);
        progress.Begin("Checking the release as a client would", contentBytes);
        // Works on the staged files with the public half of the signing key, so a bad signature or
        // a wrong secret shows up before the swap.
        var verification = ReleaseVerifier.Verify(staged.Directory, key.PublicKeyXml, clientLine, masterSecret, progress.Add);
        progress.End();
        if (!verification.Accepted)
        {
            // Written straight to the output, which is why the bar is ended first.
            VerifyCommand.WriteFindings(output, verification);
            output.WriteLine("Nothing was published.");
            return 1;
        }

        // Publish and not Publication.Run, which would build and verify the release a second time.
        // Reaching the return below means nothing in it threw.
        publication.Publish(builder, staged, plain, progress.Line, output);
        return 0;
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

    /// <summary>Writes each problem on its own line, then says that nothing was published.</summary>
    public static void WriteProblems(TextWriter output, IReadOnlyCollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(problems);
        // The count picks the noun: "1 problem", but "2 problems".
        output.WriteLine($"A client would refuse this release ({problems.Count} problem{(problems.Count == 1 ? string.Empty : "s")}):");
        foreach (var problem in problems)
        {
            output.WriteLine("  - " + problem);
        }

        output.WriteLine("Nothing was published.");
    }

    /// <summary>The platform name when a client can run under it.</summary>
    /// <exception cref="ArgumentException">No client knows the name.</exception>
    public static string KnownPlatform(string platform) =>
        ClientLine.KnownPlatforms.Contains(platform, StringComparer.Ordinal)
            ? platform
            : throw new ArgumentException($"--platform {platform} is not a platform a client knows; it is one of {string.Join(", ", ClientLine.KnownPlatforms)} (letter case counts).");

    // Clients take only a higher sequence than the one they hold, so a release at or below the live one reaches nobody.
    private static void CheckAboveLive(string root, long sequence)
    {
        var live = ReleaseVerifier.SequenceServedBy(root);
        // Null means the tree serves nothing yet, and any sequence passes. With 41 live, 41 is
        // refused and 42 passes.
        if (live is { } served && sequence <= served)
        {
            // InvalidDataException gives exit code 1, as the command line was well formed and only
            // the state of the root forbids it.
            throw new InvalidDataException(
                $"Release {served} is live in {Path.GetFullPath(root)} ({ReleaseLayout.CodeEnvelope}); clients take only a higher sequence, so publish {served + 1} or above, not {sequence}. Nothing was published.");
        }
    }

    private static byte[] LoadAssembly(Arguments arguments, long sequence, string work, TextWriter output)
    {
        if (arguments.Optional("--assembly") is { } assembly)
        {
            // The file is taken as it is, without compiling; --project and its default play no
            // part.
            output.WriteLine("Taking the assembly " + assembly);
            return File.ReadAllBytes(assembly);
        }

        var project = arguments.Optional("--project") ?? DefaultProject;
        // The sequence is part of the assembly name, so each release's gameplay assembly is named
        // differently.
        var name = CodeReleaseBuilder.VersionedAssemblyName(sequence);
        output.WriteLine($"Building {project} as {name}");
        return GameplayCompiler.Build(project, sequence, name, work);
    }
}
