using System.Globalization;
using Zavo.Integration.Tests.Install;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Install;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// What a device running a good release holds, taken just before an attack, so that a row can show the refused
/// install changed none of it: the running module, the journal, the kept content descriptor and every stored file.
/// </summary>
internal sealed class RunningRelease
{
    private readonly InstallWorld _world;
    private readonly InstallWorld.Published _good;
    private readonly IHotModule? _module;
    private readonly byte[] _journal;
    private readonly Dictionary<string, long> _files;

    private RunningRelease(InstallWorld world, InstallWorld.Published good)
    {
        _world = world;
        _good = good;
        _module = world.Loader.ActiveModule;
        _journal = File.ReadAllBytes(JournalPath(world));
        _files = Files(world);
    }

    public static string JournalPath(InstallWorld world) => Path.Combine(world.Device, "activation.json");

    /// <summary>The device of <paramref name="world"/> as it stands, running <paramref name="good"/>.</summary>
    public static RunningRelease Take(InstallWorld world, InstallWorld.Published good)
    {
        Assert.Equal(good.Sequence, world.ActiveSequence());
        return new RunningRelease(world, good);
    }

    /// <summary>
    /// After <paramref name="result"/> refused <paramref name="refused"/>: the same module runs, the journal and the kept
    /// content descriptor hold the same bytes, the caches are sound, and no stored file changed; only a partial assembly
    /// kept for resuming, or after the code step some of the refused release's files, may stay behind.
    /// </summary>
    public void AssertKept(HotReleaseInstallResult result, InstallWorld.Published refused)
    {
        Assert.False(result.Succeeded);
        Assert.Same(_module, _world.Loader.ActiveModule);
        Assert.Equal(_good.Sequence, _world.ActiveSequence());
        Assert.Equal(_journal, File.ReadAllBytes(JournalPath(_world)));
        Assert.Equal(_good.ContentEnvelope, File.ReadAllBytes(_world.LastGoodFile));
        Assert.DoesNotContain("C" + refused.Sequence.ToString(CultureInfo.InvariantCulture), _world.ContentEntries());
        Assert.False(_world.Installer.RestartRequired);
        CacheAudit.AssertSound(_world);

        // Its verified code, the content cache's (empty) lock file for the release and what the content download
        // keeps for its next attempt (files checked again before use), all harmless to a later run.
        var staged = Path.Combine("code", "R" + refused.Sequence.ToString("D9", CultureInfo.InvariantCulture)) + Path.DirectorySeparatorChar;
        var contentLock = Path.Combine("content", ".locks", "C" + refused.Sequence.ToString(CultureInfo.InvariantCulture) + ".lock");
        var resume = Path.Combine("content", HotContentDownloader.ResumeDirectory) + Path.DirectorySeparatorChar;
        var codeResume = Path.Combine("code", HotCodeDownloader.ResumeDirectoryName) + Path.DirectorySeparatorChar;
        var kept = Files(_world).Where(f => !f.Key.StartsWith(codeResume, StringComparison.Ordinal)).ToDictionary(StringComparer.Ordinal);
        if (result.FailedStep == HotInstallStep.Content)
        {
            kept = kept.Where(f => !f.Key.StartsWith(staged, StringComparison.Ordinal) && !f.Key.StartsWith(resume, StringComparison.Ordinal) && f.Key != contentLock)
                .ToDictionary(StringComparer.Ordinal);
        }

        Assert.Equal(Sorted(_files), Sorted(kept));
    }

    private static KeyValuePair<string, long>[] Sorted(Dictionary<string, long> files) => [.. files.OrderBy(f => f.Key, StringComparer.Ordinal)];

    private static Dictionary<string, long> Files(InstallWorld world) =>
        Directory.EnumerateFiles(world.Device, "*", SearchOption.AllDirectories)
            .ToDictionary(path => Path.GetRelativePath(world.Device, path), path => new FileInfo(path).Length, StringComparer.Ordinal);
}
