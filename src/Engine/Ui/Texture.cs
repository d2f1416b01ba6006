using Zavo.Engine.Resources;

namespace Zavo.Engine.Ui;

/// <summary>
/// A picture the UI and the world can draw. The engine knows only its size; the window backend
/// makes the picture on its graphics device the first time it draws it and attaches it here.
/// </summary>
public abstract class Texture : Asset
{
    protected Texture(string name, int width, int height)
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The backend's picture, once it made one; freed with the texture.</summary>
    public IDisposable? Device { get; private set; }

    /// <summary>Gives the texture the backend's picture of it; the texture frees it when destroyed.</summary>
    /// <exception cref="InvalidOperationException">The texture already has one.</exception>
    public void AttachDevice(IDisposable device)
    {
        ArgumentNullException.ThrowIfNull(device);
        ThrowIfReleased();
        if (Device != null)
        {
            throw new InvalidOperationException($"Texture '{Name}' already has a device picture.");
        }

        Device = device;
        OnDeviceAttached();
    }

    /// <summary>Frees the texture and its device picture; drawing it afterwards is refused.</summary>
    public void Destroy() => Release();

    /// <summary>Called once the device holds the picture, so a memory copy can go.</summary>
    protected virtual void OnDeviceAttached()
    {
    }

    protected override void OnReleased()
    {
        Device?.Dispose();
        Device = null;
    }
}
