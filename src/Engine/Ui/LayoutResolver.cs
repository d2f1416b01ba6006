/*
 * Turns the active canvases of a world into a flat list of nodes, parents before children, which
 * is the order they are painted in. Resolve picks the outermost canvases and Walk descends from
 * each, handing every child its parent's box and accumulated scale. Place computes a box from its
 * parent's, with Fit correcting its ratio, and Add flips it to window coordinates. Besides
 * returning nodes, a pass overwrites ScreenRect on each layout it visits.
 */
using System.Drawing;
using System.Numerics;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// Resolves every canvas for one window size into nodes in drawing order. Work happens in window
/// pixels with y upwards (the layout's own frame) and each rectangle is turned over into window
/// coordinates at the end.
/// </summary>
internal static class LayoutResolver
{
    public static List<UiNode> Resolve(World world, Size screen)
    {
        var nodes = new List<UiNode>();
        var canvases = world.FindComponents<Canvas>(includeInactive: false)
            .Where(c => c.IsActiveAndEnabled && c.Owner.Scene is not { IsLoaded: false } && !HasOuterCanvas(c.Owner))
            .OrderBy(c => c.SortOrder);
        var full = new Box(Vector2.Zero, new Vector2(screen.Width, screen.Height));
        foreach (var canvas in canvases)
        {
            var unit = canvas.PixelsPerUnit(screen.Width, screen.Height);
            // The canvas's own object always gets the full window: its layout's anchors, offsets
            // and scale are not applied, though its ScreenRect is set.
            Add(nodes, canvas.Owner, full, new Vector2(unit), canvas, screen.Height);
            foreach (var child in canvas.Owner.Children)
            {
                Walk(nodes, child, full, new Vector2(unit), canvas, screen.Height);
            }
        }

        return nodes;
    }

    private static bool HasOuterCanvas(EngineObject owner)
    {
        // The search starts at the parent so that a canvas does not exclude itself. A disabled
        // outer canvas is passed over, leaving the inner one as a root.
        for (var node = owner.Parent; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void Walk(List<UiNode> nodes, EngineObject item, Box parent, Vector2 parentScale, Canvas canvas, float screenHeight)
    {
        if (!item.ActiveSelf)
        {
            return;
        }

        // An object without a layout passes its parent's box and scale on unchanged.
        var box = parent;
        var scale = parentScale;
        if (item.GetComponent<RectLayout>() is { } layout)
        {
            box = Place(layout, item.GetComponent<RatioFitter>(), parent, parentScale);
            scale = parentScale * layout.Scale;
        }

        Add(nodes, item, box, scale, canvas, screenHeight);
        foreach (var child in item.Children)
        {
            Walk(nodes, child, box, scale, canvas, screenHeight);
        }
    }

    private static void Add(List<UiNode> nodes, EngineObject item, Box box, Vector2 scale, Canvas canvas, float screenHeight)
    {
        var rect = box.ToScreen(screenHeight);
        if (item.GetComponent<RectLayout>() is { } layout)
        {
            layout.ScreenRect = rect;
        }

        nodes.Add(new UiNode(item, rect, scale.Y, canvas));
    }

    private static Box Place(RectLayout layout, RatioFitter? fitter, Box parent, Vector2 parentScale)
    {
        var size = parent.Max - parent.Min;
        // Offsets use the parent's scale, since the layout's own is applied about the pivot below.
        // In an 800 by 600 parent at scale 2, centre anchors with offsets of -50 and 50 give
        // corners (300, 200) and (500, 400).
        var min = parent.Min + (layout.AnchorMin * size) + (layout.OffsetMin * parentScale);
        var max = parent.Min + (layout.AnchorMax * size) + (layout.OffsetMax * parentScale);
        if (fitter is { IsActiveAndEnabled: true, Ratio: > 0 and < float.PositiveInfinity })
        {
            (min, max) = Fit(fitter, layout.Pivot, parent, min, max);
        }

        var pivot = min + ((max - min) * layout.Pivot);
        return new Box(pivot + ((min - pivot) * layout.Scale), pivot + ((max - pivot) * layout.Scale));
    }

    private static (Vector2 Min, Vector2 Max) Fit(RatioFitter fitter, Vector2 pivotFraction, Box parent, Vector2 min, Vector2 max)
    {
        var ratio = fitter.Ratio;
        var size = max - min;
        var pivot = min + (size * pivotFraction);
        var parentSize = parent.Max - parent.Min;
        Vector2 fitted;
        switch (fitter.Mode)
        {
            case RatioFitMode.WidthControlsHeight:
                fitted = new Vector2(size.X, size.X / ratio);
                break;
            case RatioFitMode.HeightControlsWidth:
                fitted = new Vector2(size.Y * ratio, size.Y);
                break;
            case RatioFitMode.FitInParent or RatioFitMode.EnvelopeParent:
                var byWidth = new Vector2(parentSize.X, parentSize.X / ratio);
                var byHeight = new Vector2(parentSize.Y * ratio, parentSize.Y);
                var widthFits = byWidth.Y <= parentSize.Y;
                // In an 800 by 600 parent with ratio 2, byWidth is 800 by 400 and fits, so
                // FitInParent takes it, while EnvelopeParent takes byHeight, 1200 by 600.
                fitted = (fitter.Mode == RatioFitMode.FitInParent) == widthFits ? byWidth : byHeight;

                // Fitting to the parent places the rectangle in the parent by its pivot.
                var corner = parent.Min + ((parentSize - fitted) * pivotFraction);
                return (corner, corner + fitted);
            default:
                return (min, max);
        }

        var start = pivot - (fitted * pivotFraction);
        return (start, start + fitted);
    }

    /// <summary>A rectangle by its corners, y upwards.</summary>
    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// The top edge is Max.Y measured down from the window's top: in a 600 high window, a Max.Y
        /// of 500 gives 100. Crossed corners yield a size of zero, not a negative one.
        /// </summary>
        public RectangleF ToScreen(float screenHeight) =>
            new(Min.X, screenHeight - Max.Y, MathF.Max(0, Max.X - Min.X), MathF.Max(0, Max.Y - Min.Y));
    }
}
