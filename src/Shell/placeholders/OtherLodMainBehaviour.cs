using Zavo.Engine.Core;

namespace Zavo.Shell.Placeholders;

/// <summary>A scene component with no behaviour of its own; scenes that name it load and keep it.</summary>
public sealed class OtherLodMainBehaviour : Component
{
    public OtherLodMainBehaviour()
    {
    }
}
