/*
 * Checks how HotActivationJournal keeps the last successfully activated release on disk and
 * refuses to go back behind it. JournalFixture stages signed releases in a temporary launcher
 * directory, RecordSuccessfulActivation writes the journal from a candidate and its commit result,
 * and ReadVerified turns the file back into a state. A new journal instance plays a restarted
 * process that knows just what is on disk, while a kept instance also remembers what it has
 * verified. Refusals are told apart by their message, and several tests compare the journal's
 * bytes to prove that a refusal wrote nothing.
 */
using System.Text.Json.Nodes;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.TestSupport;

namespace Zavo.Shell.Tests.Activation;

public sealed class HotActivationJournalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// GUID-named root, which Dispose deletes with everything staged in it.
    /// </summary>
    private readonly JournalFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The code root must be the journal directory's direct "code" child, written as a full path:
    /// for /data/hot-launcher/activation.json, a relative path, a trailing slash and the sibling
    /// /data/code are all refused.
    /// </summary>
    [Theory]
    [InlineData("", "key", null, "journalPath", "Aktivasyon günlüğü yolu gerekli.")]
    [InlineData("/data/hot-launcher/activation.json", "", null, "publicKeyXml", "Açık anahtar gerekli.")]
    [InlineData("/data/hot-launcher/activation.json", "key", "code", "currentCodeCacheRoot", "Güncel kod kökü journal dizininin doğrudan code alt dizini olmalı.")]
    [InlineData("/data/hot-launcher/activation.json", "key", "/data/hot-launcher/code/", "currentCodeCacheRoot", "Güncel kod kökü journal dizininin doğrudan code alt dizini olmalı.")]
    [InlineData("/data/hot-launcher/activation.json", "key", "/data/code", "currentCodeCacheRoot", "Güncel kod kökü journal dizininin doğrudan code alt dizini olmalı.")]
    public void RefusesBadConstructionArguments(string journalPath, string key, string? codeRoot, string parameter, string message)
    {
        var failure = Assert.Throws<ArgumentException>(() => new HotActivationJournal(journalPath, key, JournalFixture.Environment, codeRoot));
        Assert.Equal(parameter, failure.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // Message.
        Assert.StartsWith(message, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ConstructionTouchesNoFileAndNeedsAnEnvironment()
    {
        Assert.Equal("baseEnvironment", Assert.Throws<ArgumentNullException>(() => new HotActivationJournal(_fixture.JournalPath, "key", null!)).ParamName);
        // The dotted journal path resolves to /data/hot-launcher/activation.json, so the plain
        // code root still counts as its direct child; comparing the raw strings would refuse it.
        _ = new HotActivationJournal("/data/../data/hot-launcher/./activation.json", "key", JournalFixture.Environment, "/data/hot-launcher/code");
        _ = _fixture.Journal();
        // The fixture only computes paths until something is staged, so a missing root proves that
        // the constructor created neither directory nor lock file.
        Assert.False(Directory.Exists(_fixture.Root));
    }

    [Fact]
    public void FreshInstallHasNoActivationAndTheConfiguredFloor()
    {
        // With no journal on disk, the highest accepted sequence comes from the environment's
        // minimum, here 3. The read still takes the lock, so it leaves a lock file but no journal.
        var state = _fixture.Journal(JournalFixture.Environment.WithMinimumAcceptedSequence(3)).ReadVerified();

        Assert.False(state.HasActivation);
        Assert.Null(state.LastKnownGood);
        Assert.Equal(3, state.HighestAcceptedSequence);
        Assert.True(File.Exists(_fixture.LockPath));
        Assert.False(File.Exists(_fixture.JournalPath));
    }

    [Fact]
    public void RecordedReleaseReadsBackVerifiedInANewInstance()
    {
        var candidate = _fixture.Stage(42);
        var written = _fixture.Journal().RecordSuccessfulActivation(candidate, JournalFixture.CommitOf(candidate));

        var read = _fixture.Journal().ReadVerified();

        // The state returned by the write and the one a second instance reads from disk must
        // agree, so a caller can use either.
        foreach (var state in new[] { written, read })
        {
            Assert.True(state.HasActivation);
            Assert.Equal(42, state.HighestAcceptedSequence);
            Assert.Equal(candidate.ReleaseRoot, state.LastKnownGood.ReleaseRoot);
            Assert.Equal(candidate.AssemblyPath, state.LastKnownGood.AssemblyPath);
            Assert.Equal(candidate.AssemblySha256, state.LastKnownGood.AssemblySha256);
            Assert.Equal(candidate.SignedDescriptorJson, state.LastKnownGood.SignedDescriptorJson);
        }

        var json = _fixture.JournalJson();
        // The comparison is ordered, so renaming, adding or reordering a journal member fails
        // here.
        Assert.Equal(["schema", "highestAcceptedSequence", "releaseRoot", "signedDescriptor", "payloadSha256"], json.Select(p => p.Key));
        // The expected payload hash comes from verifying the descriptor separately, not from the
        // journal's own state, so a wrong hash stored consistently would still be noticed.
        HotModuleLoader.VerifyDescriptorForStaging(candidate.SignedDescriptorJson, JournalFixture.PublicKey, JournalFixture.Environment, out var payload);
        Assert.Equal(payload, (string?)json["payloadSha256"]);
        Assert.Empty(_fixture.Temporaries());
    }

    [Fact]
    public void RecordReplacesTheRecordOfAnEarlierRelease()
    {
        _fixture.Record(41);
        // This instance has not seen 41 before, so it has to accept 42 over a record that another
        // instance wrote.
        var journal = _fixture.Journal();
        var next = _fixture.Stage(42);

        var state = journal.RecordSuccessfulActivation(next, JournalFixture.CommitOf(next));

        Assert.Equal(42, state.HighestAcceptedSequence);
        Assert.Equal(42, _fixture.Journal().ReadVerified().LastKnownGood?.Sequence);
    }

    [Fact]
    public void JournalFromAnotherPersistentDataDirectoryIsReadFromTheCurrentCodeCache()
    {
        var recorded = _fixture.Record(42);
        // The journal and code cache move together and the fixture's paths follow, but the journal
        // text and recorded.ReleaseRoot still name the old directory. The read has to rebuild the
        // release root under the current code cache.
        _fixture.MoveTo("moved-data");

        var state = _fixture.Journal().ReadVerified();

        Assert.NotEqual(recorded.ReleaseRoot, state.LastKnownGood?.ReleaseRoot);
        Assert.Equal(Path.Combine(_fixture.CodeRoot, "R000000042"), state.LastKnownGood?.ReleaseRoot);
        Assert.StartsWith(_fixture.CodeRoot + Path.DirectorySeparatorChar, state.LastKnownGood?.AssemblyPath, StringComparison.Ordinal);
        // The old root is still in the file, so relocation happens in the returned state and a
        // read does not rewrite the journal.
        Assert.Contains(recorded.ReleaseRoot, File.ReadAllText(_fixture.JournalPath), StringComparison.Ordinal);
    }

    [Fact]
    public void JournalMovedUnderALauncherDirectoryOfAnotherNameIsRefused()
    {
        _fixture.Record(42);
        // Only the launcher directory's name makes this differ from the accepted move: the stored
        // root lies under "hot-launcher", the journal now under "other-launcher".
        _fixture.MoveTo("moved-data", "other-launcher");
        var before = _fixture.JournalBytes();

        var failure = Assert.Throws<InvalidDataException>(() => _fixture.Journal().ReadVerified());

        Assert.Equal("Eski aktivasyon kökü imzalı sürüm ve journal diziniyle uyuşmuyor.", failure.Message);
        Assert.Equal(before, _fixture.JournalBytes());
    }

    [Fact]
    public void WithoutACodeCacheRootTheStoredRootIsUsedAsItStands()
    {
        var recorded = _fixture.Record(42);
        var copy = Path.Combine(_fixture.Root, "copy", JournalFixture.LauncherName);
        TestFiles.CopyTree(_fixture.Launcher, copy);
        // No code root is passed, which turns relocation off: the copied journal keeps pointing at
        // the release in the original launcher directory, not at the copy beside it.
        var journal = new HotActivationJournal(Path.Combine(copy, "activation.json"), JournalFixture.PublicKey, JournalFixture.Environment);

        Assert.Equal(recorded.ReleaseRoot, journal.ReadVerified().LastKnownGood?.ReleaseRoot);

        // The copy still holds the same release files, so the failing read shows that it looks
        // only at the stored root.
        Directory.Delete(_fixture.Launcher, recursive: true);
        Assert.Throws<DirectoryNotFoundException>(journal.ReadVerified);
    }

    [Fact]
    public void RecordingTheSameReleaseAgainSucceeds()
    {
        var candidate = _fixture.Record(42);
        var journal = _fixture.Journal();

        // The first call meets the record on disk with a fresh instance, the second with one that
        // has already accepted it; the same sequence with the same payload passes both times.
        var first = journal.RecordSuccessfulActivation(candidate, JournalFixture.CommitOf(candidate));
        var second = journal.RecordSuccessfulActivation(candidate, JournalFixture.CommitOf(candidate));

        Assert.Equal(42, first.HighestAcceptedSequence);
        Assert.Equal(42, second.HighestAcceptedSequence);
    }

    /// <summary>
    /// 41 is below the recorded 42. The second case keeps 42 but changes the assembly bytes through
    /// the variant, and so the payload hash.
    /// </summary>
    [Theory]
    [InlineData(41, 0, "Hot kod sequence kalıcı geri alma tabanının altında.")]
    [InlineData(42, 1, "Aktivasyon sequence geri alınamaz veya farklı payload ile değiştirilemez.")]
    public void RefusesALowerSequenceOrAnotherPayloadAndLeavesTheJournal(long sequence, int variant, string message)
    {
        _fixture.Record(42);
        // Staging below "elsewhere" keeps the second case from overwriting the recorded release's
        // files in R000000042, which would spoil the record itself instead of offering a rival to
        // it.
        var other = _fixture.Stage(sequence, variant: variant, parent: Path.Combine(_fixture.Launcher, "elsewhere"));
        var before = _fixture.JournalBytes();

        var failure = Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(other, JournalFixture.CommitOf(other)));

        Assert.Equal(message, failure.Message);
        Assert.Equal(before, _fixture.JournalBytes());
    }

    [Fact]
    public void ObservedIdentityNeverGoesBackWithinAnInstance()
    {
        _fixture.Record(41);
        var olderCopy = _fixture.JournalBytes();
        _fixture.Record(42);
        var journal = _fixture.Journal();
        // This read raises the instance's own floor to 42; the steps below depend on it.
        Assert.Equal(42, journal.ReadVerified().HighestAcceptedSequence);

        // An authentic older journal put back is a rollback for this instance, though a new instance would read it.
        File.WriteAllBytes(_fixture.JournalPath, olderCopy);
        Assert.Equal("Hot kod sequence kalıcı geri alma tabanının altında.", Assert.Throws<InvalidDataException>(journal.ReadVerified).Message);
        Assert.Equal(41, _fixture.Journal().ReadVerified().HighestAcceptedSequence);

        // A missing journal means a fresh install only to an instance that has never verified one.
        // This instance has seen 42, so it refuses both to read and to record 43, while a new
        // instance reports no activation.
        File.Delete(_fixture.JournalPath);
        Assert.Equal("Önceden doğrulanmış aktivasyon günlüğü kayıp.", Assert.Throws<InvalidDataException>(journal.ReadVerified).Message);
        var next = _fixture.Stage(43);
        Assert.Equal(
            "Önceden doğrulanmış aktivasyon günlüğü kayıp.",
            Assert.Throws<InvalidDataException>(() => journal.RecordSuccessfulActivation(next, JournalFixture.CommitOf(next))).Message);
        Assert.False(File.Exists(_fixture.JournalPath));
        Assert.False(_fixture.Journal().ReadVerified().HasActivation);
    }

    [Fact]
    public void RefusesToRecordWhenThePreviousModuleDidNotShutDown()
    {
        var candidate = _fixture.Stage(42);
        // The name and hash match the candidate, so the dispose exception is the only reason left
        // to refuse.
        var activation = new HotActivationResult(false, candidate.AssemblyName, candidate.AssemblySha256, new InvalidOperationException("dispose"));

        var failure = Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(candidate, activation));

        Assert.Equal("Önceki modül kapanmadığı için aktivasyon kalıcılaştırılamaz.", failure.Message);
        Assert.False(File.Exists(_fixture.JournalPath));
        // No lock file exists either, so the refusal comes before the journal takes its lock.
        Assert.False(File.Exists(_fixture.LockPath));
    }

    [Fact]
    public void RefusesMissingArguments()
    {
        var candidate = _fixture.Stage(42);
        var journal = _fixture.Journal();

        Assert.Equal("candidate", Assert.Throws<ArgumentNullException>(() => journal.RecordSuccessfulActivation(null!, JournalFixture.CommitOf(candidate))).ParamName);
        Assert.Equal("activation", Assert.Throws<ArgumentNullException>(() => journal.RecordSuccessfulActivation(candidate, null!)).ParamName);
    }

    public static TheoryData<string> CommitMismatches => ["activation assembly name", "activation sha256", "candidate sha256", "candidate sequence"];

    [Theory]
    [MemberData(nameof(CommitMismatches))]
    public void RefusesACommitThatDoesNotMatchTheCandidate(string mismatch)
    {
        var staged = _fixture.Stage(42);
        var other = _fixture.Stage(43);
        // Each case bends one value and leaves the rest genuine. The altered candidates keep the
        // signed envelope of 42 but carry a descriptor that disagrees with it, while the commit
        // result still describes the release as staged.
        var candidate = mismatch switch
        {
            "candidate sha256" => new HotCodeStagedCandidate(staged.SignedDescriptorJson, staged.ReleaseRoot, Descriptor(staged) with { Sha256 = other.AssemblySha256 }),
            "candidate sequence" => new HotCodeStagedCandidate(staged.SignedDescriptorJson, staged.ReleaseRoot, Descriptor(staged) with { Sequence = 43 }),
            _ => staged,
        };
        var activation = mismatch switch
        {
            "activation assembly name" => new HotActivationResult(false, other.AssemblyName, staged.AssemblySha256, null),
            "activation sha256" => new HotActivationResult(false, staged.AssemblyName, other.AssemblySha256, null),
            _ => JournalFixture.CommitOf(staged),
        };

        var failure = Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(candidate, activation));

        Assert.Equal("Commit sonucu adayın kod kimliğiyle uyuşmuyor.", failure.Message);
        Assert.False(File.Exists(_fixture.JournalPath));
    }

    [Fact]
    public void RefusesARecordThatWouldEncodeAboveTheLimit()
    {
        var staged = _fixture.Stage(42);

        // Unknown envelope members are ignored by the verification, but each '<' is written as a six-byte escape.
        var padded = JsonNode.Parse(staged.SignedDescriptorJson)!.AsObject();
        // The relaxed encoder keeps each '<' as one byte, so the envelope grows by about 200,000
        // bytes, while the same characters take 1,200,000 bytes in the journal.
        padded["pad"] = new string('<', 200_000);
        var envelope = padded.ToJsonString(new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The envelope must stay within its own limit, otherwise the refusal would not be about
        // the journal's size.
        Assert.True(envelope.Length <= HotModuleLoader.MaxEnvelopeBytes);
        var candidate = new HotCodeStagedCandidate(envelope, staged.ReleaseRoot, Descriptor(staged));

        var failure = Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(candidate, JournalFixture.CommitOf(candidate)));

        Assert.Equal("Aktivasyon günlüğü boyut sınırını aştı.", failure.Message);
        Assert.False(File.Exists(_fixture.JournalPath));
        Assert.Empty(_fixture.Temporaries());
    }

    /// <summary>
    /// The limit is inclusive: a journal of exactly MaximumJournalBytes is read, one byte more is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(HotActivationJournal.MaximumJournalBytes, true)]
    [InlineData(HotActivationJournal.MaximumJournalBytes + 1, false)]
    public void ReadsAJournalUpToTheSizeLimit(int size, bool readable)
    {
        _fixture.Record(42);
        var bytes = _fixture.JournalBytes();
        // Trailing spaces are legal JSON whitespace, so the padding changes the size and not the
        // content. The record must be shorter than the limit, since Enumerable.Repeat throws on a
        // negative count.
        var padded = bytes.Concat(Enumerable.Repeat((byte)' ', size - bytes.Length)).ToArray();
        File.WriteAllBytes(_fixture.JournalPath, padded);

        if (readable)
        {
            Assert.Equal(42, _fixture.Journal().ReadVerified().HighestAcceptedSequence);
        }
        else
        {
            Assert.Equal("Aktivasyon günlüğü boyutu geçersiz.", Assert.Throws<InvalidDataException>(() => _fixture.Journal().ReadVerified()).Message);
            Assert.Equal(padded, _fixture.JournalBytes());
        }
    }

    /// <summary>
    /// Gets the descriptor by verifying the candidate's envelope with the primary test key, so it
    /// suits only releases staged with that key; callers alter it through "with" copies.
    /// </summary>
    private static HotCodeDescriptor Descriptor(HotCodeStagedCandidate candidate) =>
        HotModuleLoader.VerifyDescriptorForStaging(candidate.SignedDescriptorJson, JournalFixture.PublicKey, JournalFixture.Environment, out _);
}
