namespace Zavo.Engine.Ui;

/// <summary>Which side of a rectangle a <see cref="RatioFitter"/> changes.</summary>
public enum RatioFitMode
{
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>The largest rectangle of the ratio that fits inside the parent.</summary>
    FitInParent,

    /// <summary>The smallest rectangle of the ratio that covers the parent.</summary>
    EnvelopeParent,
}
