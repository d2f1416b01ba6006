namespace Zavo.Engine.Ui;

/// <summary>A rectangle of one colour in the world.</summary>
public sealed class WorldRectangle : WorldDrawable
{
    protected internal override void Draw(IUiDrawer drawer) => drawer.FillRectangle(Bounds, Color);
}
