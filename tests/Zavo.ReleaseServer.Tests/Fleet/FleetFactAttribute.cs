using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Fleet;

/// <summary>A test that needs Debian's Redis and PostgreSQL; skipped, saying why, where they are not installed.</summary>
public sealed class FleetFactAttribute : FactAttribute
{
    public FleetFactAttribute()
    {
        if (RedisServer.Binary is null || PostgresServer.BinDirectory is null)
        {
            Skip = "Redis or PostgreSQL is not installed: apt-get install redis-server postgresql (scripts/debian-packages.txt) to run the fleet tests.";
        }
    }
}
