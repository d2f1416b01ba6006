/*
 * Refills one device texture in place, so draw commands holding it stay equal while its pixels
 * change.
 */
using Raylib_cs;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>A texture refilled from memory each time a new picture is there.</summary>
internal sealed class RaylibDynamicTexture(GraphicsContext context, Texture2D texture)
    : RaylibTexture(context, texture, storedBottomUp: false), IDynamicTexture
{
    private readonly GraphicsContext _context = context;

    public void Upload(ReadOnlySpan<byte> rgba)
    {
        ThrowIfDisposed();
        _context.ThrowIfWrongThread();
        // A 2×2 texture takes exactly 16 bytes.
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"Expected {Width * Height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }

        Raylib.UpdateTexture(Handle, rgba);
        // Moves the revision on; otherwise RecordingMatchesShown could accept an identical command
        // list and leave the old picture up.
        _context.Changed();
    }
}
