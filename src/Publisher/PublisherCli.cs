/*
 * Maps the first argument to a command through a table of delegates and turns the outcome into an
 * exit code. Run answers help, version and unknown commands itself, then hands the remaining
 * arguments to the chosen delegate. Commands report failure by returning 1 or by throwing, and the
 * exception's type decides between a usage error and a refusal, so a command's choice of exception
 * is part of its contract.
 */
using System.Security.Cryptography;
using Zavo.Release.Building;

namespace Zavo.Publisher;

/// <summary>The zavo-publish command line: picks the command and turns failures into messages and exit codes.</summary>
public static class PublisherCli
{
    /// <summary>
    /// Plain text that nothing ties to the Commands table below: a new command needs an entry in
    /// both, and the exit codes listed must match what Run returns.
    /// </summary>
    public const string Usage = """
        usage: zavo-publish <command> [options]

        Builds, signs, encrypts, publishes and checks releases for the shell.

        commands:
          keys      make the signing key, the client and master secrets and a development CA
          release   build one code and content release and publish it into a release root
          verify    check a release root offline exactly as a client would
          list      show the releases kept for a root and what the root and its channels serve
          prune     remove old releases from a root's history
          rollback  publish a kept release's code and content again as the next sequence
          promote   publish the release one channel serves as another channel's next sequence
          rollout   widen, halt or complete a staged rollout
          status    show each release's installs and failures as the release server counted them
          legacy    publish one release of the legacy content line
          banner    write the announcement document and its image or video
          new       make a game project of your own that builds outside this repository

        Run zavo-publish <command> --help for a command's options; zavo-publish --version prints the version.
        Exit codes: 0 done or accepted, 1 refused or failed (nothing was published), 2 usage error.
        """;

    // Each command with its arguments, the output and whether the output is a terminal.
    private static readonly Dictionary<string, Func<IReadOnlyList<string>, TextWriter, bool, int>> Commands = new(StringComparer.Ordinal)
    {
        ["keys"] = (args, output, _) => KeysCommand.Run(args, output),
        ["release"] = ReleaseCommand.Run,
        ["verify"] = (args, output, _) => VerifyCommand.Run(args, output),
        ["legacy"] = (args, output, _) => LegacyCommand.Run(args, output),
        ["banner"] = (args, output, _) => BannerCommand.Run(args, output),
        ["new"] = (args, output, _) => NewCommand.Run(args, output),
        ["list"] = (args, output, _) => LineCommands.List(args, output),
        ["prune"] = (args, output, _) => LineCommands.Prune(args, output),
        ["rollback"] = (args, output, _) => LineCommands.Rollback(args, output),
        ["promote"] = (args, output, _) => LineCommands.Promote(args, output),
        ["rollout"] = (args, output, _) => RolloutCommand.Run(args, output),
        ["status"] = (args, output, _) => StatusCommand.Run(args, output),
    };

    /// <summary>
    /// Runs one command; 0 on success, 1 when it failed or refused, 2 for a usage error. With
    /// <paramref name="terminal"/> progress is drawn as a bar in place.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool terminal = false)
    {
        // These checks stand outside the try, so a null from the calling code is thrown to it and
        // not reported as a usage error.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // No arguments and a request for help print the same text but end differently: the first
        // is a usage error (2), the second a success (0).
        if (args.Count == 0 || args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }

        if (args[0] is "--version")
        {
            // The version printed is the engine version that release also uses when --vemo is not
            // given.
            output.WriteLine("zavo-publish " + ClientLine.CurrentEngineVersion);
            return 0;
        }

        // The table compares ordinally, so letter case counts: "Release" is unknown while
        // "release" runs.
        if (!Commands.TryGetValue(args[0], out var command))
        {
            error.WriteLine($"zavo-publish: unknown command '{args[0]}'.");
            error.WriteLine("Try zavo-publish --help.");
            return 2;
        }

        try
        {
            // The command name is dropped, so a command sees its own first option or operand at
            // index 0.
            return command([.. args.Skip(1)], output, terminal);
        }
        catch (ArgumentException ex)
        {
            // ArgumentException covers its subclasses too, and means the command line was wrong:
            // code 2 and a pointer to that command's help.
            error.WriteLine("zavo-publish: " + ex.Message);
            error.WriteLine($"Try zavo-publish {args[0]} --help.");
            return 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or CryptographicException)
        {
            // A missing file ends here, since FileNotFoundException is an IOException. Exception
            // types the filter does not name leave Run unhandled.
            error.WriteLine("zavo-publish: " + ex.Message);
            return 1;
        }
    }
}
