using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>Keeps its object's rectangle at <see cref="AspectRatio"/> (width ÷ height) in the way <see cref="Mode"/> says; the pivot stays put.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    public float AspectRatio { get; set; } = 1f;
}
