using Zavo.Engine.Bundles;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Activation;

/// <summary>
/// Readies a staged release for its switch while the player has not pressed Start yet, on workers: loads its verified
/// assembly through the loader (which its activation then finds loaded) and warms its code up; and reads its entry
/// scene and decodes the images that scene names from the release's bundle files, for the bundles the activation
/// opens to find them ready. Nothing of the release runs. Cancelled, it stops between steps and drops what it read;
/// the activation of that release, if one comes, does what was left.
/// </summary>
public sealed class HotEarlyPreparation
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<string> _readAhead = [];

    /// <summary>Ends when both parts ended (the code warm-up it began runs on by itself).</summary>
    internal Task Done { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Begins preparing <paramref name="candidate"/> on workers, against the key and environment its activation uses;
    /// with <paramref name="content"/> and <paramref name="entrySceneName"/> it also reads that scene of the content ahead.
    /// </summary>
    public static HotEarlyPreparation Begin(
        HotModuleLoader loader,
        HotCodeStagedCandidate candidate,
        string publicKeyXml,
        HotCodeEnvironment environment,
        HotContentStagedRelease? content = null,
        string? entrySceneName = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(environment);
        var preparation = new HotEarlyPreparation();
        preparation.Done = Task.WhenAll(preparation.LoadCode(loader, candidate, publicKeyXml, environment), preparation.ReadScene(content, entrySceneName));
        return preparation;
    }

    /// <summary>Stops the preparation: the release will not be started from this wait.</summary>
    public void Cancel()
    {
        _cancel.Cancel();
        lock (_readAhead)
        {
            BundleReadAhead.Forget(_readAhead);
        }
    }

    // What the loader refuses, or the warm-up fails with, the activation meets again and reports where it does today.
    private Task LoadCode(HotModuleLoader loader, HotCodeStagedCandidate candidate, string publicKeyXml, HotCodeEnvironment environment)
    {
        var token = _cancel.Token;
        return Task.Run(
            () =>
            {
                if (loader.Preload(candidate.SignedDescriptorJson, candidate.ReleaseRoot, publicKeyXml, environment) is { } assembly
                    && !token.IsCancellationRequested)
                {
                    HotCodeWarmUp.Start(assembly, token);
                }
            },
            token);
    }

    private Task ReadScene(HotContentStagedRelease? content, string? entrySceneName)
    {
        var token = _cancel.Token;
        return content is not null && !string.IsNullOrEmpty(entrySceneName)
            ? Task.Run(() => ReadAhead(content, entrySceneName, token), token)
            : Task.CompletedTask;
    }

    // The scene the host will load (the last entry of that name, as the host picks it) and the pictures it names,
    // read from the verified release directory. What does not read is left to the activation, which reports it.
    private void ReadAhead(HotContentStagedRelease release, string entrySceneName, CancellationToken cancel)
    {
        var content = release.Content;
        var scene = content.Scenes.LastOrDefault(s => string.Equals(s.Name, entrySceneName, StringComparison.OrdinalIgnoreCase));
        if (scene is null)
        {
            return;
        }

        var texts = BundleReadAhead.ReadScene(Note(HotSceneHost.BundleFile(release.ReleaseRoot, scene.Bundle)), scene.Path);
        foreach (var group in HotSceneHost.SceneImages(content, texts))
        {
            if (cancel.IsCancellationRequested)
            {
                return;
            }

            BundleReadAhead.Decode(Note(HotSceneHost.BundleFile(release.ReleaseRoot, group.Key)), group.Select(r => r.Asset), cancel);
        }

        // A cancel that came while this read kept something drops it too.
        if (cancel.IsCancellationRequested)
        {
            Cancel();
        }
    }

    private string Note(string file)
    {
        lock (_readAhead)
        {
            _readAhead.Add(file);
        }

        return file;
    }
}
