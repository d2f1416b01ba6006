/*
 * Records a release under one client environment and opens the journal under another that differs
 * in engine version, ABI, contract version or floor. Such a record no longer counts as a usable
 * activation, but its sequence still blocks older releases, and its signature, stored fields and
 * path are still verified. The last tests cover what a living journal instance remembers: after it
 * has seen an activation or a higher sequence, it refuses a file that a fresh instance would
 * accept.
 */
using Zavo.Shell.Policy;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>A journal written before the application itself was updated to another engine version, ABI or floor.</summary>
public sealed class HotActivationJournalOtherClientTests : IDisposable
{
    private readonly JournalFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Each name is passed to Updated, where any name without its own arm gets the raised floor.
    /// </summary>
    public static TheoryData<string> Updates => ["engine version", "client ABI", "contract version", "configured floor"];

    [Theory]
    [MemberData(nameof(Updates))]
    public void AuthenticRecordOfAnotherClientIsNoLastKnownGoodButKeepsTheFloor(string update)
    {
        _fixture.Record(42);
        var before = _fixture.JournalBytes();
        var updated = Updated(update);

        var state = _fixture.Journal(updated).ReadVerified();

        Assert.False(state.HasActivation);
        // The higher of the two floors wins: the raised floor gives 50, while the other updates
        // keep the recorded 42 unless the fixture's own minimum is higher.
        Assert.Equal(Math.Max(42, updated.MinimumAcceptedSequence), state.HighestAcceptedSequence);
        Assert.Equal(before, _fixture.JournalBytes());
    }

    [Theory]
    [MemberData(nameof(Updates))]
    public void NextActivationOfTheUpdatedClientReplacesTheRecord(string update)
    {
        _fixture.Record(42);
        var updated = Updated(update);
        var journal = _fixture.Journal(updated);
        var floor = journal.ReadVerified().HighestAcceptedSequence;
        // One below the effective floor: 41 after most updates, but 49 for the configured floor,
        // which is refused although it is above the recorded 42.
        var below = _fixture.Stage(floor - 1, updated);

        Assert.Equal(
            "Hot kod sequence kalıcı geri alma tabanının altında.",
            Assert.Throws<InvalidDataException>(() => journal.RecordSuccessfulActivation(below, JournalFixture.CommitOf(below))).Message);

        // The same sequence rebuilt for the new client lands in the old release's directory, as a fresh download would.
        var rebuilt = _fixture.Stage(floor, updated, variant: 1);
        // The variant gives the same sequence another payload. That is allowed here because the
        // old record is no activation for this client and only its number counts. With the
        // configured floor the sequence is 50, so that case records a new release.
        var written = journal.RecordSuccessfulActivation(rebuilt, JournalFixture.CommitOf(rebuilt));

        Assert.Equal(floor, written.HighestAcceptedSequence);
        // A new instance reads the file, so the digest comes from disk and not from the state of
        // the writer.
        var read = _fixture.Journal(updated).ReadVerified();
        Assert.Equal(rebuilt.AssemblySha256, read.LastKnownGood?.AssemblySha256);
    }

    [Theory]
    [InlineData("signed by another key", "Hot kod descriptor imzası doğrulanamadı.")]
    [InlineData("stored sequence changed", "Aktivasyon günlüğü imzalı kayıtla uyuşmuyor.")]
    [InlineData("payload digest changed", "Aktivasyon günlüğü imzalı kayıtla uyuşmuyor.")]
    [InlineData("release root reshaped", "Eski aktivasyon kökü imzalı sürüm ve journal diziniyle uyuşmuyor.")]
    [InlineData("release root linked", "Aktivasyon yolu sembolik bağlantı içeriyor.")]
    public void RecordOfAnotherClientIsStillVerified(string tamper, string message)
    {
        var recorded = _fixture.Record(42);
        var json = _fixture.JournalJson();
        switch (tamper)
        {
            case "signed by another key":
                // Staged under the fixture's root, so the foreign release does not overwrite the
                // recorded one and only the descriptor in the journal changes.
                json["signedDescriptor"] = _fixture.Stage(42, key: TestSigningKeys.Other, parent: _fixture.Root).SignedDescriptorJson;
                break;
            case "stored sequence changed":
                json["highestAcceptedSequence"] = 900;
                break;
            case "payload digest changed":
                json["payloadSha256"] = new string('0', 64);
                break;
            case "release root reshaped":
                // Points to the right directory and number but without zero padding; the expected
                // form is R000000042.
                json["releaseRoot"] = Path.Combine(_fixture.CodeRoot, "R42");
                break;
            default:
                // Only the release root becomes a link; the journal's text keeps its values, so
                // the path check alone must notice.
                var moved = Path.Combine(_fixture.Root, "moved");
                Directory.Move(recorded.ReleaseRoot, moved);
                Directory.CreateSymbolicLink(recorded.ReleaseRoot, moved);
                break;
        }

        File.WriteAllText(_fixture.JournalPath, json.ToJsonString());
        var before = _fixture.JournalBytes();

        // Read as another client: the record would not count as an activation anyway, yet it must
        // fail verification instead of being skipped.
        var failure = Assert.Throws<InvalidDataException>(() => _fixture.Journal(Updated("engine version")).ReadVerified());

        Assert.Equal(message, failure.Message);
        Assert.Equal(before, _fixture.JournalBytes());
    }

