using System.Security.Cryptography;

namespace Zavo.Publisher;

/// <summary>The zavo-publish command line: picks the command and turns failures into messages and exit codes.</summary>
public static class PublisherCli
{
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
          legacy    publish one release of the legacy content line
          banner    write the announcement document and its image or video
          new       make a game project of your own that builds outside this repository

        Run zavo-publish <command> --help for a command's options.
        """;

    private static readonly Dictionary<string, Func<IReadOnlyList<string>, TextWriter, int>> Commands = new(StringComparer.Ordinal)
    {
        ["keys"] = KeysCommand.Run,
        ["release"] = ReleaseCommand.Run,
        ["verify"] = VerifyCommand.Run,
        ["list"] = LineCommands.List,
        ["prune"] = LineCommands.Prune,
        ["rollback"] = LineCommands.Rollback,
        ["promote"] = LineCommands.Promote,
        ["rollout"] = RolloutCommand.Run,
        ["legacy"] = LegacyCommand.Run,
        ["banner"] = BannerCommand.Run,
        ["new"] = NewCommand.Run,
    };

    /// <summary>Runs one command; 0 on success, 1 when it failed, 2 for a usage error.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Count == 0 || args[0] is "--help" or "-h")
        {
            output.Write(Usage);
            return args.Count == 0 ? 2 : 0;
        }

        if (!Commands.TryGetValue(args[0], out var command))
        {
            error.WriteLine($"zavo-publish: unknown command '{args[0]}'.");
            error.WriteLine("Try zavo-publish --help.");
            return 2;
        }

        try
        {
            return command([.. args.Skip(1)], output);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine("zavo-publish: " + ex.Message);
            error.WriteLine($"Try zavo-publish {args[0]} --help.");
            return 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or CryptographicException)
        {
            error.WriteLine("zavo-publish: " + ex.Message);
            return 1;
        }
    }
}
