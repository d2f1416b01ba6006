namespace Zavo.Engine.Desktop.Rendering;

/// <summary>A picture on the graphics device that the renderer can draw; disposing frees it.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }

    int Height { get; }
}
