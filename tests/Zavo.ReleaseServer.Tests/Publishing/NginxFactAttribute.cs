using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>A test that needs a real nginx; skipped, saying why, where none is installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Binary is null)
        {
            Skip = "nginx is not installed: apt-get install nginx-light (scripts/debian-packages.txt) to run the nginx sample's tests.";
        }
    }
}
