/*
 * Checks how a module loader turns a prepared candidate into the active module. Each test stages
 * signed releases through the shared fixture, prepares them and commits them in a chosen order. It
 * then reads three witnesses: the loader's active state, the probe modules recorded per assembly
 * name, and the backend's load count. Prepare builds and initializes the module, while Commit
 * makes it active and disposes the one it replaces. Sequences come from NextSequence because a
 * test assembly stays loaded under its name for the whole run.
 */
using Zavo.Shell.Code;
using static Zavo.Shell.Tests.Code.HotReleaseFixture;

namespace Zavo.Shell.Tests.Code;

public sealed class HotModuleLoaderCommitTests : IDisposable
{
    private readonly HotLoaderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void CommitsAReleaseAndReusesItWhenTheSameReleaseIsPreparedAgain()
    {
        var sequence = NextSequence();
        var release = _fixture.Releases.StageVersioned(sequence);

        var first = release.PrepareWith(_fixture.Loader);
        Assert.False(first.ReusesActive);
        var committed = _fixture.Loader.Commit(first);
        // The same release is already active, so this candidate borrows the running module instead
        // of building a second one.
        var again = release.PrepareWith(_fixture.Loader);
        var reused = _fixture.Loader.Commit(again);
        var notCommitted = release.PrepareWith(_fixture.Loader);
        // Disposing a reusing candidate, committed or not, must leave the running module alone;
        // the DisposeCount of 0 below depends on it.
        notCommitted.Dispose();
        again.Dispose();

        Assert.False(committed.Reused);
        Assert.Null(committed.PreviousDisposeError);
        Assert.True(again.ReusesActive);
        Assert.True(again.IsCommitted);
        Assert.True(reused.Reused);
        Assert.Equal(release.AssemblyName, reused.AssemblyName);
        Assert.Equal(HotModuleLoader.Sha256(File.ReadAllBytes(release.AssemblyFile)), reused.Sha256);
        // Three prepares and two commits of one release still give one module, initialized once.
        var module = Assert.Single(ProbeModule.CreatedIn(release.AssemblyName));
        Assert.Same(module, _fixture.Loader.ActiveModule);
        Assert.Equal(release.AssemblyName, _fixture.Loader.ActiveAssemblyName);
        Assert.Equal(sequence, _fixture.Loader.HighestCommittedSequence);
        Assert.Equal(1, module.InitializeCount);
        Assert.Equal(0, module.DisposeCount);
        Assert.Equal(1, _fixture.Backend.Loads);
    }

