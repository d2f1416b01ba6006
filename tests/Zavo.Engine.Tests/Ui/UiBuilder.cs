using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Tests.Ui;

/// <summary>Short ways to build canvases, rectangles and buttons in a headless world.</summary>
public static class UiBuilder
{
    public static EngineObject Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = world.CreateObject(name);
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child whose rectangle spans the anchor points <paramref name="min"/> to <paramref name="max"/> of its parent, without offsets.</summary>
    public static EngineObject Area(EngineObject parent, string name, Vector2 min, Vector2 max)
    {
        var item = parent.World.CreateObject(name, parent);
        item.AddComponent<RectLayout>().SetArea(min, max);
        return item;
    }

    /// <summary>A child with a plain image that is a hit target, and a button whose clicks are counted in <paramref name="clicks"/>.</summary>
    public static Button Button(EngineObject parent, string name, Vector2 min, Vector2 max, List<string>? clicks = null)
    {
        var item = Area(parent, name, min, max);
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        if (clicks != null)
        {
            button.OnClick.Add(() => clicks.Add(name));
        }
        return button;
    }

    /// <summary>The launcher's kind of input object: a dispatcher with a pointer module.</summary>
    public static InputDispatcher Events(World world, string name = "EventSystem")
    {
        var events = world.CreateObject(name);
        var dispatcher = events.AddComponent<InputDispatcher>();
        events.AddComponent<PointerInputModule>();
        return dispatcher;
    }

    /// <summary>Moves the pointer to a window pixel, presses and releases it, one frame each.</summary>
    public static void ClickAt(World world, float x, float y)
    {
        var ui = UiSystem.Of(world);
        var at = new Vector2(x, y);
        ui.Pointer = new PointerState(at, false);
        world.RunFrame();
        ui.Pointer = new PointerState(at, true);
        world.RunFrame();
        ui.Pointer = new PointerState(at, false);
        world.RunFrame();
    }
}
