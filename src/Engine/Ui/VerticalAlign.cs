namespace Zavo.Engine.Ui;

/// <summary>Where the block of lines sits from top to bottom in its box.</summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
