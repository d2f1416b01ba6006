namespace Zavo.Engine.Ui;

/// <summary>Where lines sit across their box.</summary>
public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
