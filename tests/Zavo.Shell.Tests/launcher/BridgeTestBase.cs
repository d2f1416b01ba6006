using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>Starts and ends every bridge test with nothing bound and nothing pending.</summary>
public abstract class BridgeTestBase : IDisposable
{
    protected BridgeTestBase() => NuAotUpdaterBridge.ResetForTests();

    public void Dispose()
    {
        NuAotUpdaterBridge.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
