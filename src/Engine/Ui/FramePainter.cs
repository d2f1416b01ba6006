/*
 * Paints one frame in two passes that share the drawer. The world pass needs an active, enabled
 * camera; without one, neither background nor drawables appear, but the canvases still do. The
 * canvas pass follows the node order from the UI system, so it lands on top.
 */
using System.Drawing;

namespace Zavo.Engine.Ui;

/// <summary>Draws one frame: the world through its camera, then the canvases in order over it; a scene still being created is not drawn yet.</summary>
internal static class FramePainter
{
    public static void Draw(UiSystem ui, IUiDrawer drawer)
    {
        var world = ui.World;
        var camera = world.FindComponents<WorldCamera>(includeInactive: false).FirstOrDefault(c => c.IsActiveAndEnabled);
        if (camera != null)
        {
            drawer.FillRectangle(new RectangleF(0, 0, ui.ScreenSize.Width, ui.ScreenSize.Height), camera.Background);
            drawer.BeginWorld(camera.Center, camera.Zoom);
            var drawables = world.FindComponents<WorldDrawable>(includeInactive: false)
                .Where(d => d.IsActiveAndEnabled && d.Owner.Scene is not { IsLoaded: false })
                .OrderBy(d => d.Layer);
            // The sort is stable, so drawables on the same layer keep the order in which the world
            // returned them.
            foreach (var drawable in drawables)
            {
                drawable.Draw(drawer);
            }

            drawer.EndWorld();
        }

        foreach (var node in ui.Resolve())
        {
            // The button's state colour tints the graphics on its own object only; child objects
            // look up their own button.
            var tint = node.Object.GetComponent<Button>() is { IsActiveAndEnabled: true } button ? button.StateColor : UiColor.White;
            foreach (var component in node.Object.Components)
            {
                if (component is Graphic { IsActiveAndEnabled: true } graphic)
                {
                    graphic.Draw(drawer, node.Rect, tint, node.Scale);
                }
            }
        }
    }
}
