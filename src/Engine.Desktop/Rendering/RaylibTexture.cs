using Raylib_cs;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>A texture on the window's graphics context.</summary>
internal class RaylibTexture : ITexture
{
    private readonly GraphicsContext _context;
    private bool _disposed;

    public RaylibTexture(GraphicsContext context, Texture2D texture, bool storedBottomUp)
    {
        _context = context;
        Handle = texture;
        StoredBottomUp = storedBottomUp;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    public int Width => Handle.Width;

    public int Height => Handle.Height;

    public Texture2D Handle { get; }

    public GraphicsContext Context => _context;

    /// <summary>Render targets keep their rows bottom first, so drawing them flips the source.</summary>
    public bool StoredBottomUp { get; }

    public void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _context.ThrowIfWrongThread();

        // After the window closed the device memory is gone with its context.
        if (_context.IsOpen)
        {
            Release();
        }
    }

    protected virtual void Release() => Raylib.UnloadTexture(Handle);
}
