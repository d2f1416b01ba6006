/*
 * Checks the course of a native metadata warm-up: success, a second call, overlap, disposal and
 * failure in the loader. RunWarmup drives the routine to its end and returns what the callback
 * received, null meaning success. Tests about single steps call EnsureReady and MoveNext
 * themselves, because the first step is where the routine answers at once or starts its first
 * request. A refusal before loading can be retried, whereas a loader failure is kept and repeated.
 * The last two tests cover file addresses and platform names without running a warm-up.
 */
using Zavo.Engine.Async;
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

public sealed class NuNativeMetadataWarmupTests : WarmupTestBase
{
    [Fact]
    public void LoadsEveryGeneratedImageInManifestOrder()
    {
        var written = Generate();

        Assert.Null(RunWarmup());

        Assert.True(Warmup.Ready);
        Assert.False(Warmup.RestartRequired);
        Assert.Equal(["Zavo.Engine", "Zavo.Shell"], written.Manifest.files!.Select(f => f.name));
        // Compares whole contents, so both the bytes and the order handed to the loader must match
        // the shipped assemblies.
        Assert.Equal(ShippedAssemblies.Select(File.ReadAllBytes), Loader.Images);
        Assert.Equal(["manifest.json", "Zavo.Engine.dll.bytes", "Zavo.Shell.dll.bytes"], Http.Files);
        Assert.All(Http.Calls, c => Assert.True(c.Disposed));
    }

    [Fact]
    public void AnswersAtOnceAfterSuccessWithoutReadingAnything()
    {
        Generate();
        Assert.Null(RunWarmup());
        // With the folder gone, any attempt to read again would fail instead of passing unnoticed.
        Directory.Delete(DataFolder, recursive: true);
        var requests = Http.Calls.Count;

        var calls = new List<Exception?>();
        var routine = Warmup.EnsureReady(calls.Add);

        // False on the first MoveNext means the routine ended without waiting for a frame; the
        // callback has already been called by then.
        Assert.False(routine.MoveNext());
        Assert.Equal([null], calls);
        Assert.Equal(requests, Http.Calls.Count);
        Assert.True(Warmup.Ready);
    }

    [Fact]
    public void RefusesASecondWarmupWhileOneRunsAndLetsTheFirstFinish()
    {
        Generate();
        World.Install();
        var first = new List<Exception?>();
        var running = Warmup.EnsureReady(first.Add);
        // The first step stops with the manifest request open, so the warm-up counts as running
        // until the routine ends or is disposed.
        Assert.True(running.MoveNext());

        var second = new List<Exception?>();
        // The second routine ends in its first step and reports the refusal to its own callback;
        // the first callback hears nothing and no request is added.
        Assert.False(Warmup.EnsureReady(second.Add).MoveNext());

        Assert.Equal("AOT metadata yüklemesi zaten sürüyor.", Assert.IsType<InvalidOperationException>(Assert.Single(second)).Message);
        Assert.Empty(first);
        Assert.Single(Http.Calls);

        // Finishes the first routine by hand: each value it yields is a wait, and the world runs
        // until that wait is done before the next step.
        do
        {
            var wait = Assert.IsAssignableFrom<IEngineWait>(running.Current);
            Assert.True(World.RunUntil(() => wait.IsDone, 5000));
        }
        while (running.MoveNext());

        Assert.Equal([null], first);
        Assert.True(Warmup.Ready);
    }

    [Fact]
    public void DisposedWarmupReleasesItsRequestReportsNothingAndLetsTheNextOneRun()
    {
        Generate();
        World.Install();
        var calls = new List<Exception?>();
        var routine = Warmup.EnsureReady(calls.Add);
        // Stops while the first request is still open, which is the state that disposal has to
        // clean up.
        Assert.True(routine.MoveNext());

        ((IDisposable)routine).Dispose();

        Assert.Empty(calls);
        Assert.True(Assert.Single(Http.Calls).Disposed);
        Assert.False(Warmup.Ready);
        // Succeeds only because disposal also cleared the running state; otherwise this call would
        // be refused as overlapping.
        Assert.Null(RunWarmup());
        Assert.True(Warmup.Ready);
    }

