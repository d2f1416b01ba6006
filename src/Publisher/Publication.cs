using System.Globalization;
using Zavo.Release.Building;
using Zavo.Release.Signing;

namespace Zavo.Publisher;

/// <summary>
/// One release going out into a release root or one of its channels: built, checked as a client would, swapped
/// in and kept in the root's history. The caller holds the root's lock throughout, so a release with a sequence
/// is published once and the history always matches what was served.
/// </summary>
internal sealed class Publication
{
    private readonly string _root;

    /// <param name="root">The release root of the line.</param>
    /// <param name="channel">The channel to publish to; empty for the root itself.</param>
    public Publication(string root, string channel)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Channel = channel;
        Tree = channel.Length == 0 ? _root : ReleaseChannels.TreeOf(_root, channel);
        History = new ReleaseHistory(_root);
    }

    public string Channel { get; }

    /// <summary>The release root of the line.</summary>
    public string Root => _root;

    /// <summary>The release tree the publication swaps.</summary>
    public string Tree { get; }

    public ReleaseHistory History { get; }

    /// <summary>What the record says the release republishes; empty for a new build.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>Share of installs a staged rollout starts at; none publishes to everyone.</summary>
    public int? RolloutPercent { get; init; }

    /// <summary>Earlier releases the new one carries deltas from.</summary>
    public int Deltas { get; init; } = ReleaseHistory.DefaultDeltas;

    /// <summary>The highest sequence the line ever used: kept, or served by the root or a channel.</summary>
    public long NewestSequence() =>
        new[] { History.Newest, ReleaseVerifier.SequenceServedBy(_root) ?? 0 }
            .Concat(ReleaseChannels.Names(_root).Select(name => ReleaseVerifier.SequenceServedBy(ReleaseChannels.TreeOf(_root, name)) ?? 0))
            .Max();

    /// <summary>Refuses a sequence the line has used already or passed: each sequence is published once.</summary>
    /// <exception cref="InvalidOperationException">The sequence is not above every one used so far.</exception>
    public void CheckSequence(long sequence)
    {
        var newest = NewestSequence();
        if (sequence <= newest)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"Release {sequence} is not above release {newest}, the newest of {_root}; give --sequence {newest + 1} or higher."));
        }
    }

    /// <summary>
    /// Serves <paramref name="staged"/> to a share of installs: its tree beside the root, its files also in the
    /// root beside the live release's (clients fetch files without the header), then the state that splits the
    /// descriptors. A file path the live release serves with other bytes cannot be shared, so it is refused.
    /// </summary>
    private void StartRollout(StagedRelease staged, int percent, string union, TextWriter output)
    {
        var live = ReleaseVerifier.SequenceServedBy(_root) ?? throw new InvalidOperationException($"{_root} serves no release yet; publish one before a rollout.");
        var shared = staged.Files.Where(p => !string.Equals(p, ReleaseLayout.TransferIndex, StringComparison.Ordinal)).ToList();
        var clash = shared.FirstOrDefault(p => File.Exists(Path.Combine(_root, p)) && !SameBytes(Path.Combine(_root, p), Path.Combine(staged.Directory, p)));
        if (clash is not null)
        {
            throw new InvalidOperationException(
                $"The release changes {clash}, which release {live} serves at the same path; a rollout shares the root's files, so changed bundles need content-named paths (--content-named) and a changed data file or an encrypted line cannot be rolled out. Nothing was published.");
        }

        new ReleasePublisher(ReleaseRollout.TreeOf(_root)) { Progress = output.WriteLine, TrustSource = _root }.PublishLocked(staged);
        var files = ReleaseRollout.ReleaseFiles(_root).Union(shared, StringComparer.Ordinal).ToList();
        foreach (var path in files.Concat(ReleaseRollout.SplitFiles))
        {
            var from = File.Exists(Path.Combine(_root, path)) ? _root : staged.Directory;
            var target = Path.Combine(union, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, path), target);
        }

        new ReleasePublisher(_root) { Progress = output.WriteLine }.PublishLocked(new StagedRelease(union, live, null, files));
        new ReleaseRollout(staged.Sequence, percent, Halted: false).Write(_root);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Rolling out release {staged.Sequence} to {percent}% of installs; the others keep release {live}"));
    }

    private static bool SameBytes(string first, string second) =>
        new FileInfo(first).Length == new FileInfo(second).Length && File.ReadAllBytes(first).AsSpan().SequenceEqual(File.ReadAllBytes(second));

    /// <summary>Builds <paramref name="release"/> beside the root, checks it, publishes it and keeps it; 1 when the check refused it.</summary>
    public int Run(
        ReleaseBuilder release,
        ReleaseSigningKey key,
        byte[]? masterSecret,
        ClientLine line,
        TextWriter output)
    {
        using var build = BuildDirectory.Create(_root, output.WriteLine);
        var plain = Path.Combine(build.Path, "plain");
        var sequence = release.Code.Sequence;
        CheckSequence(sequence);
        release.Transfer = new TransferCopies(History.Previous(sequence, Deltas), plain) { Progress = output.WriteLine };
        release.Progress = output.WriteLine;
        var staged = release.Build(Path.Combine(build.Path, "release"), key, masterSecret);
        output.WriteLine("Checking the release as a client would");
        var verification = ReleaseVerifier.Verify(staged.Directory, key.PublicKeyXml, line, masterSecret);
        if (!verification.Accepted)
        {
            VerifyCommand.WriteFindings(output, verification);
            output.WriteLine("Nothing was published.");
            return 1;
        }

        Publish(release, staged, plain, output.WriteLine, output);
        return 0;
    }

    /// <summary>
    /// Publishes the checked <paramref name="staged"/> release and keeps it in the history: its plain content
    /// (in <paramref name="plain"/>, where the transfer copies put it), its plain assembly and its envelopes.
    /// </summary>
    public void Publish(ReleaseBuilder release, StagedRelease staged, string plain, Action<string> progress, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(staged);
        ArgumentNullException.ThrowIfNull(output);
        Directory.CreateDirectory(plain);
        if (release.Transfer is null && staged.KeyId is null)
        {
            // Without transfer copies nothing put the plain content aside; unencrypted, the staged files are it.
            foreach (var path in staged.Files.Where(p => !string.Equals(p, release.Code.AssemblyPath, StringComparison.Ordinal)))
            {
                var target = Path.Combine(plain, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(staged.Directory, path), target);
            }
        }

        release.Code.WriteAssemblyTo(plain);
        File.Copy(Path.Combine(staged.Directory, ReleaseLayout.CodeEnvelope), Path.Combine(plain, ReleaseLayout.CodeEnvelope));
        File.Copy(Path.Combine(staged.Directory, ReleaseLayout.ContentEnvelope), Path.Combine(plain, ReleaseLayout.ContentEnvelope));
        var published = new DirectoryInfo(staged.Directory).EnumerateFiles("*", SearchOption.AllDirectories).ToList();
        var record = new ReleaseRecord(
            staged.Sequence,
            DateTimeOffset.UtcNow,
            release.Code.AssemblySha256,
            published.Count,
            published.Sum(f => f.Length),
            Channel,
            Source);

        // The server maps the channels' folder when it starts, so it exists from the first publish on.
        Directory.CreateDirectory(ReleaseChannels.Folder(_root));
        if (RolloutPercent is { } percent)
        {
            StartRollout(staged, percent, Path.Combine(Path.GetDirectoryName(plain)!, "union"), output);
        }
        else
        {
            new ReleasePublisher(Tree) { Progress = progress, MoveFiles = true, TrustSource = Channel.Length == 0 ? null : _root }.PublishLocked(staged);
            if (Channel.Length == 0)
            {
                // A new release for everyone ends a halted rollout: its tree is no longer needed by anyone new.
                ReleaseRollout.Remove(_root);
            }
        }

        History.Keep(record, plain);
        output.WriteLine($"Published release {staged.Sequence} ({release.Code.AssemblyName}{(staged.KeyId is null ? string.Empty : ", encrypted under key id " + staged.KeyId)}) to {Tree}");
    }
}
