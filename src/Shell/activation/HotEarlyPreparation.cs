using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Activation;

/// <summary>
/// Readies a staged release for its switch while the player has not pressed Start yet: on a worker, loads its
/// verified assembly through the loader (which its activation then finds loaded) and warms its code up. Nothing of
/// the release runs. Cancelled, it stops between steps, and the activation of that release, if one comes, does
/// what was left.
/// </summary>
public sealed class HotEarlyPreparation
{
    private readonly CancellationTokenSource _cancel = new();

    private HotEarlyPreparation(HotModuleLoader loader, HotCodeStagedCandidate candidate, string publicKeyXml, HotCodeEnvironment environment)
    {
        var token = _cancel.Token;

        // What the loader refuses, or the warm-up fails with, the activation meets again and reports where it does today.
        _ = Task.Run(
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

    /// <summary>Begins preparing <paramref name="candidate"/> on a worker, against the key and environment its activation uses.</summary>
    public static HotEarlyPreparation Begin(HotModuleLoader loader, HotCodeStagedCandidate candidate, string publicKeyXml, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(environment);
        return new HotEarlyPreparation(loader, candidate, publicKeyXml, environment);
    }

    /// <summary>Stops the preparation: the release will not be started from this wait.</summary>
    public void Cancel() => _cancel.Cancel();
}
