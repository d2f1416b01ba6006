using Zavo.Engine.Async;

namespace Zavo.Engine.Resources;

/// <summary>An asynchronous asset load: the requested object and every object of the requested type (sub-objects included).</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    private readonly Type _type;

    internal AssetLoadOperation(Type type) => _type = type;

    /// <summary>The first loaded object of the requested type, or none.</summary>
    public Asset? Asset { get; private set; }

    /// <summary>Every loaded object of the requested type, main object first.</summary>
    public IReadOnlyList<Asset> AllAssets { get; private set; } = [];

    internal void Complete(IReadOnlyList<Asset> objects)
    {
        AllAssets = [.. objects.Where(_type.IsInstanceOfType)];
        Asset = AllAssets.Count > 0 ? AllAssets[0] : null;
        Finish();
    }

    internal void Complete(Exception error) => Fail(error);
}
