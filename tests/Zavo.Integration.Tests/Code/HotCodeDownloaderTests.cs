/*
 * Checks how a signed code release travels from server to cache: the descriptor is fetched and
 * verified, an optional gate may veto it, the assembly is fetched and checked, and the finished
 * staging directory becomes the release directory. Each test publishes through its own
 * CodeReleaseSite, runs DownloadAndStage frame by frame, and then inspects the result, the request
 * counts and the cache entries. Failed and cancelled downloads must leave no staging entry and no
 * new release directory. Succeed and Fail unpack a result and assert that its candidate and error
 * fit together.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zavo.Integration.Tests.Http;
using Zavo.Integration.Tests.Transfer;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Code;

/// <summary>
/// The loopback server is shared by the class, while each test gets its own site with a random root
/// path and its own cache directory. Request counts therefore start at zero in each test.
/// </summary>
public sealed class HotCodeDownloaderTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private const long Sequence = 42;

    private readonly CodeReleaseSite _site = new(fixture.Server);

    public void Dispose() => _site.Dispose();

    [Fact]
    public void StagesAFreshReleaseInItsSequenceDirectoryOnlyOnceItIsComplete()
    {
        var release = _site.Publish(Sequence);
        var transport = new RecordingTransport();

        var candidate = Succeed(Download(_site.Request(), transport));

        // The directory name pads the sequence to nine digits: 42 becomes R000000042.
        Assert.Equal(Path.Combine(_site.CacheRoot, "R000000042"), release.ReleaseDirectory);
        Assert.Equal(release.ReleaseDirectory, candidate.ReleaseRoot);
        Assert.Equal(release.CachedAssembly, candidate.AssemblyPath);
        Assert.Equal((Sequence, "r42", HotModuleLoader.VersionedAssemblyName(Sequence), HotModuleLoader.Sha256(release.Assembly)),
            (candidate.Sequence, candidate.Release, candidate.AssemblyName, candidate.AssemblySha256));
        // The envelope is kept exactly as served, in the candidate and on disk, so its signature
        // can be checked again later.
        Assert.Equal(release.Envelope, candidate.SignedDescriptorJson);
        Assert.Equal(release.Envelope, File.ReadAllText(Path.Combine(release.ReleaseDirectory, HotCodeDownloader.DescriptorFileName)));
        Assert.Equal(release.Assembly, File.ReadAllBytes(release.CachedAssembly));
        // The descriptor and the assembly, and nothing left over from the transfer.
        Assert.Equal(2, Directory.EnumerateFiles(release.ReleaseDirectory, "*", SearchOption.AllDirectories).Count());

        // Both files were written into one private staging directory, which became the release directory.
        var staging = transport.Requests.Select(r => Path.GetRelativePath(_site.StagingRoot, r.DestinationPath).Split(Path.DirectorySeparatorChar)[0]).Distinct();
        // Single shows that both requests shared one directory; its name is 32 hex digits.
        Assert.Matches("^[0-9a-f]{32}$", Assert.Single(staging));
        // The parent directories for locks and staging stay behind after a success, but there is
        // no resume directory.
        Assert.Equal([".locks", ".staging", "R000000042"], _site.CacheEntries());
        Assert.Empty(_site.StagingEntries());
    }

    [Fact]
    public void ACacheHitFetchesOnlyTheDescriptorAndLeavesTheReleaseDirectoryAsItWas()
    {
        var release = _site.Publish(Sequence);
        var first = Succeed(Download(_site.Request()));
        // Adding, removing or renaming an entry directly in the directory would change this time,
        // so it reveals a release that was staged again.
        var written = Directory.GetLastWriteTimeUtc(release.ReleaseDirectory);

        var second = Succeed(Download(_site.Request()));

        Assert.Equal(first.ReleaseRoot, second.ReleaseRoot);
        // The descriptor is asked for on both runs, since it decides which release is wanted; the
        // assembly only on the first.
        Assert.Equal(2, _site.RequestsFor(_site.DescriptorPath));
        Assert.Equal(1, _site.RequestsFor(release.AssemblyPath));
        Assert.Equal(written, Directory.GetLastWriteTimeUtc(release.ReleaseDirectory));
        Assert.Empty(_site.StagingEntries());
    }

    /// <summary>
    /// Each case spoils the cached copy in a different way while the server still offers the intact
    /// release. The damaged directory must be moved aside, not repaired in place or deleted.
    /// </summary>
    [Theory]
    [InlineData("truncated-assembly")]
    [InlineData("missing-descriptor")]
    [InlineData("foreign-signature")]
    public void QuarantinesADamagedCachedReleaseAndDownloadsItAgain(string damage)
    {
        var release = _site.Publish(Sequence);
        Succeed(Download(_site.Request()));
        var descriptorFile = Path.Combine(release.ReleaseDirectory, HotCodeDownloader.DescriptorFileName);
        switch (damage)
        {
            case "truncated-assembly":
                // The braces close the file before the next download opens it. One byte less is
                // enough to make the cached copy invalid.
                using (var file = File.OpenWrite(release.CachedAssembly))
                {
                    file.SetLength(release.Assembly.Length - 1);
                }

                break;
            case "missing-descriptor":
                File.Delete(descriptorFile);
                break;
            // Extra characters in front of the signature text keep the JSON readable but stop the
            // signature from matching.
            default:
                File.WriteAllText(descriptorFile, File.ReadAllText(descriptorFile).Replace("\"signature\":\"", "\"signature\":\"AAAA", StringComparison.Ordinal));
                break;
        }

        var candidate = Succeed(Download(_site.Request()));

        Assert.Equal(release.ReleaseDirectory, candidate.ReleaseRoot);
        Assert.Equal(release.Assembly, File.ReadAllBytes(release.CachedAssembly));
        // One request filled the cache and the second replaced the damaged copy.
        Assert.Equal(2, _site.RequestsFor(release.AssemblyPath));
        var quarantined = Assert.Single(Directory.GetDirectories(_site.QuarantineRoot));
        // The random suffix lets several damaged copies of the same sequence lie side by side.
        Assert.Matches("^R000000042-[0-9a-f]{32}$", Path.GetFileName(quarantined));
        // Quarantine keeps whatever was there: both files, or just the assembly where the
        // descriptor had been deleted.
        Assert.Equal(damage == "missing-descriptor" ? 1 : 2, Directory.EnumerateFiles(quarantined, "*", SearchOption.AllDirectories).Count());
        Assert.Equal([".locks", ".quarantine", ".staging", "R000000042"], _site.CacheEntries());
        Assert.Empty(_site.StagingEntries());
    }

    [Fact]
    public void RefusesACachedReleaseOfTheSameSequenceWithAnotherDescriptorAndKeepsIt()
    {
        var cached = _site.Publish(Sequence);
        Succeed(Download(_site.Request()));
        // Publishes under the same sequence, hence at the same server paths, but with other bytes
        // and another release name. This descriptor is validly signed, so only the comparison with
        // the cached one can refuse it.
        _site.Publish(Sequence, RandomNumberGenerator.GetBytes(1000), b => b.WithRelease("r42-rebuilt"));

        var failure = Fail<InvalidDataException>(Download(_site.Request()), "Hot kod descriptor doğrulanamadı.");

        // The caller sees the general descriptor failure; the conflict itself is the inner
        // exception.
        var conflict = Assert.IsType<HotCodeSequenceConflictException>(failure.InnerException);
        Assert.Equal("Aynı hot kod sequence cache içinde farklı descriptor taşıyor.", conflict.Message);
        // An intact cached release wins over a differing one from the server, so it is neither
        // overwritten nor quarantined.
        Assert.Equal(cached.Envelope, File.ReadAllText(Path.Combine(cached.ReleaseDirectory, HotCodeDownloader.DescriptorFileName)));
        Assert.Equal(cached.Assembly, File.ReadAllBytes(cached.CachedAssembly));
        Assert.Equal([".locks", ".staging", "R000000042"], _site.CacheEntries());
        Assert.Empty(_site.StagingEntries());
    }

    /// <summary>
    /// The first column must match a case in the test's switch, and its prefix selects the path
    /// that gets the false answer. Note the two size failures: one byte too few is an
    /// InvalidDataException, one too many an IOException.
    /// </summary>
    public static TheoryData<string, Type, string> Lies => new()
    {
        // what the server does, failure type, failure message or its start
        { "descriptor-redirect", typeof(IOException), HttpHotCodeTransport.TransferFailurePrefix },
        { "descriptor-empty", typeof(InvalidDataException), "Hot kod indirme boyut sınırı aşıldı." },
        { "descriptor-not-utf8", typeof(InvalidDataException), "Hot kod descriptor UTF-8 değil." },
        { "descriptor-not-found", typeof(IOException), HttpHotCodeTransport.TransferFailurePrefix + "HTTP 404" },
        { "assembly-one-byte-short", typeof(InvalidDataException), "Hot kod indirilen dosya boyutu geçersiz." },
        { "assembly-one-byte-long", typeof(IOException), "Hot kod indirme boyut sınırı aşıldı." },
        { "assembly-one-byte-changed", typeof(InvalidDataException), "Hot assembly SHA-256 doğrulaması başarısız." },
        { "assembly-reset", typeof(IOException), HttpHotCodeTransport.TransferFailurePrefix },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void RefusesWhatALyingServerSendsAndStagesNothing(string lie, Type failureType, string message)
    {
        var release = _site.Publish(Sequence);
        var assembly = release.Assembly;
        // The false answers stay close to the truth. A lone 0xC3 at the end opens a two-byte UTF-8
        // sequence that never finishes, and flipping the lowest bit of the last byte keeps the
        // size right, so only the hash can notice. The default arm serves assembly-reset.
        RequestDelegate answer = lie switch
        {
            "descriptor-redirect" => LoopbackResponses.Redirect(302, _site.DescriptorPath + "-moved"),
            "descriptor-empty" => LoopbackResponses.Bytes([]),
            "descriptor-not-utf8" => LoopbackResponses.Bytes([.. Encoding.UTF8.GetBytes(release.Envelope), 0xC3]),
            "descriptor-not-found" => LoopbackResponses.Text("yok", 404),
            "assembly-one-byte-short" => LoopbackResponses.Bytes(assembly[..^1]),
            "assembly-one-byte-long" => LoopbackResponses.Bytes([.. assembly, 0]),
            "assembly-one-byte-changed" => LoopbackResponses.Bytes([.. assembly[..^1], (byte)(assembly[^1] ^ 1)]),
            _ => LoopbackResponses.ResetMidBody(assembly, 65536),
        };
        // Replaces one answer only; the other path keeps serving what was published.
        _site.Answer(lie.StartsWith("descriptor", StringComparison.Ordinal) ? _site.DescriptorPath : release.AssemblyPath, answer);

        var failure = Download(_site.Request()).Error;

        // IsType wants the exact type, so a subclass of IOException would fail here.
        Assert.IsType(failureType, failure);
        // Some rows give only the start of the message, because the rest depends on the transport
        // error.
        Assert.StartsWith(message, failure!.Message);
        Assert.False(Directory.Exists(release.ReleaseDirectory));
        Assert.Empty(_site.StagingEntries());
    }

    [Fact]
    public void RefusesADescriptorThatAnsweredFromAnotherAddress()
    {
        var release = _site.Publish(Sequence);
        var elsewhere = _site.Server.Url(_site.DescriptorPath + "-moved");
        // The transport claims success from a different address without any real redirect, so the
        // downloader has to compare the final address itself.
        var transport = new RecordingTransport(r => HotCodeTransferResult.Success(elsewhere, r.BytesWritten));

        Fail<InvalidDataException>(Download(_site.Request(), transport), "Hot kod ağ yönlendirmesi reddedildi.");

        // The refusal comes before the assembly is requested.
        Assert.Equal(0, _site.RequestsFor(release.AssemblyPath));
        Assert.Equal([".locks", ".staging"], _site.CacheEntries());
        Assert.Empty(_site.StagingEntries());
    }

    [Fact]
    public void AGateVetoEndsTheDownloadWithItsOwnFailureBeforeAnyAssemblyByte()
    {
        var release = _site.Publish(Sequence);
        var veto = new HotNativeUpdateRequiredException(HotCompatDecision.NeedUpdate("NATIVE_TOO_OLD", "build 12", mandatory: true));
        var seen = new List<(HotCodeDescriptor, string)>();
        // The gate receives the verified descriptor and its digest; returning an exception instead
        // of null stops the download.
        var request = _site.Request().WithGate((descriptor, digest) =>
        {
            seen.Add((descriptor, digest));
            return veto;
        });

        var result = Download(request);

        // The very same exception object must come back, not wrapped in another, so that callers
        // can recognise the required native update by type.
        Assert.Same(veto, result.Error);
        // Verifies the envelope separately to obtain the descriptor and digest the gate should
        // have been given, exactly once.
        var expected = HotModuleLoader.VerifyDescriptorForStaging(release.Envelope, _site.Request().PublicKeyXml, CodeReleaseSite.Environment, out var digest);
        Assert.Equal((expected, digest), Assert.Single(seen));
        Assert.Equal(0, _site.RequestsFor(release.AssemblyPath));
        Assert.Empty(_site.StagingEntries());
        // A fresh request has no gate unless WithGate adds one.
        Assert.Null(_site.Request().CompatibilityGate);
    }

    [Fact]
    public void DisposalDuringTheAssemblyTransferLeavesNothingAndReportsNothing()
    {
        // The stall announces a million bytes more than it sends; the assembly is larger, so that passes the limit.
        var release = _site.Publish(Sequence, 2_000_000);
        // The transfer can never finish by itself, so the routine is still in the middle of it
        // when it is disposed.
        _site.Answer(release.AssemblyPath, LoopbackResponses.Stall(release.Assembly[..100_000]));
        var results = new List<HotCodeDownloadResult>();
        using var frames = new TestFrames();
        var routine = new HotCodeDownloader(new HttpHotCodeTransport()).DownloadAndStage(_site.Request(), results.Add);

        // Stopped once part of the assembly sits in its partial file.
        var partial = Path.Combine(_site.CacheRoot, HotCodeDownloader.ResumeDirectoryName, HotModuleLoader.Sha256(release.Assembly));
        // Each frame advances the routine by one step and asserts that it has not ended, until
        // bytes have reached the partial file. That file is named after the assembly's SHA-256.
        frames.RunUntil(() => File.Exists(partial) && new FileInfo(partial).Length > 0, eachFrame: () => Assert.True(routine.MoveNext()));
        ((IDisposable)routine).Dispose();

        // Only the partial file stays, for the next attempt at this release.
        Assert.False(routine.MoveNext());
        // Cancelling is not a failure: the callback is not called at all.
        Assert.Empty(results);
        Assert.Empty(_site.StagingEntries());
        // No release directory appears; the resume directory is there because it holds the partial
        // file.
        Assert.Equal([".locks", ".resume", ".staging"], _site.CacheEntries());
    }

    [Fact]
    public void TwoDownloadsOfTheSameReleaseAtOnceEndWithTheSameDirectory()
    {
        // Both routines have to request the assembly before either has staged it, or the later one
        // would simply hit the cache. A body of 4 MiB, 4,194,304 bytes, leaves time for that.
        var release = _site.Publish(Sequence, 4 * 1024 * 1024);
        var results = new List<HotCodeDownloadResult>();
        using var frames = new TestFrames();
        var routines = new List<IEnumerator>
        {
            new HotCodeDownloader(new HttpHotCodeTransport()).DownloadAndStage(_site.Request(), results.Add),
            new HotCodeDownloader(new HttpHotCodeTransport()).DownloadAndStage(_site.Request(), results.Add),
        };

        // The condition does the work here: RemoveAll calls MoveNext once on each unfinished
        // routine per frame and drops those that ended, so the two downloads advance in turn.
        frames.RunUntil(() =>
        {
            routines.RemoveAll(r => !r.MoveNext());
            return routines.Count == 0;
        });

        Assert.Equal(2, results.Count);
        // The loser of the race must also succeed, with the winner's directory as its result.
        Assert.All(results, r => Assert.Equal(release.ReleaseDirectory, Succeed(r).ReleaseRoot));

        // Both fetched the assembly, so the second one to finish met the first one's directory at its rename.
        Assert.Equal(2, _site.RequestsFor(release.AssemblyPath));
        Assert.Equal(release.Assembly, File.ReadAllBytes(release.CachedAssembly));
        Assert.Equal([".locks", ".staging", "R000000042"], _site.CacheEntries());
        Assert.Empty(_site.StagingEntries());
    }

    /// <summary>
    /// Runs one download to its end and returns its result; Single makes each test that uses it
    /// also check that the callback came exactly once.
    /// </summary>
    private static HotCodeDownloadResult Download(HotCodeDownloadRequest request, IHotCodeDownloadTransport? transport = null)
    {
        var results = new List<HotCodeDownloadResult>();
        using var frames = new TestFrames();
        RoutineDriver.Run(frames, new HotCodeDownloader(transport ?? new HttpHotCodeTransport()).DownloadAndStage(request, results.Add));
        return Assert.Single(results);
    }

    private static HotCodeStagedCandidate Succeed(HotCodeDownloadResult result)
    {
        // Passing the error as the message shows the real cause when a download fails
        // unexpectedly.
        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Null(result.Error);
        return result.Candidate!;
    }

    /// <summary>
    /// Expects a failure of exactly type T with exactly this message and no candidate. It returns
    /// the exception so that a test can look at its inner one.
    /// </summary>
    private static T Fail<T>(HotCodeDownloadResult result, string message)
        where T : Exception
    {
        Assert.False(result.Succeeded);
        Assert.Null(result.Candidate);
        var failure = Assert.IsType<T>(result.Error);
        Assert.Equal(message, failure.Message);
        return failure;
    }
}
