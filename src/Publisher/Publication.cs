using System.Globalization;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.Shell.Policy;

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

    /// <summary>The release tree the publication swaps.</summary>
    public string Tree { get; }

    public ReleaseHistory History { get; }

    /// <summary>What the record says the release republishes; empty for a new build.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>Earlier releases the new one carries deltas from.</summary>
    public int Deltas { get; init; } = ReleaseHistory.DefaultDeltas;

    /// <summary>The highest sequence the line ever used: kept, or served by the root or a channel.</summary>
    public long NewestSequence() =>
        new[] { History.Newest, ReleaseChannels.LiveSequence(_root) ?? 0 }
            .Concat(ReleaseChannels.Names(_root).Select(name => ReleaseChannels.LiveSequence(ReleaseChannels.TreeOf(_root, name)) ?? 0))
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

    /// <summary>Builds <paramref name="release"/>, checks it, publishes it and keeps it; 1 when the check refused it.</summary>
    public int Run(
        ReleaseBuilder release,
        ReleaseSigningKey key,
        byte[]? masterSecret,
        HotCodeEnvironment environment,
        TextWriter output)
    {
        var work = Path.Combine(Path.GetTempPath(), "zavo-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var plain = Path.Combine(work, "plain");
            var sequence = release.Code.Sequence;
            CheckSequence(sequence);
            release.Transfer = new TransferCopies(History.Previous(sequence, Deltas), plain) { Progress = output.WriteLine };
            release.Progress = output.WriteLine;
            var staged = release.Build(Path.Combine(work, "release"), key, masterSecret);
            output.WriteLine("Checking the release as a client would");
            var verification = ReleaseVerifier.Verify(staged.Directory, key.PublicKeyXml, environment, masterSecret);
            if (!verification.Accepted)
            {
                VerifyCommand.WriteFindings(output, verification);
                output.WriteLine("Nothing was published.");
                return 1;
            }

            Directory.CreateDirectory(plain);
            release.Code.WriteAssemblyTo(plain);
            File.Copy(Path.Combine(staged.Directory, ReleaseLayout.CodeEnvelope), Path.Combine(plain, ReleaseLayout.CodeEnvelope));
            File.Copy(Path.Combine(staged.Directory, ReleaseLayout.ContentEnvelope), Path.Combine(plain, ReleaseLayout.ContentEnvelope));
            var published = new DirectoryInfo(staged.Directory).EnumerateFiles("*", SearchOption.AllDirectories).ToList();
            var record = new ReleaseRecord(
                sequence,
                DateTimeOffset.UtcNow,
                release.Code.AssemblySha256,
                published.Count,
                published.Sum(f => f.Length),
                Channel,
                Source);

            // The server maps the channels' folder when it starts, so it exists from the first publish on.
            Directory.CreateDirectory(ReleaseChannels.Folder(_root));
            new ReleasePublisher(Tree) { Progress = output.WriteLine, TrustSource = Channel.Length == 0 ? null : _root }.PublishLocked(staged);
            History.Keep(record, plain);
            output.WriteLine($"Published release {sequence} ({release.Code.AssemblyName}{(staged.KeyId is null ? string.Empty : ", encrypted under key id " + staged.KeyId)}) to {Tree}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }
}
