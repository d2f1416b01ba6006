using Zavo.Release.Building;

namespace Zavo.ReleaseServer.Files;

/// <summary>
/// Sends the descriptor requests of installs in a release root's staged rollout to the rollout's tree, and their
/// timestamp requests with them, so the timestamp names the descriptors they are served; every other request,
/// and every one without the install header, is the root's. The state is read per such request, so a
/// publisher's change holds from the next request on.
/// </summary>
public static class RolloutSplit
{
    /// <summary>The root that answers <paramref name="relative"/> for this request: the rollout's tree or <paramref name="root"/>.</summary>
    public static FileRootEndpoint For(FileRootEndpoint root, string relative, HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(request);
        if (!ReleaseRollout.SplitFiles.Contains(relative, StringComparer.Ordinal)
            && !string.Equals(relative, ReleaseLayout.Timestamp, StringComparison.Ordinal))
        {
            return root;
        }

        ReleaseRollout? rollout;
        try
        {
            rollout = ReleaseRollout.Read(root.Root.Directory);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // A state the publisher is not writing right now is not ours to guess at: everyone keeps the root's release.
            return root;
        }

        var tree = ReleaseRollout.TreeOf(root.Root.Directory);
        return rollout is not null && rollout.Serves(request.Headers[ReleaseRollout.InstallHeader].ToString()) && Directory.Exists(tree)
            ? new FileRootEndpoint(FileRoot.Create(root.Root.Prefix, tree))
            : root;
    }
}
