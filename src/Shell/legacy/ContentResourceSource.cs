using Zavo.Engine.Resources;

namespace Zavo.Shell.Legacy;

/// <summary>The content facade seen as the engine's resource source, so scene data finds resources of the active release.</summary>
internal sealed class ContentResourceSource : IResourceSource
{
    public T? Load<T>(string path)
        where T : Asset => NuIcerik.Load<T>(path);
}
