namespace Zavo.Engine.Desktop.Rendering;

/// <summary>The life and thread of one window's graphics context; objects made on it check both.</summary>
internal sealed class GraphicsContext
{
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public bool IsOpen { get; private set; } = true;

    /// <summary>Counts changes to the pixels of textures and render targets made outside a recorded frame.</summary>
    public long Revision { get; private set; }

    public void Changed() => Revision++;

    public void Close() => IsOpen = false;

    public void ThrowIfClosed()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("The window is closed; its graphics objects are gone.");
        }
    }

    public void ThrowIfWrongThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException("Graphics calls must be made on the thread that opened the window.");
        }
    }
}
