using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Engine.Desktop.Hosting;

/// <summary>What the host runs each frame: the engine's frame, then (with a window) its drawing.</summary>
public interface IFrameHandler
{
    /// <summary>Advances the engine by one frame.</summary>
    void Update(FrameTime time);

    /// <summary>Draws the frame; not called in headless mode.</summary>
    void Draw(IRenderer renderer);
}
