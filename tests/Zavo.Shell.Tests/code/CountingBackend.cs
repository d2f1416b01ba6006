using Zavo.Shell.Code;

namespace Zavo.Shell.Tests.Code;

/// <summary>The real backend with a count of the loads asked of it, to show when the loader refuses before asking.</summary>
internal sealed class CountingBackend : IHotAssemblyBackend
{
    private readonly ReflectionHotAssemblyBackend _inner = new();
    private int _loads;

    public int Loads => _loads;

    public IHotAssemblyHandle Load(HotAssemblyLoadRequest request)
    {
        Interlocked.Increment(ref _loads);
        return _inner.Load(request);
    }
}
