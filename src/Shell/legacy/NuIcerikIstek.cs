using Zavo.Engine.Async;
using Zavo.Engine.Resources;

namespace Zavo.Shell.Legacy;

/// <summary>
/// The wait returned by <see cref="NuIcerik.LoadAsync{T}"/>: a load from the built-in resources or from a bundle.
/// A routine that hands it back resumes once the load has finished.
/// </summary>
public sealed class NuIcerikIstek : IEngineWait
{
    private readonly AssetLoadOperation? _resource;
    private readonly AssetLoadOperation? _bundle;

    private NuIcerikIstek(AssetLoadOperation? resource, AssetLoadOperation? bundle)
    {
        _resource = resource;
        _bundle = bundle;
    }

    /// <summary>True once the load has finished, whether or not it found the object.</summary>
    public bool isDone => Held?.IsDone ?? true;

    /// <summary>The loaded object, or none while loading, when nothing was found, or when the load failed.</summary>
    public Asset? asset => Held?.Asset;

    /// <summary>True while the load runs.</summary>
    public bool keepWaiting => !isDone;

    bool IEngineWait.IsDone => isDone;

    // None only for a listed key whose bundle is not open: that request is finished and empty from the start.
    private AssetLoadOperation? Held => _resource ?? _bundle;

    internal static NuIcerikIstek FromResources(AssetLoadOperation request) => new(request, null);

    internal static NuIcerikIstek FromBundle(AssetLoadOperation? request) => new(null, request);
}