    [Fact]
    public void LoadsANewVersionedReleaseBesideTheOldOneAndDisposesTheReplacedModule()
    {
        // The tuple is filled left to right, so older is the lower sequence and the second prepare
        // is not refused as a step back.
        var (older, newer) = (NextSequence(), NextSequence());
        var first = _fixture.Releases.StageVersioned(older);
        var second = _fixture.Releases.StageVersioned(newer);

        _fixture.Loader.Commit(first.PrepareWith(_fixture.Loader));
        var result = _fixture.Loader.Commit(second.PrepareWith(_fixture.Loader));

        Assert.False(result.Reused);
        Assert.Equal(second.AssemblyName, result.AssemblyName);
        Assert.Null(result.PreviousDisposeError);
        // The replaced module is disposed during the second Commit, as nothing else here disposes
        // it, while its assembly counts as a load of its own beside the new one.
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(first.AssemblyName)).DisposeCount);
        Assert.Same(Assert.Single(ProbeModule.CreatedIn(second.AssemblyName)), _fixture.Loader.ActiveModule);
        Assert.Equal(newer, _fixture.Loader.HighestCommittedSequence);
        Assert.Equal(2, _fixture.Backend.Loads);
    }

    [Fact]
    public void KeepsTheCommitWhenTheReplacedModuleFailsToDispose()
    {
        var (older, newer) = (NextSequence(), NextSequence());
        var failing = _fixture.Releases.StageVersioned(older, HotAssemblyCompiler.ModuleSource(fault: ProbeFault.Dispose));
        var next = _fixture.Releases.StageVersioned(newer);
        _fixture.Loader.Commit(failing.PrepareWith(_fixture.Loader));

        var result = _fixture.Loader.Commit(next.PrepareWith(_fixture.Loader));

        // The dispose error is handed back in the result rather than thrown, because the new
        // module is already the active one and the commit stands.
        Assert.Equal("probe dispose failed", Assert.IsType<InvalidOperationException>(result.PreviousDisposeError).Message);
        Assert.False(result.Reused);
        Assert.Same(Assert.Single(ProbeModule.CreatedIn(next.AssemblyName)), _fixture.Loader.ActiveModule);
        Assert.Equal(newer, _fixture.Loader.HighestCommittedSequence);
    }

    [Fact]
    public void RefusesACandidatePreparedAgainstAnActiveModuleThatChangedAndDisposesIt()
    {
        var sequence = NextSequence();
        var release = _fixture.Releases.StageVersioned(sequence);
        var winner = release.PrepareWith(_fixture.Loader);
        // Both candidates are prepared while nothing is active, so each has its own module from
        // the one loaded assembly.
        var loser = release.PrepareWith(_fixture.Loader);

        _fixture.Loader.Commit(winner);
        var stale = Assert.Throws<InvalidOperationException>(() => _fixture.Loader.Commit(loser));
        // The first refusal already consumes the candidate, so a second try gets the message for a
        // used candidate instead of the one for a changed active module.
        var again = Assert.Throws<InvalidOperationException>(() => _fixture.Loader.Commit(loser));

        Assert.Equal("Aktif hot modül aday hazırlanırken değişti.", stale.Message);
        Assert.Equal("Hot modül adayı daha önce tüketildi.", again.Message);
        Assert.False(loser.IsCommitted);
        var modules = ProbeModule.CreatedIn(release.AssemblyName);
        Assert.Equal(2, modules.Count);
        Assert.Same(modules[0], _fixture.Loader.ActiveModule);
        // The winner's module was created first and keeps running with 0 disposals; the loser's
        // was disposed once by the refused Commit, since the test never disposes it.
        Assert.Equal([0, 1], modules.Select(m => m.DisposeCount));
        Assert.Equal(1, _fixture.Backend.Loads);
    }

    [Fact]
    public void RefusesCandidatesOfAnotherLoaderOrAlreadyConsumed()
    {
        var sequence = NextSequence();
        var release = _fixture.Releases.StageVersioned(sequence);
        var committed = release.PrepareWith(_fixture.Loader);
        _fixture.Loader.Commit(committed);
        // After a commit the loader owns the module, so disposing the candidate leaves it running.
        committed.Dispose();
        using var otherLoader = new HotModuleLoader(new ReflectionHotAssemblyBackend());
        // Another loader does not share this one's active module, so it builds a second module in
        // an assembly of the same name.
        var foreign = release.PrepareWith(otherLoader);
        var disposed = release.PrepareWith(_fixture.Loader);
        disposed.Dispose();

        Assert.Equal("prepared", Assert.Throws<ArgumentNullException>(() => _fixture.Loader.Commit(null!)).ParamName);
        Assert.Equal("Aday başka bir loader tarafından hazırlandı.", Assert.Throws<InvalidOperationException>(() => _fixture.Loader.Commit(foreign)).Message);
        Assert.Equal("Hot modül adayı daha önce tüketildi.", Assert.Throws<InvalidOperationException>(() => _fixture.Loader.Commit(committed)).Message);
        Assert.Equal("Hot modül adayı daha önce tüketildi.", Assert.Throws<InvalidOperationException>(() => _fixture.Loader.Commit(disposed)).Message);
        // Index 0 is the module from the first prepare; the foreign loader's module comes after
        // it.
        var active = ProbeModule.CreatedIn(release.AssemblyName)[0];
        Assert.Same(active, _fixture.Loader.ActiveModule);
        Assert.Equal(0, active.DisposeCount);
        Assert.False(foreign.ReusesActive);
    }

    [Fact]
    public void DisposingTheLoaderDisposesTheRunningModuleOnceAndRefusesFurtherWork()
    {
        var (running, pending) = (NextSequence(), NextSequence());
        var first = _fixture.Releases.StageVersioned(running);
        var second = _fixture.Releases.StageVersioned(pending);
        _fixture.Loader.Commit(first.PrepareWith(_fixture.Loader));
        // Prepared but not committed, so its module is alive and belongs to the candidate when the
        // loader goes away.
        var candidate = second.PrepareWith(_fixture.Loader);

        _fixture.Loader.Dispose();
        // The second call must do nothing, or the running module would be counted as disposed
        // twice.
        _fixture.Loader.Dispose();
        var prepare = Assert.Throws<ObjectDisposedException>(() => second.PrepareWith(_fixture.Loader));
        Assert.Throws<ObjectDisposedException>(() => _fixture.Loader.Commit(candidate));
        candidate.Dispose();

        Assert.Equal("HotModuleLoader", prepare.ObjectName);
        Assert.Null(_fixture.Loader.ActiveModule);
        Assert.Null(_fixture.Loader.ActiveAssemblyName);
        // The active module and name are cleared, but the highest sequence stays readable and does
        // not include the pending release.
        Assert.Equal(running, _fixture.Loader.HighestCommittedSequence);
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(first.AssemblyName)).DisposeCount);
        // Between the refused Commit and the candidate's own Dispose, the pending module is
        // disposed exactly once.
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(second.AssemblyName)).DisposeCount);
    }
}
