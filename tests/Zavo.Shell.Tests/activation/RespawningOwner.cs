using Zavo.Engine.Core;

namespace Zavo.Shell.Tests.Activation;

/// <summary>A gameplay owner that puts a new owner into the persistent scene while it is destroyed.</summary>
public sealed class RespawningOwner : Component
{
    protected override void OnDestroyed()
    {
        var again = World.CreateObject("Respawned");
        again.AddComponent<GameplayOwner>();
        World.Scenes.MoveToPersistent(again);
    }
}
