using Zavo.Engine.Core;

namespace Zavo.Engine.Tests.Core;

/// <summary>A component with no behaviour of its own, for running routines.</summary>
public sealed class Host : Component
{
}
