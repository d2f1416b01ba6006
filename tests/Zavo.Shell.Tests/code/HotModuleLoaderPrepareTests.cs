/*
 * Checks what Prepare refuses, and at which stage, before a candidate can be committed. The stages
 * seen here are the arguments, the descriptor signature and sequence, the file's size and digest,
 * the identity against assemblies already loaded, the backend load, and last the module's
 * construction, contract version and start. The exact message shows which check answered; the
 * backend's load count and the list of created probe modules show how far the work got. The loader
 * remembers sequences and loaded identities between calls, so the order of prepares and commits
 * within a test matters.
 */
using System.Reflection;
using Zavo.Shell.Code;
using static Zavo.Shell.Tests.Code.HotReleaseFixture;

namespace Zavo.Shell.Tests.Code;

public sealed class HotModuleLoaderPrepareTests : IDisposable
{
    private readonly HotLoaderFixture _fixture = new();

    /// <summary>
    /// Ways in which the file on disk can differ from the signed one; each is caught by a different
    /// check and so has its own message.
    /// </summary>
    public enum FileFault
    {
        Missing,
        Longer,
        Altered,
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void RefusesASequenceBelowTheHighestCommittedOneEvenWithAZeroMinimum()
    {
        var (older, newer) = (NextSequence(), NextSequence());
        var old = _fixture.Releases.StageVersioned(older);
        var current = _fixture.Releases.StageVersioned(newer);
        // Committing raises the loader's own floor to the newer sequence.
        _fixture.Loader.Commit(current.PrepareWith(_fixture.Loader));

        var error = Assert.Throws<InvalidDataException>(() => old.PrepareWith(_fixture.Loader));

        // The environment's minimum is 0 and would let the older release through, so the refusal
        // comes from the committed sequence.
        Assert.Equal(0, CodeEnvironment.MinimumAcceptedSequence);
        Assert.Equal("Hot kod sequence geri alma tabanının altında.", error.Message);
        Assert.Empty(ProbeModule.CreatedIn(old.AssemblyName));
        Assert.Equal(current.AssemblyName, _fixture.Loader.ActiveAssemblyName);
        Assert.Equal(1, _fixture.Backend.Loads);
    }

    [Theory]
    [InlineData(ProbeFault.None)]
    [InlineData(ProbeFault.Constructor)]
    public void KeepsTheFirstDescriptorOfASequenceEvenAfterItsCandidateIsGone(ProbeFault firstFault)
    {
        var sequence = NextSequence();
        var image = VersionedImage(sequence, HotAssemblyCompiler.ModuleSource(fault: firstFault));
        var first = _fixture.Releases.Stage(sequence, image);
        // The sequence and bytes are the same and only the release token differs, which is enough
        // to make another descriptor.
        var resigned = _fixture.Releases.Stage(sequence, image, adjust: b => b.WithRelease("other-token"));

        // Record.Exception returns null when nothing is thrown, so one flow serves both the
        // healthy module and the one whose constructor fails.
        var firstOutcome = Record.Exception(() => first.PrepareWith(_fixture.Loader).Dispose());
        var error = Assert.Throws<InvalidDataException>(() => resigned.PrepareWith(_fixture.Loader));
        // The refused descriptor must not replace the remembered one, so the first still gets the
        // same outcome as before.
        var firstAgain = Record.Exception(() => first.PrepareWith(_fixture.Loader).Dispose());

        Assert.Equal("Aynı hot kod sequence farklı descriptor ile kullanılamaz.", error.Message);
        Assert.Equal(firstOutcome?.Message, firstAgain?.Message);
        var modules = ProbeModule.CreatedIn(first.AssemblyName);
        // The two modules come from the two prepares of the first descriptor; the re-signed one is
        // refused before a module is made.
        Assert.Equal(2, modules.Count);
        // A module whose constructor throws is recorded by the probe but never handed to the
        // loader, so it has 0 disposals instead of 1.
        Assert.All(modules, m => Assert.Equal(firstFault == ProbeFault.None ? 1 : 0, m.DisposeCount));
        Assert.Null(_fixture.Loader.ActiveModule);
    }

    [Fact]
    public void DisposesAModuleReportingAnotherContractVersion()
    {
        var sequence = NextSequence();
        // The environment asks for contract version 3, so a module reporting 4 does not match.
        var release = _fixture.Releases.StageVersioned(sequence, HotAssemblyCompiler.ModuleSource(contractVersion: 4));

        var error = Assert.Throws<InvalidDataException>(() => release.PrepareWith(_fixture.Loader));

        Assert.Equal("Hot modül sözleşme sürümü uyuşmuyor.", error.Message);
        var module = Assert.Single(ProbeModule.CreatedIn(release.AssemblyName));
        // The version is checked before Initialize runs, but the module already exists by then and
        // has to be disposed.
        Assert.Equal(0, module.InitializeCount);
        Assert.Equal(1, module.DisposeCount);
        Assert.Null(_fixture.Loader.ActiveModule);
    }

