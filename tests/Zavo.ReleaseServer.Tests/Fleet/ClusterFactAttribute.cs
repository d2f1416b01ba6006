using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Fleet;

/// <summary>A test of the cluster recipe; skipped, saying why, where nginx, Redis or PostgreSQL is missing.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (!ClusterRecipe.Available)
        {
            Skip = "nginx, Redis or PostgreSQL is not installed: ./zavo setup installs them (scripts/debian-packages.txt).";
        }
    }
}
