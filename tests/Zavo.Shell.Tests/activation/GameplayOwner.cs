using Zavo.Engine.Core;

namespace Zavo.Shell.Tests.Activation;

/// <summary>Marks a persistent object that belongs to a gameplay module.</summary>
public sealed class GameplayOwner : Component
{
}
