using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zavo.Shell.Install;

namespace Zavo.Integration.Tests.Crash;

/// <summary>A client killed at random moments of its installs and activations, restarted each time over the same device.</summary>
public sealed partial class ClientCrashLoopTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 15;
    private const int LongKills = 300;

    private readonly CrashClient _client = new();
    private readonly Dictionary<long, byte[]> _contentEnvelopes = [];

    private string Launcher => _client.Server.Device;

    [Fact]
    public void KilledInstallsLeaveTheOldOrTheNewReleaseAndTheNextRunReachesTheNewest()
    {
        var old = Publish();

        // Kills are picked by frame of the install, not by time: the process start-up, which a loaded machine
        // stretches far more than the install, then takes no share of them. The frames of the last install that
        // ended before its kill bound the next pick, so a machine that got faster does not leave every kill too late.
        int frames;
        using (var first = _client.Start(Launcher))
        {
            Assert.Equal("installed " + Text(old), CrashClient.WaitForEnd(first));
            frames = Frames(first.Kill());
        }

        var newest = Publish();
        var kills = CrashClient.Long ? LongKills : Kills;
        var killedMidInstall = 0;

        for (var kill = 0; kill < kills; kill++)
        {
            using var child = _client.Start(Launcher);
            child.WaitForLineOrExit("frame " + Random.Shared.Next(1, frames + 1).ToString(CultureInfo.InvariantCulture));
            var lines = child.Kill();
            var ended = lines.LastOrDefault(l => !l.StartsWith("frame ", StringComparison.Ordinal));
            Assert.True(ended is null || ended == "installed " + Text(newest), $"Run {kill} ended with \"{ended}\": {child.Errors}");

            var reached = CheckDevice(kill, old, newest);
            killedMidInstall += ended is null ? 1 : 0;
            frames = ended is null ? frames : Frames(lines);
            if (reached == newest)
            {
                // The device runs the newest release; the next kills land in the install of another one.
                old = newest;
                newest = Publish();
            }
        }

        Assert.Equal("installed " + Text(newest), _client.Run(Launcher));
        Assert.Equal(newest, CheckDevice(kills, newest, newest));
        output.WriteLine($"{killedMidInstall} of {kills} kills landed before the install ended.");
        Assert.True(killedMidInstall > 0, "No kill landed before the install ended.");
    }

    public void Dispose() => _client.Dispose();

    private long Publish()
    {
        var published = _client.Server.Publish();
        _contentEnvelopes[published.Sequence] = published.ContentEnvelope;
        return published.Sequence;
    }

    // What a crash may leave: the journal verifies and names the old or the new release, at its own release
    // directory; the kept content descriptor belongs to one of them; every release directory is complete.
    private long CheckDevice(int kill, long old, long newest)
    {
        var state = CrashClient.ReadJournal(Launcher);
        var sequence = state.HighestAcceptedSequence;
        Assert.True(sequence == old || sequence == newest, $"After kill {kill} the journal holds {sequence}, neither {old} nor {newest}.");
        Assert.True(state.HasActivation);
        Assert.Equal(Path.Combine(_client.Server.CodeCache, "R" + sequence.ToString("D9", CultureInfo.InvariantCulture)), state.LastKnownGood!.ReleaseRoot);

        // A kill between the journal's record and the copy leaves the copy of an earlier release, which a
        // fallback refuses; it is never missing or torn.
        var kept = File.ReadAllBytes(Path.Combine(Launcher, HotReleaseInstaller.LastGoodContentFileName));
        Assert.True(_contentEnvelopes.Any(e => e.Key <= sequence && kept.AsSpan().SequenceEqual(e.Value)), $"After kill {kill} the kept content descriptor is no release's.");

        foreach (var entry in _client.Server.CodeReleases())
        {
            Assert.Matches(CodeRelease(), entry);
        }

        foreach (var entry in _client.Server.ContentEntries().Where(e => e.StartsWith('C')))
        {
            Assert.Matches(ContentRelease(), entry);
            var marker = Path.Combine(_client.Server.ContentCache, entry, "content-payload-sha256.txt");
            Assert.True(File.Exists(marker), $"After kill {kill} the content release {entry} has no completion marker.");
            Assert.Matches(Digest(), File.ReadAllText(marker));
        }

        return sequence;
    }

    private static int Frames(IEnumerable<string> lines) => lines.Count(l => l.StartsWith("frame ", StringComparison.Ordinal));

    private static string Text(long sequence) => sequence.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex("^R[0-9]{9}$")]
    private static partial Regex CodeRelease();

    [GeneratedRegex("^C[0-9]{9}$")]
    private static partial Regex ContentRelease();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Digest();
}
