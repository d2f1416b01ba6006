using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Code;

/// <summary>
/// One release root of its own on the shared loopback server, and one code cache of its own in a temporary
/// directory: publishes signed code releases with random assembly bytes and builds download requests for them.
/// </summary>
internal sealed class CodeReleaseSite : IDisposable
{
    public static readonly HotCodeEnvironment Environment = new(7, "Android", "1.0.0", 3, 0);

    private static readonly Lazy<ReleaseSigningKey> Key = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    private readonly string _rootPath = $"/r/{Guid.NewGuid():N}/android/";

    public CodeReleaseSite(LoopbackHttpsServer server)
    {
        Server = server;
    }

    public LoopbackHttpsServer Server { get; }

    public string CacheRoot { get; } = Directory.CreateTempSubdirectory("zavo-code-cache-").FullName;

    public Uri ReleaseRoot => Server.Url(_rootPath);

    public Uri DescriptorUri => Server.Url(DescriptorPath);

    public string DescriptorPath => _rootPath + HotCodeDownloader.DescriptorFileName;

    public string StagingRoot => Path.Combine(CacheRoot, HotCodeDownloader.StagingDirectoryName);

    public string QuarantineRoot => Path.Combine(CacheRoot, HotCodeDownloader.QuarantineDirectoryName);

    public HotCodeDownloadRequest Request() =>
        new(DescriptorUri, ReleaseRoot, CacheRoot, Key.Value.PublicKeyXml, Environment);

    /// <summary>Signs a descriptor for the assembly and serves both; <paramref name="adjust"/> may change any field after the assembly facts.</summary>
    public Published Publish(long sequence, byte[] assembly, Func<HotCodeDescriptorBuilder, HotCodeDescriptorBuilder>? adjust = null)
    {
        var name = HotModuleLoader.VersionedAssemblyName(sequence);
        var builder = new HotCodeDescriptorBuilder(Environment, sequence)
            .WithAssemblyFile(name)
            .WithSize(assembly.LongLength)
            .WithSha256(HotModuleLoader.Sha256(assembly));
        var envelope = (adjust?.Invoke(builder) ?? builder).Sign(Key.Value);
        var assemblyPath = _rootPath + HotCodeDescriptorBuilder.AssemblyPathFor(name);
        Server.Map(DescriptorPath, LoopbackResponses.Text(envelope));
        Server.Map(assemblyPath, LoopbackResponses.Bytes(assembly));
        return new Published(envelope, assembly, assemblyPath, Path.Combine(CacheRoot, HotCodeDownloader.ReleaseDirectoryName(sequence)));
    }

    /// <summary>Publishes a release of random bytes.</summary>
    public Published Publish(long sequence, int assemblyBytes = 200_000) => Publish(sequence, RandomNumberGenerator.GetBytes(assemblyBytes));

    /// <summary>Answers the path with <paramref name="answer"/> instead of what was published there.</summary>
    public void Answer(string path, RequestDelegate answer) => Server.Map(path, answer);

    /// <summary>How often the server was asked for the path so far.</summary>
    public int RequestsFor(string path) => Server.Requests.Count(r => string.Equals(r.PathAndQuery, path, StringComparison.Ordinal));

    /// <summary>Entries directly below the cache root, the staging and quarantine parents included, sorted.</summary>
    public string[] CacheEntries() =>
        [.. Directory.EnumerateFileSystemEntries(CacheRoot).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>Entries below the staging parent; none once every download ended.</summary>
    public string[] StagingEntries() =>
        Directory.Exists(StagingRoot) ? [.. Directory.EnumerateFileSystemEntries(StagingRoot)] : [];

    public void Dispose() => Directory.Delete(CacheRoot, recursive: true);

    /// <summary>A published release: its envelope, its assembly bytes, the assembly's server path and its directory in the cache.</summary>
    public sealed record Published(string Envelope, byte[] Assembly, string AssemblyPath, string ReleaseDirectory)
    {
        public string CachedAssembly => Path.Combine(ReleaseDirectory, "Hot", "Managed", Path.GetFileName(AssemblyPath));
    }
}
