/*
 * Drives the release installer end to end against a real loopback server, through an InstallWorld
 * that holds both the server and the device. A test publishes a release, runs an install or a
 * fallback to its single result, then compares that result with what the device holds: code and
 * content caches, journal, kept content descriptor, active module and scene roots. Refusals are
 * provoked by a gate on the request, by changing served or stored files, or by a module built to
 * fail.
 */
using System.Collections;
using Zavo.Release.Building;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Install;

namespace Zavo.Integration.Tests.Install;

public sealed class HotReleaseInstallerTests : IDisposable
{
    /// <summary>
    /// Compared word for word, so it has to stay equal to the installer's own message.
    /// </summary>
    private const string DescriptorTransferFailure = "İmzalı içerik descriptor aktarımı başarısız.";

    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's device. The field is
    /// not readonly because one test replaces the world, and Dispose then releases whichever one it
    /// holds.
    /// </summary>
    private InstallWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstallsFromNothingToAnActiveModuleAndSceneReportingOneOnceEverythingIsStagedAndWaitingForStart(bool encrypted)
    {
        var release = _world.Publish(encrypted);
        var progress = new List<(float Value, string Text)>();
        var stagedAtOne = false;
        var allowed = false;
        var asks = 0;
        var results = new List<HotReleaseInstallResult>();
        var routine = _world.Installer.Install(
            _world.Request(),
            _world.ContentCache,
            results.Add,
            (value, text) =>
            {
                progress.Add((value, text));
                if (value >= 1f)
                {
                    // The disk is inspected inside the callback, at the moment 1 is reported; a
                    // check after the run could not show that staging came first.
                    stagedAtOne = _world.CodeReleases().Length == 1
                        && File.Exists(Path.Combine(_world.ContentCache, "C" + release.Sequence, HotContentDownloader.Marker));
                }
            },
            () =>
            {
                // Counting the asks lets the test wait for the fifth one, which shows that the
                // installer keeps polling and does not give up after a first refusal.
                asks++;
                return allowed;
            });

        // Staged and told so, the run waits frame after frame for Start without touching the running game.
        _world.Run(routine, until: () => asks >= 5);
        Assert.True(stagedAtOne);
        Assert.Null(_world.Loader.ActiveModule);
        Assert.Empty(results);
        Assert.True(_world.Installer.IsRunning);

        // Meanwhile its code is loaded ahead, still without a module, and the switch then runs that very load.
        var name = HotModuleLoader.VersionedAssemblyName(release.Sequence);
        Assert.True(_world.World.RunUntil(() => LoadedNamed(name).Length == 1, 30_000), "the release was not loaded while waiting for Start");
        Assert.Null(_world.Loader.ActiveModule);
        // The routine is still running on the launcher object, so changing the flag is enough: the
        // next ask reads true and the run goes on to its result.
        allowed = true;
        Assert.True(_world.World.RunUntil(() => results.Count > 0, 30_000));

        var result = Assert.Single(results);
        Assert.True(result.Succeeded, result.Error?.ToString());
        // A null FailedStep marks success. The sequence and digest are filled in all the same and
        // name the release the run dealt with.
        Assert.Equal((null, release.Sequence, release.PayloadSha256), (result.FailedStep, result.FailedSequence, result.FailedPayloadSha256));
        Assert.True(result.Activation!.SceneActivated && result.Activation.JournalPersisted && !result.Activation.Reused);
        Assert.Equal(release.Sequence, _world.ActiveSequence());
        // One assembly of that name, and the active module comes from it: the switch used the load
        // made during the wait and did not load a second copy.
        Assert.Same(Assert.Single(LoadedNamed(name)), _world.Loader.ActiveModule!.GetType().Assembly);
        Assert.Contains("Town-" + release.Sequence, _world.SceneRoots());
        Assert.Equal(release.Sequence, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
        Assert.Equal(release.ContentEnvelope, File.ReadAllBytes(_world.LastGoodFile));
        Assert.DoesNotContain(_world.ContentEntries(), e => e.StartsWith(".descriptor-", StringComparison.Ordinal));
        Assert.False(_world.Installer.IsRunning);

        Assert.Equal((0f, "Güncelleme bilgisi alınıyor…"), progress[0]);
        Assert.Equal((1f, "Güncelleme tamamlandı. Start ile devam edin."), progress[^1]);
        Assert.Single(progress, p => p.Value >= 1f);
        Assert.All(progress, p => Assert.InRange(p.Value, 0f, 1f));
    }

    [Fact]
    public void InstallsANewReleaseOverTheRunningOneThenReusesItWhenTheSameReleaseComesAgain()
    {
        var first = _world.Publish();
        Assert.True(_world.Install().Succeeded);
        // The first release is plain and this one encrypted, so the update also crosses from one
        // form to the other.
        var second = _world.Publish(encrypted: true);

        var update = _world.Install();

        Assert.True(update.Succeeded, update.Error?.ToString());
        Assert.Equal((second.Sequence, second.PayloadSha256), (update.FailedSequence, update.FailedPayloadSha256));
        Assert.False(update.Activation!.Reused);
        Assert.Equal(second.Sequence, _world.ActiveSequence());
        Assert.Contains("Town-" + second.Sequence, _world.SceneRoots());
        Assert.DoesNotContain("Town-" + first.Sequence, _world.SceneRoots());
        Assert.Equal(second.ContentEnvelope, File.ReadAllBytes(_world.LastGoodFile));
        // Held so that the reinstall below can be shown to leave the very same module instance
        // running.
        var running = _world.Loader.ActiveModule;

        var again = _world.Install();

        Assert.True(again.Succeeded, again.Error?.ToString());
        Assert.True(again.Activation!.Reused);
        Assert.Same(running, _world.Loader.ActiveModule);
        Assert.Equal(second.Sequence, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
        // The replaced release's content directory stays on the device beside the new one. The
        // entries are sorted by name, which here is also the order of the sequences.
        Assert.Equal(["C" + first.Sequence, "C" + second.Sequence], _world.ContentEntries().Where(e => e.StartsWith('C')));
    }

    [Fact]
    public void ARollbackIsInstalledOverTheBadReleaseAsANewerOneWhileServingTheOldSequenceIsRefused()
    {
        var good = _world.Publish();
        Assert.True(_world.Install().Succeeded);
        _world.Publish();
        Assert.True(_world.Install().Succeeded);

        // Serving the good release again as it was is below the floor; its rollback carries the same files as a newer release.
        _world.ServeAgain(good);
        Assert.False(_world.Install().Succeeded);
        var rollback = _world.RollBackTo(good);
        var installed = _world.Install();

        Assert.True(installed.Succeeded, installed.Error?.ToString());
        // The rollback counts as a new release in the journal and in the assembly name, but its
        // module and scene were built with the good one and still carry that number. With good
        // 700000001 and rollback 700000003, the journal says 700000003 while ActiveSequence gives
        // 700000001.
        Assert.Equal(rollback.Sequence, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
        Assert.Equal(HotModuleLoader.VersionedAssemblyName(rollback.Sequence), _world.Loader.ActiveAssemblyName);
        Assert.Equal(good.Sequence, _world.ActiveSequence());
        Assert.Contains("Town-" + good.Sequence, _world.SceneRoots());
    }

    [Fact]
    public void AQuarantinedReleaseEndsAtTheDescriptorStepWithItsSequenceAndDigestAndNothingDownloaded()
    {
        var release = _world.Publish();
        var judged = new List<string>();

        // An exception returned by the gate refuses the release, and null lets it pass. The
        // digests are collected to show that the gate was asked exactly once.
        var result = _world.Install(_world.Request((descriptor, digest) =>
        {
            judged.Add(digest);
            return new InvalidDataException("quarantined release");
        }));

        Assert.False(result.Succeeded);
        Assert.Equal("quarantined release", result.Error!.Message);
        Assert.Equal((HotInstallStep.Descriptor, release.Sequence, release.PayloadSha256), (result.FailedStep, result.FailedSequence, result.FailedPayloadSha256));
        Assert.Equal([release.PayloadSha256], judged);
        Assert.Equal(HotReleaseFailureText.Integrity, HotReleaseFailureText.ForUser(result.Error, _world.Installer.RestartRequired));
        Assert.Null(result.Activation);
        Assert.Empty(_world.CodeReleases());
        Assert.Empty(_world.ContentEntries());
        Assert.False(File.Exists(_world.LastGoodFile));
        Assert.False(_world.Journal.ReadVerified().HasActivation);
        Assert.False(_world.Installer.IsRunning || _world.Installer.RestartRequired);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterAnActivationAMissingContentDescriptorCountsOnlyOnceTheCodeReleaseIsStaged(bool codeRefused)
    {
        var first = _world.Publish();
        Assert.True(_world.Install().Succeeded);
        var second = _world.Publish();
        // The code descriptor is still served, so the run can get as far as staging code before
        // the missing file matters.
        File.Delete(Path.Combine(_world.ServedRoot, ReleaseLayout.ContentEnvelope));

        var result = _world.Install(_world.Request((_, _) => codeRefused ? new InvalidDataException("quarantined release") : null));

        // Holds for both rows: a run that fails before activation leaves the first release
        // running.
        Assert.Equal(first.Sequence, _world.ActiveSequence());
        Assert.DoesNotContain(_world.ContentEntries(), e => e.StartsWith(".descriptor-", StringComparison.Ordinal));
        if (codeRefused)
        {
            // The code refusal wins over the missing content descriptor, and the only code release
            // on the device is the first one's.
            Assert.Equal(("quarantined release", HotInstallStep.Descriptor, second.Sequence), (result.Error!.Message, result.FailedStep, result.FailedSequence));
            Assert.Single(_world.CodeReleases());
            return;
        }

        Assert.Equal(DescriptorTransferFailure, Assert.IsType<InvalidDataException>(result.Error).Message);
        Assert.Equal((HotInstallStep.Content, second.Sequence), (result.FailedStep, result.FailedSequence));
        // The second release's code was staged before the content step failed, so it stands beside
        // the first.
        Assert.Equal(2, _world.CodeReleases().Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AcceptsAContentDescriptorOfExactlyTheLimitAndRefusesOneByteMore(int over)
    {
        var release = _world.Publish();
        var served = Path.Combine(_world.ServedRoot, ReleaseLayout.ContentEnvelope);

        // Trailing white space keeps the signed envelope valid JSON of any length.
        using (var file = File.OpenWrite(served))
        {
            file.Seek(0, SeekOrigin.End);
            // Fills the file up to the limit plus over: an envelope of n bytes gets
            // MaxEnvelopeBytes - n spaces in the first row and one more in the second.
            file.Write(Enumerable.Repeat((byte)' ', HotContentDescriptor.MaxEnvelopeBytes + over - release.ContentEnvelope.Length).ToArray());
        }

        var result = _world.Install();

        if (over == 0)
        {
            Assert.True(result.Succeeded, result.Error?.ToString());
            // The copy kept on the device has the full padded length, so the descriptor is stored
            // as served, white space included.
            Assert.Equal(HotContentDescriptor.MaxEnvelopeBytes, new FileInfo(_world.LastGoodFile).Length);
            return;
        }

        AssertRefusedDescriptor(result, release);
    }

    [Fact]
    public void RefusesAContentDescriptorAnsweredFromAnotherAddress()
    {
        // The world made by the field initializer must go first, because Dispose later reaches
        // only its replacement.
        _world.Dispose();
        _world = new InstallWorld(network => new RedirectingTransport(network, ReleaseLayout.ContentEnvelope, new Uri("https://127.0.0.1:1/elsewhere/hot-content.json")));
        var release = _world.Publish();

        AssertRefusedDescriptor(_world.Install(), release);
    }

    [Fact]
    public void AfterARestartAndARefusedReleaseFallsBackToTheJournaledReleaseWithItsKeptContent()
    {
        var good = _world.Publish(encrypted: true);
        Assert.True(_world.Install().Succeeded);
        // The new loader has no active module, so the fallback has to bring the release back from
        // the journal and the caches alone.
        _world.Restart();
        _world.Publish();
        Assert.Equal(HotInstallStep.Descriptor, _world.Install(_world.Request((_, _) => new InvalidDataException("quarantined release"))).FailedStep);
        Assert.True(_world.Installer.HasLastGoodContent(_world.ContentCache, _world.Request()));

        var fallback = _world.Fallback();

        Assert.True(fallback.Succeeded, fallback.Error?.ToString());
        // A successful fallback names its sequence but gives no payload digest, unlike an install.
        Assert.Equal((null, good.Sequence, (string?)null), (fallback.FailedStep, fallback.FailedSequence, fallback.FailedPayloadSha256));
        Assert.Equal(good.Sequence, _world.ActiveSequence());
        Assert.Contains("Town-" + good.Sequence, _world.SceneRoots());
        Assert.Equal(good.ContentEnvelope, File.ReadAllBytes(_world.LastGoodFile));
    }

    [Theory]
    [InlineData("no-activation", "Son çalışan sürüm kaydı yok.")]
    [InlineData("no-kept-content", "Son çalışan sürümün içerik kaydı yok.")]
    [InlineData("kept-content-of-the-previous-release", null)]
    public void AFallbackWithoutAUsableRecordIsRefusedAndNotOfferedBeforehand(string damage, string? message)
    {
        // The first row skips all of this and tests a device on which nothing was ever installed.
        if (damage != "no-activation")
        {
            var previous = _world.Publish();
            Assert.True(_world.Install().Succeeded);
            _world.Publish();
            Assert.True(_world.Install().Succeeded);

            // What a crash between the journal's record and the kept copy, or a failed copy, leaves behind.
            File.Delete(_world.LastGoodFile);
            if (damage == "kept-content-of-the-previous-release")
            {
                // This descriptor is genuine and signed, but it belongs to the release before the
                // journaled one, so the pair does not match and must be refused as well.
                File.WriteAllBytes(_world.LastGoodFile, previous.ContentEnvelope);
            }
        }

        // Null stands for a journal that does not exist. The same reading after the fallback must
        // be equal, so a refused fallback neither creates nor changes the journal.
        var journal = File.Exists(Path.Combine(_world.Device, "activation.json")) ? File.ReadAllBytes(Path.Combine(_world.Device, "activation.json")) : null;
        Assert.False(_world.Installer.HasLastGoodContent(_world.ContentCache, _world.Request()));

        var result = _world.Fallback();

        var error = Assert.IsType<InvalidDataException>(result.Error);
        if (message is not null)
        {
            Assert.Equal(message, error.Message);
        }

        Assert.Equal(HotInstallStep.Fallback, result.FailedStep);
        Assert.Equal(journal, File.Exists(Path.Combine(_world.Device, "activation.json")) ? File.ReadAllBytes(Path.Combine(_world.Device, "activation.json")) : null);
        Assert.False(_world.Installer.IsRunning);
    }

    [Fact]
    public void AFailedActivationThatNeedsARestartRefusesEveryLaterRun()
    {
        // Its module throws in ActivateSubsystems, after the commit, which is why the process
        // cannot simply carry on with another release.
        var broken = _world.Publish(failSubsystems: true);

        var result = _world.Install();

        Assert.Equal(HotInstallStep.Activate, result.FailedStep);
        Assert.Equal("gameplay subsystems failed", result.Error!.Message);
        Assert.Equal((broken.Sequence, broken.PayloadSha256), (result.FailedSequence, result.FailedPayloadSha256));
        Assert.True(result.Activation!.RestartRequired);
        Assert.True(_world.Installer.RestartRequired);
        Assert.Equal(HotReleaseFailureText.Restart, HotReleaseFailureText.ForUser(result.Error, _world.Installer.RestartRequired));
        // The kept descriptor is not written for a release whose activation failed.
        Assert.False(File.Exists(_world.LastGoodFile));
        foreach (var start in new Func<IEnumerator>[]
        {
            () => _world.Installer.Install(_world.Request(), _world.ContentCache, _ => { }),
            () => _world.Installer.ActivateLastKnownGood(_world.Request(), _world.ContentCache, _ => { }, null, null),
        })
        {
            // Only the call itself is made and the routine is never stepped, so the refusal has to
            // come at once and not at the first MoveNext.
            Assert.Equal(HotReleaseInstaller.BusyFailure, Assert.Throws<InvalidOperationException>(start).Message);
        }
    }

    /// <summary>
    /// Looks through the whole process, where assemblies of earlier tests may still be loaded.
    /// Sequences are never reused, so a release's name cannot match another test's assembly.
    /// </summary>
    private static System.Reflection.Assembly[] LoadedNamed(string name) =>
        [.. AppDomain.CurrentDomain.GetAssemblies().Where(a => string.Equals(a.GetName().Name, name, StringComparison.Ordinal))];

    /// <summary>
    /// Expects a device on which this was the first install: the code is staged, but no content
    /// directory, temporary descriptor, kept copy or active module exists.
    /// </summary>
    private void AssertRefusedDescriptor(HotReleaseInstallResult result, InstallWorld.Published release)
    {
        Assert.Equal(DescriptorTransferFailure, Assert.IsType<InvalidDataException>(result.Error).Message);
        Assert.Equal((HotInstallStep.Content, release.Sequence), (result.FailedStep, result.FailedSequence));
        Assert.Equal(HotReleaseFailureText.Integrity, HotReleaseFailureText.ForUser(result.Error, _world.Installer.RestartRequired));
        Assert.Single(_world.CodeReleases());
        Assert.DoesNotContain(_world.ContentEntries(), e => e.StartsWith('C') || e.StartsWith(".descriptor-", StringComparison.Ordinal));
        Assert.False(File.Exists(_world.LastGoodFile));
        Assert.Null(_world.Loader.ActiveModule);
    }
}
