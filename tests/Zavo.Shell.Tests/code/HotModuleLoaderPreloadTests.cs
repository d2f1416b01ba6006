/*
 * Checks loading an assembly ahead of time, before any module is wanted from it. Preload takes the
 * same inputs as Prepare and returns the assembly, or null when it cannot load; it does not throw
 * in the cases tested here. A later Prepare reuses that load, or raises the failure that was held,
 * but still checks the file on disk again. The backend's load count shows when work was really
 * done.
 */
using static Zavo.Shell.Tests.Code.HotReleaseFixture;

namespace Zavo.Shell.Tests.Code;

public sealed class HotModuleLoaderPreloadTests : IDisposable
{
    private readonly HotLoaderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void LoadsAheadWithoutAModuleAndPrepareUsesThatLoad()
    {
        var release = _fixture.Releases.StageVersioned(NextSequence());

        var assembly = Preload(release);

        Assert.NotNull(assembly);
        Assert.Equal(1, _fixture.Backend.Loads);
        Assert.Empty(ProbeModule.CreatedIn(release.AssemblyName));
        Assert.Null(_fixture.Loader.ActiveModule);
        using var prepared = release.PrepareWith(_fixture.Loader);
        Assert.Same(assembly, prepared.LoadedCode);
        Assert.Equal(1, _fixture.Backend.Loads);
        Assert.Single(ProbeModule.CreatedIn(release.AssemblyName));
    }

    [Fact]
    public void PrepareStillVerifiesTheFileItFindsAfterTheLoadAhead()
    {
        var release = _fixture.Releases.StageVersioned(NextSequence());
        Assert.NotNull(Preload(release));
        var bytes = File.ReadAllBytes(release.AssemblyFile);
        // The length is unchanged, so the size check passes and the digest has to catch the
        // difference.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(release.AssemblyFile, bytes);

        var error = Assert.Throws<InvalidDataException>(() => release.PrepareWith(_fixture.Loader));

        Assert.Equal("Hot assembly SHA-256 doğrulaması başarısız.", error.Message);
        Assert.Empty(ProbeModule.CreatedIn(release.AssemblyName));
    }

    [Fact]
    public void HoldsABackendFailureForPrepareToRaiseUnchangedWithoutLoadingAgain()
    {
        // The image is compiled under a unique name but signed under the versioned name, so its
        // descriptor checks out and the backend is the one to refuse it.
        var release = _fixture.Releases.Stage(NextSequence(), HotAssemblyCompiler.Compile(HotAssemblyCompiler.UniqueName(), HotAssemblyCompiler.ModuleSource()));

        Assert.Null(Preload(release));
        Assert.Null(Preload(release));
        var error = Assert.Throws<InvalidDataException>(() => release.PrepareWith(_fixture.Loader));

        Assert.Equal("Doğrulanmış hot assembly yüklenemedi.", error.Message);
        Assert.Equal("Hot assembly gerçek adı veya MVID değeri yükleme isteğiyle uyuşmuyor.", Assert.IsType<InvalidDataException>(error.InnerException).Message);
        // Two preloads and one prepare cost a single backend call, because the first failure is
        // kept.
        Assert.Equal(1, _fixture.Backend.Loads);
    }

    [Fact]
    public void LoadsNothingThatPrepareWouldRefuse()
    {
        var (older, newer) = (NextSequence(), NextSequence());
        var old = _fixture.Releases.StageVersioned(older);
        var unsigned = _fixture.Releases.StageVersioned(NextSequence());
        _fixture.Loader.Commit(_fixture.Releases.StageVersioned(newer).PrepareWith(_fixture.Loader));

        Assert.Null(Preload(old));
        // This release is signed with the primary key and its sequence is above the committed one;
        // only the different public key stops it.
        Assert.Null(_fixture.Loader.Preload(unsigned.Envelope, unsigned.ReleaseRoot, TestSigningKeys.Other.PublicKeyXml, CodeEnvironment));
        _fixture.Loader.Dispose();
        // With the right key the disposed loader alone causes the null, where Prepare would throw
        // ObjectDisposedException.
        Assert.Null(Preload(unsigned));

        // The one load belongs to the committed release.
        Assert.Equal(1, _fixture.Backend.Loads);
    }

    private System.Reflection.Assembly? Preload(StagedRelease release) =>
        _fixture.Loader.Preload(release.Envelope, release.ReleaseRoot, TestSigningKeys.Primary.PublicKeyXml, CodeEnvironment);
}
