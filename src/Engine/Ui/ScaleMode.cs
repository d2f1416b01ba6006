namespace Zavo.Engine.Ui;

/// <summary>How a canvas turns its units into window pixels.</summary>
public enum ScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels, whatever the window's size.</summary>
    ConstantPixelSize,

    /// <summary>Units follow the window's size relative to <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}
