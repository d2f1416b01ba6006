using Zavo.Engine.Core;

namespace Zavo.Integration.Tests.Install;

/// <summary>A component with no behaviour, on which the tests start the installer's routines.</summary>
public sealed class RoutineHost : Component
{
}
