using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>Keeps its object's rectangle at <see cref="Ratio"/> (width ÷ height) in the way <see cref="Mode"/> says; the pivot stays put.</summary>
public sealed class RatioFitter : Component
{
    public RatioFitMode Mode { get; set; } = RatioFitMode.FitInParent;

    public float Ratio { get; set; } = 1f;
}
