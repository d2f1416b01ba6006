using System.Collections;
using Zavo.Engine.Async;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>
/// The client's install steps up to activation, run frame by frame: the code downloader stages the
/// assembly, then the content descriptor is fetched and verified against the staged code, and every
/// content file is fetched and checked against it.
/// </summary>
internal static class ReleaseClient
{
    /// <summary>
    /// Installs the release the server offers now; any refusal is raised. With <paramref name="trust"/> the trust
    /// documents are followed first and, when it asks for freshness, the served timestamp must name both descriptors.
    /// </summary>
    public static Installed Install(IHotCodeDownloadTransport transport, HotCodeDownloadRequest request, string contentDirectory, HotReleaseTrust? trust = null)
    {
        using var frames = new TestFrames();
        HotTimestamp? timestamp = null;
        if (trust is not null)
        {
            Drive(frames, trust.Refresh(transport, request.ReleaseRootUri));
            if (trust.RequireFreshness)
            {
                Drive(frames, trust.FetchTimestamp(transport, request.ReleaseRootUri, verified => timestamp = verified, HotInstallId.Headers(request.InstallId)));
                var gate = request.CompatibilityGate;
                request = request.WithGate((descriptor, payloadSha256) => Stale(() => timestamp?.RequireCode(payloadSha256)) ?? gate?.Invoke(descriptor, payloadSha256));
            }
        }

        var results = new List<HotCodeDownloadResult>();
        Drive(frames, new HotCodeDownloader(transport).DownloadAndStage(request, results.Add));
        var staged = Assert.Single(results);
        if (!staged.Succeeded)
        {
            throw staged.Error!;
        }

        var candidate = staged.Candidate!;
        var root = request.ReleaseRootUri;
        var descriptorFile = Path.Combine(contentDirectory, HotReleasePaths.ContentDescriptorName);
        Fetch(frames, transport, new Uri(root, HotReleasePaths.ContentDescriptorName), descriptorFile, HotReleasePaths.ContentDescriptorMaxBytes, HotReleasePaths.DescriptorTimeoutSeconds, HotInstallId.Headers(request.InstallId));
        var content = HotContentDescriptor.Verify(File.ReadAllText(descriptorFile), candidate, request.PublicKeyXml, request.Environment);
        timestamp?.RequireContent(content.PayloadSha256);
        var files = Path.Combine(contentDirectory, "files");
        foreach (var file in content.Files)
        {
            var address = new Uri(root, string.Join('/', file.Path.Split('/').Select(Uri.EscapeDataString)));
            Fetch(frames, transport, address, Path.Combine(files, file.Path), file.Size, HotReleasePaths.FileTimeoutSeconds);
        }

        content.VerifyFiles(files);
        return new Installed(candidate, content, files);
    }

    private static HotStaleReleaseException? Stale(Action check)
    {
        try
        {
            check();
            return null;
        }
        catch (HotStaleReleaseException stale)
        {
            return stale;
        }
    }

    private static void Fetch(TestFrames frames, IHotCodeDownloadTransport transport, Uri address, string destination, long maximumBytes, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        var results = new List<HotCodeTransferResult>();
        Drive(frames, transport.Download(new HotCodeTransferRequest(address, destination, maximumBytes, timeoutSeconds) { Headers = headers ?? [] }, results.Add));
        var result = Assert.Single(results);
        if (!result.Succeeded)
        {
            throw new IOException(result.Error);
        }
    }

    private static void Drive(TestFrames frames, IEnumerator routine)
    {
        var deadline = DateTime.UtcNow + TestFrames.DefaultLimit;
        using var flat = new HotRoutineFlattener(routine);
        while (flat.MoveNext())
        {
            var wait = flat.Current as IEngineWait;
            do
            {
                Assert.True(DateTime.UtcNow < deadline, "The install did not end in time.");
                frames.Step();
            }
            while (wait is { IsDone: false });
        }
    }

    /// <summary>An accepted release: the staged code, its verified content and the folder holding the content files.</summary>
    public sealed record Installed(HotCodeStagedCandidate Code, HotVerifiedContent Content, string ContentFiles);
}
