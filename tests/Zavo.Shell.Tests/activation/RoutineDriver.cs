using Zavo.Engine.Core;

namespace Zavo.Shell.Tests.Activation;

/// <summary>A component with no behaviour, on which tests start the routines under test.</summary>
public sealed class RoutineDriver : Component
{
}
