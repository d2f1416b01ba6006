/*
 * Checks that a code download cut by the fault proxy keeps what it received and that a second
 * downloader fetches only the rest. Publish signs a descriptor for random bytes, writes both into
 * the served directory and returns a request whose addresses go through the proxy. Download runs
 * that request to its end with a new downloader, so the files in the cache are all that links the
 * two attempts. The proxy must be armed after publishing and disarmed before the second attempt.
 */
using System.Security.Cryptography;
using Zavo.Integration.Tests.Content;
using Zavo.Integration.Tests.Transfer;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Code;

/// <summary>A code release's assembly cut on the way, through the fault proxy and the real server.</summary>
public sealed class HotCodeResumeTests : IDisposable
{
    private const int MiB = 1024 * 1024;
    private const long Sequence = 900_001;

    /// <summary>
    /// Created on first use and shared by the class: Publish signs with it and puts its public half
    /// in the request, so both sides match.
    /// </summary>
    private static readonly Lazy<ReleaseSigningKey> Key = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    private readonly TransferWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ACutAssemblyDownloadResumesAfterARestartAndLeavesNoPartialFileBehind()
    {
        var assembly = RandomNumberGenerator.GetBytes(3 * MiB);
        var request = Publish(assembly);
        var sha256 = HotModuleLoader.Sha256(assembly);
        var resume = Path.Combine(_world.Cache, HotCodeDownloader.ResumeDirectoryName);

        // A partial file of a release nobody installs any more goes as soon as another one begins.
        Directory.CreateDirectory(resume);
        // The name has 64 characters, like a SHA-256 in hex, so it looks like a real partial file
        // of another assembly.
        File.WriteAllBytes(Path.Combine(resume, new string('a', 64)), new byte[1000]);
        // Only the .dll is cut, after 1 MiB of its 3 MiB; the descriptor has to arrive whole,
        // because it names the assembly.
        _world.Proxy.ArmCut(path => path.EndsWith(".dll", StringComparison.Ordinal), MiB);

        var cut = Download(request);

        Assert.False(cut.Succeeded);
        // Ordinal order puts the bare digest before the same name with ".range". The planted file
        // is missing from the list, which shows it was removed.
        Assert.Equal([sha256, sha256 + ".range"], Directory.EnumerateFiles(resume).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_world.Cache, HotCodeDownloader.ReleaseDirectoryName(Sequence))));

        // A new downloader, as after a restart: it asks for the rest only, and the release is complete.
        _world.Proxy.Disarm();
        // The proxy's counter also holds the first attempt's bytes, so the second is measured from
        // here.
        var before = _world.Proxy.BodyBytes;
        var resumed = Download(request);

        Assert.True(resumed.Succeeded, resumed.Error?.ToString());
        Assert.Equal(assembly, File.ReadAllBytes(resumed.Candidate!.AssemblyPath));
        // 3 MiB less the 1 MiB kept leaves at least 2,097,152 bytes to fetch; the 64 KiB on top
        // leave room for the descriptor. A download from the start would pass 3 MiB and fail here.
        Assert.InRange(_world.Proxy.BodyBytes - before, assembly.Length - MiB, assembly.Length - MiB + 64 * 1024);
        Assert.False(Directory.Exists(resume));
    }

    private static HotCodeDownloadResult Download(HotCodeDownloadRequest request)
    {
        var results = new List<HotCodeDownloadResult>();
        using var frames = new TestFrames();
        RoutineDriver.Run(frames, new HotCodeDownloader(new HttpHotCodeTransport()).DownloadAndStage(request, results.Add));
        // A routine that ends without a report, or reports twice, fails here.
        return Assert.Single(results);
    }

    /// <summary>Serves a code release of <paramref name="assembly"/> on the real server; the request that installs it.</summary>
    private HotCodeDownloadRequest Publish(byte[] assembly)
    {
        var name = HotModuleLoader.VersionedAssemblyName(Sequence);
        var envelope = new HotCodeDescriptorBuilder(CodeReleaseSite.Environment, Sequence)
            .WithAssemblyFile(name)
            .WithSize(assembly.LongLength)
            .WithSha256(HotModuleLoader.Sha256(assembly))
            .Sign(Key.Value);
        var descriptor = _world.ServedFile(Sequence, HotCodeDownloader.DescriptorFileName);
        var file = _world.ServedFile(Sequence, HotCodeDescriptorBuilder.AssemblyPathFor(name));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(descriptor, envelope);
        File.WriteAllBytes(file, assembly);
        var root = new Uri(_world.Proxy.BaseUri, "/line/" + Sequence + "/");
        return new HotCodeDownloadRequest(new Uri(root, HotCodeDownloader.DescriptorFileName), root, _world.Cache, Key.Value.PublicKeyXml, CodeReleaseSite.Environment);
    }
}
