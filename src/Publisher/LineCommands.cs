/*
 * Lists, prunes and republishes the releases kept in the history of a release root. Parse splits
 * off the root, which comes first, and signals a help request with null options. Prune, Rollback
 * and Promote take the root's lock before they look up what is served or kept and hold it until
 * they return; List only reads and takes none. Rollback and Promote differ in how they pick a kept
 * release, then both end in Republish, which publishes it under a new sequence. Served supplies
 * the map from name to sequence that List shows and Prune protects.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zavo.Release.Building;
using Zavo.Release.Signing;

namespace Zavo.Publisher;

/// <summary>zavo-publish list, prune, rollback and promote: the release history of a root and its channels.</summary>
public static class LineCommands
{
    public const string ListUsage = """
        usage: zavo-publish list ROOT [--json]

        Lists every release kept in the history of ROOT, newest first: sequence, time it went out, code
        digest, file count and size, the channel it went to, and which one the root and each channel serve.

          --json    one JSON document for scripts
        """;

    public const string PruneUsage = """
        usage: zavo-publish prune ROOT --keep N

        Removes all but the newest N releases from the history of ROOT. A release the root or a channel
        serves is always kept; a pruned release can no longer be rolled back to.
        """;

    public const string RollbackUsage = """
        usage: zavo-publish rollback ROOT --to N --signing-key FILE [--master-secret FILE] [--channel NAME]

        Publishes release N's code and content again as the next sequence of ROOT (or of channel NAME),
        signed, encrypted when N was, and swapped in as any release. Clients take it as an update: their
        floor only moves up.
        """;

    public const string PromoteUsage = """
        usage: zavo-publish promote ROOT --from CHANNEL --to CHANNEL --signing-key FILE [--master-secret FILE]

        Publishes exactly the files of the release channel --from serves as the next sequence of
        channel --to (give --to root for the root itself).
        """;

    /// <summary>The name --to takes for the release root itself.</summary>
    public const string RootName = "root";

    /// <summary>
    /// Joins two sources: the history gives the releases and Served gives who serves them. The join
    /// is by sequence number, once for the JSON form and once for the table.
    /// </summary>
    public static int List(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var (root, arguments) = Parse(args, [], ["--json"]);
        if (arguments is null)
        {
            output.Write(ListUsage);
            return 0;
        }

        var served = Served(root);
        var records = new ReleaseHistory(root).Records();
        if (arguments.Flag("--json"))
        {
            var list = new JsonArray();
            foreach (var record in records)
            {
                var json = record.ToJson();
                // Looks the map up backwards, from sequence to names. A release served by both the
                // root and a channel gets two names, and one that nobody serves gets an empty
                // array, so scripts always find the property.
                json["serves"] = new JsonArray([.. served.Where(s => s.Value == record.Sequence).Select(s => (JsonNode?)JsonValue.Create(s.Key))]);
                list.Add(json);
            }

            output.WriteLine(new JsonObject { ["root"] = Path.GetFullPath(root), ["releases"] = list }.ToJsonString());
            return 0;
        }

        // Reached only for the table; with --json an empty history still gives a document, with an
        // empty "releases" array.
        if (records.Count == 0)
        {
            output.WriteLine($"No release of {Path.GetFullPath(root)} is kept.");
            return 0;
        }

        output.WriteLine($"{"SEQUENCE",9}  {"PUBLISHED (UTC)",-20}  {"CODE",-12}  {"FILES",5}  {"BYTES",12}  {"CHANNEL",-12}  SERVED BY / SOURCE");
        foreach (var record in records)
        {
            var marks = string.Join(", ", served.Where(s => s.Value == record.Sequence).Select(s => s.Key));
            // Empty parts are left out so no stray separator appears: a release served by the root
            // after a rollback shows "root; rollback to 5", one without a source just "root".
            var note = string.Join("; ", new[] { marks, record.Source }.Where(n => n.Length > 0));
            // The invariant culture keeps dates and numbers the same on every machine. An empty
            // channel stands for the release root and is printed as "root".
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{record.Sequence,9}  {record.Published.UtcDateTime,-20:yyyy-MM-dd HH:mm:ss}  {Short(record.CodeSha256),-12}  {record.Files,5}  {record.Bytes,12}  {(record.Channel.Length == 0 ? RootName : record.Channel),-12}  {note}"));
        }

        return 0;
    }

    public static int Prune(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var (root, arguments) = Parse(args, ["--keep"], []);
        if (arguments is null)
        {
            output.Write(PruneUsage);
            return 0;
        }

        var keep = arguments.Int32("--keep");
        // Zero is allowed and leaves only the releases that are being served.
        if (keep < 0)
        {
            throw new ArgumentException($"--keep needs 0 or more releases, got {keep}.");
        }

        // Taken before Served is read, so the set of protected releases and the removal happen
        // under one lock. The variable is not used again; it holds the lock until the method
        // returns.
        using var line = ReleaseRootLock.Take(root);
        // The protected sequences go in as a set because several names can serve the same release.
        var removed = new ReleaseHistory(root).Prune(keep, new HashSet<long>(Served(root).Values));
        output.WriteLine(removed.Count == 0
            ? "Nothing to prune."
            : "Pruned release " + string.Join(", ", removed.Select(s => s.ToString(CultureInfo.InvariantCulture))) + ".");
        return 0;
    }

    public static int Rollback(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var (root, arguments) = Parse(args, ["--to", "--signing-key", "--master-secret", "--channel", "--deltas"], []);
        if (arguments is null)
        {
            output.Write(RollbackUsage);
            return 0;
        }

        var to = arguments.Number("--to");
        using var line = ReleaseRootLock.Take(root);
        // The channel says where the new copy goes, while the release to copy is looked up by
        // sequence in the publication's history. Source is the note that List later shows beside
        // the record.
        var publication = new Publication(root, ReleaseCommand.Channel(arguments))
        {
            Deltas = arguments.Int32("--deltas", ReleaseHistory.DefaultDeltas),
            Source = string.Create(CultureInfo.InvariantCulture, $"rollback to {to}"),
        };
        var folder = publication.History.Find(to)
            ?? throw new InvalidOperationException($"Release {to} is not in the history of {Path.GetFullPath(root)} (pruned or never published); zavo-publish list shows what is kept.");
        return Republish(publication, new KeptRelease(folder), arguments, output);
    }

    public static int Promote(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var (root, arguments) = Parse(args, ["--from", "--to", "--signing-key", "--master-secret", "--deltas"], []);
        if (arguments is null)
        {
            output.Write(PromoteUsage);
            return 0;
        }

        var from = ReleaseCommand.ChannelName(arguments.Required("--from"));
        var to = arguments.Required("--to");
        // The publication knows the root as an empty channel name, so the word "root" is
        // translated here and other names go through the channel name check. This must come before
        // the comparison below, which works on the translated form.
        to = to == RootName ? string.Empty : ReleaseCommand.ChannelName(to);
        if (from == to)
        {
            throw new ArgumentException("--from and --to name the same channel.");
        }

        using var line = ReleaseRootLock.Take(root);
        // Read under the lock, so another command that takes this lock cannot change what the
        // channel serves between this lookup and the publishing. Null means the channel serves
        // nothing.
        var sequence = ReleaseVerifier.SequenceServedBy(ReleaseChannels.TreeOf(root, from))
            ?? throw new InvalidOperationException($"Channel {from} of {Path.GetFullPath(root)} serves no release; nothing to promote.");
        var publication = new Publication(root, to)
        {
            Deltas = arguments.Int32("--deltas", ReleaseHistory.DefaultDeltas),
            Source = string.Create(CultureInfo.InvariantCulture, $"promoted {sequence} from {from}"),
        };
        var folder = publication.History.Find(sequence)
            ?? throw new InvalidOperationException($"Release {sequence}, served by channel {from}, is not in the history; it cannot be promoted.");
        return Republish(publication, new KeptRelease(folder), arguments, output);
    }

    /// <summary>What the root and each channel serve: "root" or the channel name, to the sequence.</summary>
    internal static IReadOnlyDictionary<string, long> Served(string root)
    {
        // Ordinal sorting gives the names the same order on every machine, whatever the order in
        // which they are added below.
        var served = new SortedDictionary<string, long>(StringComparer.Ordinal);
        if (ReleaseVerifier.SequenceServedBy(root) is { } live)
        {
            served[RootName] = live;
        }

        // A running rollout serves a release of its own beside the live one. Listing it under its
        // own label also shields that release from Prune.
        if (ReleaseRollout.Read(root) is { } rollout)
        {
            served[rollout.Describe()] = rollout.Sequence;
        }

        // Channels that serve nothing yet are left out instead of getting a placeholder number.
        foreach (var name in ReleaseChannels.Names(root))
        {
            if (ReleaseVerifier.SequenceServedBy(ReleaseChannels.TreeOf(root, name)) is { } sequence)
            {
                served[name] = sequence;
            }
        }

        return served;
    }

    /// <summary>
    /// Shared end of Rollback and Promote; the caller must already hold the root's lock, since the
    /// next sequence is worked out here and then used.
    /// </summary>
    private static int Republish(Publication publication, KeptRelease kept, Arguments arguments, TextWriter output)
    {
        // True for both mismatches: an encrypted release without a master secret, and a plain one
        // with it. The new copy therefore keeps the encryption state of the kept release.
        if (kept.Encrypted != (arguments.Optional("--master-secret") is not null))
        {
            throw new ArgumentException(kept.Encrypted
                ? "The release was encrypted; give --master-secret to encrypt its new copy."
                : "The release was not encrypted; leave out --master-secret.");
        }

        // Done before the signing key and the master secret are read, so a conflict with a rollout
        // stops the command without touching either.
        RolloutCommand.CheckNoneRunning(publication.Root, publication.Channel, startsRollout: false);
        using var key = ReleaseSigningKey.LoadPrivateKey(arguments.Required("--signing-key"));
        var masterSecret = arguments.Optional("--master-secret") is { } secretFile ? PrivateFile.ReadAllBytes(secretFile) : null;
        // Always a new number, even for old content: rolling back to 5 while 9 is the newest
        // publishes release 10, because clients accept only a higher sequence.
        var sequence = publication.NewestSequence() + 1;
        output.WriteLine($"Publishing {publication.Source} as release {sequence}");
        // The kept release serves as the content source, and its code is taken for the new
        // sequence through CodeAs. The line settings also come from the kept release, not from
        // this build.
        return publication.Run(new ReleaseBuilder(kept.CodeAs(sequence), kept), key, masterSecret, kept.Line, output);
    }

    /// <summary>The root (first argument) and the options after it; no options for --help.</summary>
    internal static (string Root, Arguments? Options) Parse(IReadOnlyList<string> args, string[] options, string[] flags)
    {
        ArgumentNullException.ThrowIfNull(args);
        // With no root in first place, only a help request is accepted, which returns an empty
        // root and null options. "prune --keep 3" therefore fails here with a clear message
        // instead of taking --keep for a directory.
        if (args.Count == 0 || args[0].StartsWith('-'))
        {
            return args.Any(a => a is "--help" or "-h") ? (string.Empty, null) : throw new ArgumentException("Give the release root first.");
        }

        var arguments = Arguments.Parse([.. args.Skip(1)], options, flags);
        return (args[0], arguments.Help ? null : arguments);
    }

    /// <summary>
    /// Cuts a digest to the 12 characters of the CODE column; shorter or empty text is returned
    /// whole, since slicing it would throw.
    /// </summary>
    private static string Short(string digest) => digest.Length > 12 ? digest[..12] : digest;
}
