using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zavo.Integration.Tests.Install;
using Zavo.Shell.Code;
using Zavo.Shell.Content;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// Checks what a run left in the caches: no staging directory holding anything, and every release
/// directory whole against its signed descriptor, so no later run can use a damaged one unverified.
/// </summary>
internal static class CacheAudit
{
    public static void AssertSound(InstallWorld world)
    {
        foreach (var root in new[] { world.CodeCache, world.ContentCache })
        {
            var staging = Path.Combine(root, ".staging");
            Assert.False(Directory.Exists(staging) && Directory.EnumerateFileSystemEntries(staging).Any(), "staging left in " + root);
            Assert.Empty(Directory.Exists(root) ? Directory.EnumerateDirectories(root, ".descriptor-*") : []);
        }

        foreach (var release in world.CodeReleases())
        {
            var directory = Path.Combine(world.CodeCache, release);
            var descriptor = HotModuleLoader.VerifyDescriptorForStaging(
                File.ReadAllText(Path.Combine(directory, HotCodeDownloader.DescriptorFileName)), OnceTrustedKeys(world), InstallWorld.Environment, out _);
            AssertFile(Path.Combine(directory, descriptor.AssemblyPath!), descriptor.Size, descriptor.Sha256!);
        }

        if (!File.Exists(world.LastGoodFile))
        {
            return;
        }

        // The kept release's directory is whole; earlier releases' directories cannot be checked, their descriptors are gone.
        var content = Payload<HotContentDescriptor>(File.ReadAllText(world.LastGoodFile));
        var kept = Path.Combine(world.ContentCache, "C" + content.Sequence.ToString(CultureInfo.InvariantCulture));
        foreach (var file in content.Files!)
        {
            AssertFile(Path.Combine(kept, file!.Path!), file.Size, file.Sha256!);
        }
    }

    /// <summary>Every key the device trusts or once trusted: a release signed by a retired key is still a whole one.</summary>
    private static string OnceTrustedKeys(InstallWorld world) =>
        world.Trust is { } trust ? trust.CurrentKeys + trust.RetiredKeys : InstallWorld.PublicKey;

    private static T Payload<T>(string envelope)
    {
        using var json = JsonDocument.Parse(envelope);
        var payload = Convert.FromBase64String(json.RootElement.GetProperty("payload").GetString()!);
        return JsonSerializer.Deserialize<T>(Encoding.UTF8.GetString(payload))!;
    }

    private static void AssertFile(string path, long size, string sha256)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length == size && Convert.ToHexStringLower(SHA256.HashData(bytes)) == sha256, "damaged release file " + path);
    }
}
