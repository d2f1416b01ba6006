using System.Drawing;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>One object of a canvas as resolved for the window: its rectangle in window pixels and its pixels per unit.</summary>
public readonly record struct UiNode(EngineObject Object, RectangleF Rect, float Scale, Canvas Canvas);
