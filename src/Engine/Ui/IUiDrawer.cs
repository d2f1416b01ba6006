using System.Drawing;
using System.Numerics;

namespace Zavo.Engine.Ui;

/// <summary>
/// What a window backend draws the UI and the world's drawables with. Areas are window pixels
/// (origin top left, y downwards), except between <see cref="BeginWorld"/> and
/// <see cref="EndWorld"/>, where they are world units seen through the camera. Later calls draw
/// over earlier ones.
/// </summary>
public interface IUiDrawer
{
    void FillRectangle(RectangleF area, UiColor color);

    /// <summary>Draws a sprite filled from the left up to <paramref name="fillAmount"/>, fitted centred when <paramref name="preserveAspect"/> is set.</summary>
    void DrawSprite(Sprite sprite, RectangleF area, UiColor tint, float fillAmount, bool preserveAspect);

    void DrawText(string text, RectangleF area, TextFormat format);

    /// <summary>Draws in world units until <see cref="EndWorld"/>: <paramref name="center"/> appears at the window's centre, <paramref name="zoom"/> pixels per unit.</summary>
    void BeginWorld(Vector2 center, float zoom);

    void EndWorld();
}
