using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Gameplay.Hot;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Legacy;
using Zavo.Shell.Policy;

namespace Zavo.Gameplay.Tests;

/// <summary>
/// One of the game's content folders written out the way the publisher writes a release (bundles and
/// data files in a directory), with the facade manifest the shell builds from its descriptor.
/// </summary>
internal sealed class PublishedContent
{
    private static readonly Lazy<ReleaseSigningKey> SigningKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    private PublishedContent(string directory, NuIcerikManifest manifest)
    {
        Directory = directory;
        Manifest = manifest;
    }

    public string Directory { get; }

    public NuIcerikManifest Manifest { get; }

    /// <summary>
    /// Writes src/Gameplay/Content/<paramref name="folder"/> below <paramref name="parent"/> as release
    /// <paramref name="release"/>, signs its descriptor beside a code descriptor and verifies both with
    /// the client's own checks, files included.
    /// </summary>
    public static PublishedContent Write(string folder, string release, string parent)
    {
        var directory = Path.Combine(parent, release);
        var content = new ContentReleaseBuilder();
        ContentFolder.AddTo(content, Path.Combine(AppContext.BaseDirectory, "Content", folder), contentNamed: false);
        var environment = new HotCodeEnvironment(4, Application.LinuxPlatformName, Application.EngineVersion, Module.Contract, 0);
        var signedCode = new HotCodeDescriptorBuilder(environment, 1).WithRelease(release).Sign(SigningKey.Value);
        var descriptor = HotContentDescriptorBuilder.ForSignedCode(signedCode);
        content.WriteTo(directory, descriptor);
        var code = HotModuleLoader.VerifySignedDescriptor(signedCode, SigningKey.Value.PublicKeyXml, environment).Descriptor;
        var candidate = new HotCodeStagedCandidate(signedCode, directory, code);
        var verified = HotContentDescriptor.Verify(descriptor.Sign(SigningKey.Value), candidate, SigningKey.Value.PublicKeyXml, environment);
        verified.VerifyFiles(directory);
        var manifest = new NuIcerikManifest
        {
            release = verified.Release,
            files = [.. verified.Files.Select(f => new NuIcerikDosya { path = f.Path, sha256 = f.Sha256, kind = f.Kind, size = f.Size })],
            assets = [.. verified.Resources.Select(r => new NuIcerikVarlik { resource = r.Key, bundle = r.Bundle, asset = r.Asset })],
            scenes = [.. verified.Scenes.Select(s => new NuIcerikSahne { name = s.Name, bundle = s.Bundle, path = s.Path })],
        };
        return new PublishedContent(directory, manifest);
    }

    /// <summary>Opens every bundle in <paramref name="world"/> and makes the content active in the facade, as adopted hot content.</summary>
    public void Activate(World world)
    {
        var opening = Manifest.files!.Where(f => f.kind == HotContentDescriptor.BundleKind)
            .ToDictionary(f => f.path, f => world.Bundles.OpenAsync(Path.Combine(Directory, f.path)), StringComparer.Ordinal);
        Assert.True(world.RunUntil(() => opening.Values.All(o => o.IsDone), 500), "bundles did not open");
        var bundles = opening.ToDictionary(o => o.Key, o => o.Value.Bundle ?? throw o.Value.Failure!, StringComparer.Ordinal);
        NuIcerik.Etkinlestir(Directory, Manifest, (IReadOnlyDictionary<string, Bundle>)bundles, hot: true);
    }
}