    [Fact]
    public void RaisesAMissingCallbackAtTheFirstStep()
    {
        // EnsureReady is an iterator, so its body does not run here. The argument check shows only
        // at the first MoveNext.
        var routine = Warmup.EnsureReady(null!);

        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => routine.MoveNext()).ParamName);
        Assert.Empty(Http.Calls);
        Generate();
        // The rejected call did not mark the warm-up as running, so a proper one goes through.
        Assert.Null(RunWarmup());
    }

    [Theory]
    [InlineData("refuses")]
    [InlineData("throws")]
    public void LoaderFailureOnTheSecondImageIsFinalForTheProcess(string failure)
    {
        Generate();
        if (failure == "refuses")
        {
            // The index is zero-based: the first image is loaded and the second one fails.
            Loader.RefuseAt = 1;
        }
        else
        {
            Loader.ThrowAt = 1;
        }

        var first = Assert.IsType<InvalidOperationException>(RunWarmup());

        Assert.Equal(
            failure == "refuses" ? "AOT metadata yüklenemedi: Zavo.Shell code=7 (InvalidImage)" : "loader crashed",
            first.Message);
        Assert.Equal([File.ReadAllBytes(ShippedAssemblies[0])], Loader.Images);
        // One image is already in the process when the second fails, so a fresh start within the
        // same process is ruled out.
        Assert.True(Warmup.RestartRequired);
        Assert.False(Warmup.Ready);

        // A later warm-up answers in its first step with the same failure, reading and loading nothing.
        Loader.RefuseAt = Loader.ThrowAt = -1;
        var requests = Http.Calls.Count;
        var later = new List<Exception?>();
        Assert.False(Warmup.EnsureReady(later.Add).MoveNext());
        // The stored exception object itself comes back, not a new one with the same text.
        Assert.Same(first, Assert.Single(later));
        Assert.Same(first, RunWarmup());
        Assert.Equal(requests, Http.Calls.Count);
        Assert.Single(Loader.Images);
        Assert.True(Warmup.RestartRequired);
    }

    /// <summary>
    /// A plain path becomes a file address with its space escaped as %20, while a value that
    /// already has a scheme keeps it. Trailing slashes are dropped before the folder is added, so
    /// "StreamingAssets//" gives the same address as "StreamingAssets".
    /// </summary>
    [Theory]
    [InlineData("/opt/zavo/StreamingAssets", "file:///opt/zavo/StreamingAssets/RodUvizuvav/AotMetadata/Core.dll.bytes")]
    [InlineData("/opt/zavo/StreamingAssets//", "file:///opt/zavo/StreamingAssets/RodUvizuvav/AotMetadata/Core.dll.bytes")]
    [InlineData("/opt/zavo app/data", "file:///opt/zavo%20app/data/RodUvizuvav/AotMetadata/Core.dll.bytes")]
    [InlineData("jar:file:///data/app/base.apk!/assets", "jar:file:///data/app/base.apk!/assets/RodUvizuvav/AotMetadata/Core.dll.bytes")]
    [InlineData("https://cdn.test/app/", "https://cdn.test/app/RodUvizuvav/AotMetadata/Core.dll.bytes")]
    public void AddressesFilesInTheMetadataFolderOfTheDataFolder(string dataPath, string expected)
    {
        var warmup = new MetadataWarmup { DataPath = dataPath };

        Assert.Equal(expected, warmup.LocalUri("Core.dll.bytes"));
    }

    /// <summary>
    /// Both desktop names map to "unsupported", the value a pin made for desktop tests has to
    /// carry.
    /// </summary>
    [Theory]
    [InlineData("Android", "Android")]
    [InlineData("IPhonePlayer", "iOS")]
    [InlineData("StandaloneLinux64", "unsupported")]
    [InlineData("StandaloneWindows64", "unsupported")]
    public void ExpectsThePinPlatformOfTheRunningPlatform(string platformName, string expected) =>
        Assert.Equal(expected, NuNativeMetadataWarmup.ExpectedPlatform(platformName));
}
