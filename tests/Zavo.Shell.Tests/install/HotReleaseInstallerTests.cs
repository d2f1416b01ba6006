/*
 * Checks the sides of the release installer that need no real release: argument checks, the
 * one-run rule, and how the last good content copy is kept. The transport never answers, so a run
 * can be held at its first transfer for as long as a test wants and then abandoned. Files live
 * under a temporary _root made for each test instance; ContentRoot is only named here, not
 * created, so a test can tell whether the installer made it.
 */
using System.Collections;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Install;
using Zavo.Shell.Policy;
using Zavo.Shell.Tests.Activation;
using Zavo.Shell.Tests.Code;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Install;

public sealed class HotReleaseInstallerTests : IDisposable
{
    private static readonly HotCodeEnvironment Environment = new(7, "Android", "1.0.0", 3, 0);

    private readonly string _root = Directory.CreateTempSubdirectory("zavo-installer-").FullName;
    private readonly StallingTransport _transport = new();
    private readonly HotModuleLoader _loader = new(new ReflectionHotAssemblyBackend());
    private readonly HotActivationJournal _journal;
    private readonly HotReleaseInstaller _installer;

    public HotReleaseInstallerTests()
    {
        _journal = new HotActivationJournal(Path.Combine(_root, "activation.json"), TestSigningKeys.Primary.PublicKeyXml, Environment);
        _installer = new HotReleaseInstaller(_transport, _loader, _journal, static _ => null);
    }

    private string ContentRoot => Path.Combine(_root, "content");