    /// <summary>
    /// Reflection wraps an exception from a constructor in TargetInvocationException, while one
    /// from Initialize arrives as it was thrown. Only in the second case is there a finished object
    /// to dispose, hence 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(ProbeFault.Constructor, typeof(TargetInvocationException), 0)]
    [InlineData(ProbeFault.Initialize, typeof(InvalidOperationException), 1)]
    public void WrapsAModuleThatFailsToStartAndDisposesWhatWasBuilt(ProbeFault fault, Type cause, int disposed)
    {
        var sequence = NextSequence();
        var release = _fixture.Releases.StageVersioned(sequence, HotAssemblyCompiler.ModuleSource(fault: fault));

        var error = Assert.Throws<InvalidDataException>(() => release.PrepareWith(_fixture.Loader));

        Assert.Equal("Hot modül adayı hazırlanamadı.", error.Message);
        Assert.IsType(cause, error.InnerException);
        Assert.Equal(disposed, Assert.Single(ProbeModule.CreatedIn(release.AssemblyName)).DisposeCount);
        Assert.Null(_fixture.Loader.ActiveModule);
    }

    [Theory]
    [InlineData(FileFault.Missing, "Hot assembly okunamadı.")]
    [InlineData(FileFault.Longer, "Hot assembly boyutu descriptor ile uyuşmuyor.")]
    [InlineData(FileFault.Altered, "Hot assembly SHA-256 doğrulaması başarısız.")]
    public void RefusesAnAssemblyFileThatIsNotTheSignedOne(FileFault fault, string message)
    {
        var sequence = NextSequence();
        var release = _fixture.Releases.StageVersioned(sequence);
        var bytes = File.ReadAllBytes(release.AssemblyFile);
        switch (fault)
        {
            case FileFault.Missing:
                File.Delete(release.AssemblyFile);
                break;
            case FileFault.Longer:
                // One zero byte is appended, so the size differs from the descriptor and that
                // message is given rather than the digest's.
                File.WriteAllBytes(release.AssemblyFile, [.. bytes, 0]);
                break;
            default:
                // The last byte is inverted and the length kept, so only the digest can tell.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(release.AssemblyFile, bytes);
                break;
        }

        var error = Assert.Throws<InvalidDataException>(() => release.PrepareWith(_fixture.Loader));

        Assert.Equal(message, error.Message);
        if (fault == FileFault.Missing)
        {
            // The original file error is kept as the inner exception, with the full path of the
            // missing file.
            Assert.Equal(release.AssemblyFile, Assert.IsType<FileNotFoundException>(error.InnerException).FileName);
        }

        // All three faults are found before the backend is asked to load anything.
        Assert.Equal(0, _fixture.Backend.Loads);
        Assert.Empty(ProbeModule.CreatedIn(release.AssemblyName));
    }

    [Fact]
    public void RefusesOtherBytesUnderTheStableNameButReusesTheLoadedImageForALaterRelease()
    {
        // The sequences rise from left to right in the order the releases are prepared below. Each
        // commit raises the floor, so another order would bring the sequence refusal instead of
        // the identity checks meant here.
        var (first, rebuilt, sameMvid, versioned, current, again) = (NextSequence(), NextSequence(), NextSequence(), NextSequence(), NextSequence(), NextSequence());
        var stable = _fixture.Releases.Stage(first, StableImage, HotModuleLoader.StableAssemblyName);
        // Another source variant under the stable name gives different bytes with a module
        // identifier of their own.
        var otherBytes = _fixture.Releases.Stage(
            rebuilt, HotAssemblyCompiler.Compile(HotModuleLoader.StableAssemblyName, HotAssemblyCompiler.ModuleSource(variant: 1)), HotModuleLoader.StableAssemblyName);

        // Other bytes that carry the loaded image's name and module version identifier too: only the digest tells them apart.
        var otherBytesSameMvid = _fixture.Releases.Stage(
            sameMvid,
            HotAssemblyCompiler.WithMvid(
                HotAssemblyCompiler.Compile(HotModuleLoader.StableAssemblyName, HotAssemblyCompiler.ModuleSource(variant: 2)), PeMetadataMvidReader.Read(StableImage)),
            HotModuleLoader.StableAssemblyName);
        var beside = _fixture.Releases.StageVersioned(versioned);
        // These two releases carry the image that is already loaded, under later sequences.
        var back = _fixture.Releases.Stage(current, StableImage, HotModuleLoader.StableAssemblyName);
        var sameCodeNewDescriptor = _fixture.Releases.Stage(again, StableImage, HotModuleLoader.StableAssemblyName);
        _fixture.Loader.Commit(stable.PrepareWith(_fixture.Loader));
        // Kept now because the next commit replaces it, and its disposal is checked at the end.
        var firstModule = Assert.IsAssignableFrom<ProbeModule>(_fixture.Loader.ActiveModule);

        var name = Assert.Throws<InvalidDataException>(() => otherBytes.PrepareWith(_fixture.Loader));
        var digest = Assert.Throws<InvalidDataException>(() => otherBytesSameMvid.PrepareWith(_fixture.Loader));
        _fixture.Loader.Commit(beside.PrepareWith(_fixture.Loader));
        // The stable image is loaded but no longer active, so a release with a new descriptor may
        // use it again, with a new module.
        _fixture.Loader.Commit(back.PrepareWith(_fixture.Loader));
        // Now that image is active, and the same code under yet another descriptor is refused.
        var active = Assert.Throws<InvalidDataException>(() => sameCodeNewDescriptor.PrepareWith(_fixture.Loader));

        Assert.Equal("Aynı assembly adı farklı byte veya MVID ile yeniden kullanılamaz.", name.Message);
        Assert.Equal(name.Message, digest.Message);
        Assert.Equal("Etkin hot assembly descriptor kimliği değiştirilerek yeniden kullanılamaz.", active.Message);
        // One load for the stable image and one for the versioned one; going back to the stable
        // image adds none.
        Assert.Equal(2, _fixture.Backend.Loads);
        Assert.Equal(HotModuleLoader.StableAssemblyName, _fixture.Loader.ActiveAssemblyName);
        Assert.Equal(current, _fixture.Loader.HighestCommittedSequence);
        Assert.NotSame(firstModule, _fixture.Loader.ActiveModule);
        // The first module was disposed when the versioned release replaced it, and going back did
        // not revive it.
        Assert.Equal(1, firstModule.DisposeCount);
    }

