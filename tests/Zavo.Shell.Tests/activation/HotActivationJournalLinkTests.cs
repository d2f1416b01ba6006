/*
 * Replaces parts of the journal's path with symbolic links and checks that reading and recording
 * refuse them. Each test first builds a valid state through the fixture, then moves a real file or
 * directory aside with PlantLink and leaves a link at the old path. Because the target stays
 * intact, the link alone causes the refusal. Two further tests cover a candidate outside the
 * launcher directory and a journal opened with path checks off.
 */
namespace Zavo.Shell.Tests.Activation;

/// <summary>Symbolic links planted on the way to the files the journal touches.</summary>
public sealed class HotActivationJournalLinkTests : IDisposable
{
    private const string LinkFailure = "Aktivasyon yolu sembolik bağlantı içeriyor.";

    private readonly JournalFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// These names select the arms of LinkedPath. A name without its own arm falls through to the
    /// assembly path, so a misspelt one would test the wrong place without failing.
    /// </summary>
    public static TheoryData<string> Places => ["journal file", "lock file", "launcher directory", "code directory", "release root", "assembly directory", "assembly"];

    [Theory]
    [MemberData(nameof(Places))]
    public void RefusesALinkOnTheWayToTheRecordedRelease(string place)
    {
        var recorded = _fixture.Record(42);
        var next = _fixture.Stage(43);
        // This read succeeds before the link exists, which ties the later failure to the link and
        // not to the setup.
        _fixture.Journal().ReadVerified();
        var moved = PlantLink(LinkedPath(place, recorded.ReleaseRoot, recorded.AssemblyPath));
        // Read after planting, through the link where the path crosses it, so both byte
        // comparisons follow the same route.
        var before = File.ReadAllBytes(_fixture.JournalPath);

        // A record reads the journal first, so it fails on the same link.
        Assert.Equal(LinkFailure, Assert.Throws<InvalidDataException>(() => _fixture.Journal().ReadVerified()).Message);
        Assert.Equal(
            LinkFailure,
            Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(next, JournalFixture.CommitOf(next))).Message);
        Assert.Equal(before, File.ReadAllBytes(_fixture.JournalPath));
        // The refusal must leave the link's target in place, whether it is a directory or a file.
        Assert.True(Directory.Exists(moved) || File.Exists(moved));
    }

    [Fact]
    public void RefusesToRecordACandidateWhoseReleaseRootIsALink()
    {
        _fixture.Record(42);
        var before = _fixture.JournalBytes();
        var next = _fixture.Stage(43);
        // The recorded release 42 stays free of links, so the failure has to come from checking
        // the candidate's own root.
        PlantLink(next.ReleaseRoot);

        Assert.Equal(LinkFailure, Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(next, JournalFixture.CommitOf(next))).Message);
        Assert.Equal(before, _fixture.JournalBytes());
        Assert.Empty(_fixture.Temporaries());
    }

    [Fact]
    public void RefusesToRecordACandidateOutsideTheLauncherDirectory()
    {
        var outside = _fixture.Stage(42, parent: Path.Combine(_fixture.Root, "elsewhere"));

        var failure = Assert.Throws<InvalidDataException>(() => _fixture.Journal().RecordSuccessfulActivation(outside, JournalFixture.CommitOf(outside)));

        Assert.Equal("Aktivasyon yolu güvenilir kök dışında.", failure.Message);
        // Nothing was recorded earlier in this test, so a refused first record must not create a
        // journal at all.
        Assert.False(File.Exists(_fixture.JournalPath));
    }

    [Fact]
    public void WithoutACodeCacheRootLinksAreNotChecked()
    {
        var recorded = _fixture.Record(42);
        // The launcher directory holds the journal and the releases, yet the stored paths still
        // resolve through the link once the check is off.
        PlantLink(_fixture.Launcher);

        var state = _fixture.Journal(checkPaths: false).ReadVerified();

        Assert.Equal(recorded.ReleaseRoot, state.LastKnownGood?.ReleaseRoot);
    }

    private string LinkedPath(string place, string releaseRoot, string assemblyPath) => place switch
    {
        "journal file" => _fixture.JournalPath,
        "lock file" => _fixture.LockPath,
        "launcher directory" => _fixture.Launcher,
        "code directory" => _fixture.CodeRoot,
        "release root" => releaseRoot,
        "assembly directory" => Path.GetDirectoryName(assemblyPath)!,
        _ => assemblyPath,
    };

    /// <summary>Moves the file or directory aside and leaves a symbolic link to it in its place; returns where it went.</summary>
    private string PlantLink(string path)
    {
        // The random name keeps targets apart, and a place under the fixture's root leaves the
        // original path free for the link.
        var moved = Path.Combine(_fixture.Root, "moved-" + Guid.NewGuid().ToString("N"));
        // Directories and files need different move and link calls, so the kind is tested before
        // the move, while the path still exists.
        if (Directory.Exists(path))
        {
            Directory.Move(path, moved);
            Directory.CreateSymbolicLink(path, moved);
        }
        else
        {
            File.Move(path, moved);
            File.CreateSymbolicLink(path, moved);
        }

        return moved;
    }
}
