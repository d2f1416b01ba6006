using System.Numerics;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>
/// A 2D camera: the world point <see cref="Target"/> appears at the screen point <see cref="Offset"/>,
/// rotated by <see cref="RotationDegrees"/> and scaled by <see cref="Zoom"/>.
/// </summary>
public readonly record struct Camera2DView(Vector2 Target, Vector2 Offset, float RotationDegrees = 0f, float Zoom = 1f)
{
    /// <summary>The transform from world to screen coordinates.</summary>
    public Matrix3x2 WorldToScreen =>
        Matrix3x2.CreateTranslation(-Target)
        * Matrix3x2.CreateScale(Zoom)
        * Matrix3x2.CreateRotation(RotationDegrees * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(Offset);

    /// <summary>The world point under a screen point, e.g. under the mouse.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        if (!Matrix3x2.Invert(WorldToScreen, out var inverse))
        {
            throw new InvalidOperationException("A camera with zoom 0 maps no screen point to the world.");
        }

        return Vector2.Transform(screen, inverse);
    }
}
