/*
 * Changes the state of a rollout that a release has already started. Run settles the arguments
 * first, then reads the state under the root's lock and either publishes the rollout's tree as the
 * root's release or writes back a changed percentage or halt. Percent and CheckNoneRunning also
 * serve the release command, so both commands share one range rule and one rule on when a running
 * rollout blocks a publish.
 */
using System.Globalization;
using Zavo.Release.Building;

namespace Zavo.Publisher;

/// <summary>zavo-publish rollout: widens, halts or completes the staged rollout of a release root.</summary>
public static class RolloutCommand
{
    public const string Usage = """
        usage: zavo-publish rollout ROOT (--percent N | --halt | --complete)

        Steers the staged rollout that "zavo-publish release ... --rollout N" started. Installs are split by
        the identifier each sends with its descriptor requests; a larger share keeps everyone who had the
        release in it.

          --percent N   serve the release to N percent (0 to 100) of installs
          --halt        serve it to nobody new; installs that have it keep it (their floor refuses the
                        older release), and the next release reaches everyone
          --complete    serve it to every install: it becomes the root's release
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        // The root must come first, so a leading dash means it is missing. "rollout --help"
        // returns 0, while "rollout --halt" prints the usage and throws, which PublisherCli turns
        // into 2.
        if (args.Count == 0 || args[0].StartsWith('-'))
        {
            output.Write(Usage);
            return args.Any(a => a is "--help" or "-h") ? 0 : throw new ArgumentException("Give the release root first.");
        }

        var root = args[0];
        var arguments = Arguments.Parse([.. args.Skip(1)], ["--percent"], ["--halt", "--complete"]);
        if (arguments.Help)
        {
            output.Write(Usage);
            return 0;
        }

        // Counts the actions given: --percent 20 with --halt makes 2 and none makes 0, both
        // refused.
        var steps = (arguments.Optional("--percent") is null ? 0 : 1) + (arguments.Flag("--halt") ? 1 : 0) + (arguments.Flag("--complete") ? 1 : 0);
        if (steps != 1)
        {
            throw new ArgumentException("Give exactly one of --percent, --halt and --complete.");
        }

        var percent = arguments.Optional("--percent") is null ? (int?)null : Percent(arguments, "--percent");
        // Taken before the state is read, so another command that takes the lock cannot change the
        // rollout between the read and the write.
        using var line = ReleaseRootLock.Take(root);
        var rollout = ReleaseRollout.Read(root) ?? throw new InvalidOperationException($"{Path.GetFullPath(root)} has no rollout; start one with zavo-publish release ... --rollout N.");
        if (arguments.Flag("--complete"))
        {
            var tree = ReleaseRollout.TreeOf(root);
            // The release was already kept in the history when its rollout started, so completing
            // it only publishes its tree to the root and adds no record.
            new ReleasePublisher(root) { Progress = output.WriteLine }.PublishLocked(new StagedRelease(tree, rollout.Sequence, null, ReleaseRollout.ReleaseFiles(tree)));
            // Must follow the publish, which copies from the rollout's tree; if publishing throws,
            // this line is not reached.
            ReleaseRollout.Remove(root);
            output.WriteLine($"Release {rollout.Sequence} is served to every install.");
            return 0;
        }

        // Giving a percentage also lifts a halt: a rollout halted at 25 resumes at 50 with
        // --percent 50. Halting leaves the stored percentage unchanged.
        var next = percent is { } share ? rollout with { Percent = share, Halted = false } : rollout with { Halted = true };
        next.Write(root);
        output.WriteLine($"Release {rollout.Sequence}: {next.Describe()}.");
        return 0;
    }

    /// <summary>A percentage option; refuses one outside 0 to 100 (exit 1).</summary>
    internal static int Percent(Arguments arguments, string name)
    {
        var value = arguments.Number(name);
        // The range is tested before the cast, so a large number is refused and cannot wrap into a
        // valid share; 0 and 100 both pass.
        return value is >= 0 and <= 100
            ? (int)value
            : throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"{name} takes a percentage from 0 to 100, not {value}."));
    }

    /// <summary>Refuses a publish to the root while a rollout runs (a halted one gives way to the next release; a second rollout never starts beside one).</summary>
    internal static void CheckNoneRunning(string root, string channel, bool startsRollout)
    {
        // A rollout on the root does not hold up a channel, so an ordinary channel publish returns
        // without reading the rollout state.
        if (channel.Length > 0)
        {
            if (startsRollout)
            {
                throw new InvalidOperationException("A rollout is made on the release root, not on a channel.");
            }

            return;
        }

        // With no rollout recorded everything passes; a running one blocks every publish to the
        // root, a halted one only the start of another rollout.
        if (ReleaseRollout.Read(root) is { } running && (startsRollout || !running.Halted))
        {
            throw new InvalidOperationException(
                $"Release {running.Sequence} is being rolled out ({running.Describe()}); complete or halt it with zavo-publish rollout first.");
        }
    }
}