    [Theory]
    [InlineData("MVID", "Aynı MVID farklı assembly veya byte ile kullanılamaz.")]
    [InlineData("hash", "Aynı assembly hash'i farklı kimlikle kullanılamaz.")]
    public void RefusesAnIdentityOfALoadedAssemblyUnderANewNameBeforeAskingTheBackend(string shared, string message)
    {
        var (loaded, next) = (NextSequence(), NextSequence());
        var image = VersionedImage(loaded);
        // The candidate is dropped without a commit, yet the loaded assembly's identity still
        // counts against later releases.
        _fixture.Releases.Stage(loaded, image).PrepareWith(_fixture.Loader).Dispose();
        // Each case shares one fact only. The MVID case puts the loaded image's identifier into
        // newly compiled bytes; the hash case keeps the bytes but signs a fresh Guid, so the MVID
        // check does not answer first. Both use the new sequence's assembly name.
        var release = shared == "MVID"
            ? _fixture.Releases.Stage(next, HotAssemblyCompiler.WithMvid(VersionedImage(next), PeMetadataMvidReader.Read(image)))
            : _fixture.Releases.Stage(next, image, adjust: b => b.WithMvid(Guid.NewGuid().ToString("D")));

        var error = Assert.Throws<InvalidDataException>(() => release.PrepareWith(_fixture.Loader));

        Assert.Equal(message, error.Message);
        Assert.Equal(1, _fixture.Backend.Loads);
        Assert.Empty(ProbeModule.CreatedIn(release.AssemblyName));
    }

    [Fact]
    public void WrapsABackendRefusalOfAnImageBuiltUnderAnotherName()
    {
        var sequence = NextSequence();
        // The descriptor names the versioned assembly while the image was compiled under a unique
        // name. Size and digest match, so the mismatch only shows when the backend loads it.
        var release = _fixture.Releases.Stage(sequence, HotAssemblyCompiler.Compile(HotAssemblyCompiler.UniqueName(), HotAssemblyCompiler.ModuleSource()));

        var error = Assert.Throws<InvalidDataException>(() => release.PrepareWith(_fixture.Loader));

        Assert.Equal("Doğrulanmış hot assembly yüklenemedi.", error.Message);
        // The backend's own message is kept one level down, under the loader's general one.
        Assert.Equal(
            "Hot assembly gerçek adı veya MVID değeri yükleme isteğiyle uyuşmuyor.",
            Assert.IsType<InvalidDataException>(error.InnerException).Message);
        Assert.Null(_fixture.Loader.ActiveModule);
    }

    [Fact]
    public void ChecksItsArgumentsAndTheEnvelope()
    {
        var sequence = NextSequence();
        var release = _fixture.Releases.StageVersioned(sequence);
        var key = TestSigningKeys.Primary.PublicKeyXml;

        Assert.Equal("backend", Assert.Throws<ArgumentNullException>(() => new HotModuleLoader(null!)).ParamName);
        Assert.Equal("environment", Assert.Throws<ArgumentNullException>(() => _fixture.Loader.Prepare(release.Envelope, release.ReleaseRoot, key, null!)).ParamName);
        var root = Assert.Throws<ArgumentException>(() => _fixture.Loader.Prepare(release.Envelope, string.Empty, key, CodeEnvironment));
        var signature = Assert.Throws<InvalidDataException>(
            () => _fixture.Loader.Prepare(release.Envelope, release.ReleaseRoot, TestSigningKeys.Other.PublicKeyXml, CodeEnvironment));

        Assert.Equal("releaseRoot", root.ParamName);
        // ArgumentException adds the parameter name to its Message, so only the start can be
        // compared.
        Assert.StartsWith("Release kökü gerekli.", root.Message, StringComparison.Ordinal);
        Assert.Equal("Hot kod descriptor imzası doğrulanamadı.", signature.Message);
        // None of these refusals reached the backend.
        Assert.Equal(0, _fixture.Backend.Loads);
    }
}