    public void Dispose()
    {
        _loader.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void RefusesMissingPartsAndArgumentsByNameInTheirOrder()
    {
        Func<HotContentStagedRelease, IHotGameplaySceneHost?> host = static _ => null;
        // Later arguments are null too, so the reported name also proves the order of the checks:
        // transport, loader, journal, createHost.
        Assert.Equal("transport", Assert.Throws<ArgumentNullException>(() => new HotReleaseInstaller(null!, null!, null!, null!)).ParamName);
        Assert.Equal("loader", Assert.Throws<ArgumentNullException>(() => new HotReleaseInstaller(_transport, null!, null!, null!)).ParamName);
        Assert.Equal("journal", Assert.Throws<ArgumentNullException>(() => new HotReleaseInstaller(_transport, _loader, null!, null!)).ParamName);
        Assert.Equal("createHost", Assert.Throws<ArgumentNullException>(() => new HotReleaseInstaller(_transport, _loader, _journal, null!)).ParamName);

        foreach (var start in Starts())
        {
            Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => start(null!, "", null!)).ParamName);
            var empty = Assert.Throws<ArgumentException>(() => start(Request(), "", null!));
            Assert.Equal(("İçerik cache kökü gerekli. (Parameter 'contentCacheRoot')", "contentCacheRoot"), (empty.Message, empty.ParamName));
            Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => start(Request(), ContentRoot, null!)).ParamName);
        }

        Assert.False(_installer.IsRunning);
    }

    [Fact]
    public void OneRunAtATime_ASecondRoutineFailsAtTheCallOrAtItsFirstStepAndTheFirstEndsSilentlyWhenDisposed()
    {
        var results = new List<HotReleaseInstallResult>();
        // Made while nothing runs, so the call succeeds, but not stepped; once first has started,
        // early must be refused at its own first step.
        var early = _installer.Install(Request(), ContentRoot, results.Add);
        var first = _installer.Install(Request(), ContentRoot, results.Add);
        Assert.True(first.MoveNext());
        Assert.True(_installer.IsRunning);

        foreach (var start in Starts())
        {
            // With a run under way the call itself throws and no routine is handed back, whichever
            // of the three entry points is used.
            Assert.Equal(HotReleaseInstaller.BusyFailure, Assert.Throws<InvalidOperationException>(() => start(Request(), ContentRoot, results.Add)).Message);
        }

        Assert.Equal(HotReleaseInstaller.BusyFailure, Assert.Throws<InvalidOperationException>(() => early.MoveNext()).Message);
        // The refused routine must not clear the running state that belongs to first.
        Assert.True(_installer.IsRunning);

        // The journal is read beside the steps; the run reaches its first transfer once the read is done.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Steps as often as the background read needs, with 30 seconds as the limit so that a
        // stuck read fails the test at the check below.
        while (_transport.Started == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.True(first.MoveNext());
        }

        Assert.Equal(1, _transport.Started);

        ((IDisposable)first).Dispose();

        // Disposing the run must dispose the transfer it waits in; only then does Stall reach its
        // finally block and count.
        Assert.Equal(1, _transport.Disposed);
        Assert.Empty(results);
        Assert.False(_installer.IsRunning);
        Assert.False(Directory.Exists(ContentRoot));
        Assert.False(first.MoveNext());
    }

    [Fact]
    public void APersistedCopyReplacesTheOldOneOnlyOnceItIsOnTheDevice()
    {
        var (source, target) = LastGoodFiles();
        var targetAtFlush = "";

        // The hook runs at the flush and reads the target at that moment: it must still hold the
        // old release, so a crash before the new bytes are on the device leaves a whole file
        // behind.
        HotLastGoodContent.Persist(source, target, new FlushHookStorage(_ => targetAtFlush = File.ReadAllText(target)));

        Assert.Equal("old release", targetAtFlush);
        Assert.Equal("new release", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    /// <summary>
    /// InvalidOperationException and NotSupportedException are not I/O errors; Persist has to
    /// swallow them as well, since a copy that cannot be kept must not turn into an exception for
    /// its caller.
    /// </summary>
    public static TheoryData<Exception> PersistFailures =>
    [
        new IOException("No space left on device"),
        new UnauthorizedAccessException("denied"),
        new InvalidOperationException("flush refused"),
        new NotSupportedException("no flush here"),
    ];

    [Theory]
    [MemberData(nameof(PersistFailures))]
    public void AnyFailureWhilePersistingLeavesThePreviousCopyInPlaceAndDoesNotRaise(Exception failure)
    {
        var (source, target) = LastGoodFiles();

        HotLastGoodContent.Persist(source, target, new FlushHookStorage(_ => throw failure));
        // A missing source is a second way to fail, here through the installer's own method; the
        // target is checked once after both.
        HotReleaseInstaller.PersistLastGoodContent(Path.Combine(_root, "missing.json"), target);

        Assert.Equal("old release", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("content")]
    [InlineData("content/")]
    [InlineData("content//")]
    [InlineData("content/../content")]
    public void KeepsTheLastGoodCopyBesideTheContentCacheHoweverTheRootIsWritten(string relative)
    {
        // With a trailing separator, Path.GetDirectoryName returns the content folder itself, so
        // the root has to be normalised first or the copy would land inside the cache.
        Assert.Equal(
            Path.Combine(_root, HotReleaseInstaller.LastGoodContentFileName),
            HotReleaseInstaller.LastGoodContentPath(Path.Combine(_root, relative)));
    }

    private static HotCodeDownloadRequest Request() =>
        new(new Uri("https://127.0.0.1:9/r/hot-code.json"), new Uri("https://127.0.0.1:9/r/"), "code", TestSigningKeys.Primary.PublicKeyXml, Environment);

    private IEnumerable<Func<HotCodeDownloadRequest, string, Action<HotReleaseInstallResult>, IEnumerator>> Starts() =>
    [
        (request, root, done) => _installer.Install(request, root, done),
        (request, root, done) => _installer.Install(request, root, done, null, null),
        (request, root, done) => _installer.ActivateLastKnownGood(request, root, done, null, null),
    ];

    private (string Source, string Target) LastGoodFiles()
    {
        var source = Path.Combine(_root, "scratch-hot-content.json");
        var target = HotReleaseInstaller.LastGoodContentPath(ContentRoot);
        File.WriteAllText(source, "new release");
        File.WriteAllText(target, "old release");
        return (source, target);
    }

    /// <summary>A network on which every transfer waits forever; counts the transfers abandoned.</summary>
    private sealed class StallingTransport : IHotCodeDownloadTransport
    {
        public int Started { get; private set; }

        public int Disposed { get; private set; }

        public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed) => Stall();

        /// <summary>
        /// As an iterator, this counts a start at its first step, not at the call of Download.
        /// Dispose reaches the finally block only from the yield, so a transfer never stepped
        /// counts in neither total.
        /// </summary>
        private IEnumerator Stall()
        {
            Started++;
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                Disposed++;
            }
        }
    }
}
