using Zavo.Engine.Bundles;
using Zavo.Engine.Core;

namespace Zavo.Shell.Activation;

public sealed partial class HotSceneHost
{
    /// <summary>What a failed load leaves behind: the candidate scene and its bundles, cleaned up at most once.</summary>
    private sealed class AbandonedScene(World world, string? scenePath, Dictionary<string, Bundle> bundles)
    {
        private bool _done;

        /// <summary>The load failed; clean up once no scene load of the host is pending.</summary>
        public bool Requested { get; set; }

        /// <summary>Leaves bundles this host does not own to their owner.</summary>
        public void Forget(IEnumerable<string> paths)
        {
            foreach (var path in paths)
            {
                bundles.Remove(path);
            }
        }

        public void Run()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            CleanupFailedScene(world, scenePath, bundles);
        }
    }
}