    [Fact]
    public void ReleaseFilesOfAnotherClientAreNotNeeded()
    {
        var recorded = _fixture.Record(42);
        // A client the record belongs to needs the assembly and fails without it; for another
        // client only the signed sequence matters, so the read succeeds.
        Directory.Delete(recorded.ReleaseRoot, recursive: true);

        Assert.Equal(42, _fixture.Journal(Updated("engine version")).ReadVerified().HighestAcceptedSequence);
    }

    [Fact]
    public void RecordOfAnotherClientAfterAnObservedActivationIsRefused()
    {
        _fixture.Record(42);
        var journal = _fixture.Journal();
        // This read makes the instance remember release 42 as an activation, which the refusal
        // below depends on.
        Assert.True(journal.ReadVerified().HasActivation);
        var updated = Updated("engine version");
        // Sequence 43 is higher than 42, so the refusal is not about the number: the instance
        // would lose an activation it has already seen.
        _fixture.Record(43, updated);

        var failure = Assert.Throws<InvalidDataException>(journal.ReadVerified);

        Assert.Equal("Aktivasyon sequence geri alınamaz veya farklı payload ile değiştirilemez.", failure.Message);
    }

    [Fact]
    public void RecordBelowAFloorThisInstanceRaisedIsRefused()
    {
        var updated = Updated("engine version");
        _fixture.Record(42, updated);
        // Keeps the valid file for 42 so that it can be put back after 50 has been recorded and
        // observed.
        var olderOfOtherClient = _fixture.JournalBytes();
        _fixture.Record(50, updated);
        var journal = _fixture.Journal();
        // The records belong to another client, so this instance observes no activation; it only
        // raises its floor to 50.
        Assert.Equal(50, journal.ReadVerified().HighestAcceptedSequence);

        File.WriteAllBytes(_fixture.JournalPath, olderOfOtherClient);

        Assert.Equal(
            "Aktivasyon sequence geri alınamaz veya farklı payload ile değiştirilemez.",
            Assert.Throws<InvalidDataException>(journal.ReadVerified).Message);
        // The floor of 50 lived in the other instance's memory. A fresh one knows just the file
        // and accepts 42.
        Assert.Equal(42, _fixture.Journal().ReadVerified().HighestAcceptedSequence);
    }

    /// <summary>
    /// Changes one property of the fixture's environment per name. The floor of 50 is chosen above
    /// the 42 that the tests record, so that it has an effect.
    /// </summary>
    private static HotCodeEnvironment Updated(string update)
    {
        var current = JournalFixture.Environment;
        return update switch
        {
            "engine version" => new(current.ClientAbi, current.Platform, "1.1.0", current.ContractVersion, current.MinimumAcceptedSequence),
            "client ABI" => new(current.ClientAbi + 1, current.Platform, current.VemoVersion, current.ContractVersion, current.MinimumAcceptedSequence),
            "contract version" => new(current.ClientAbi, current.Platform, current.VemoVersion, current.ContractVersion + 1, current.MinimumAcceptedSequence),
            _ => current.WithMinimumAcceptedSequence(50),
        };
    }
}
