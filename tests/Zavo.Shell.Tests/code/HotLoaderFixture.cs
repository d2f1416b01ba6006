using Zavo.Shell.Code;

namespace Zavo.Shell.Tests.Code;

/// <summary>A module loader over the real backend, with a count of its loads, and a place to stage its releases.</summary>
internal sealed class HotLoaderFixture : IDisposable
{
    public HotLoaderFixture() => Loader = new HotModuleLoader(Backend);

    public HotReleaseFixture Releases { get; } = new();

    public CountingBackend Backend { get; } = new();

    public HotModuleLoader Loader { get; }

    public void Dispose()
    {
        Loader.Dispose();
        Releases.Dispose();
    }
}
