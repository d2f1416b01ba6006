/*
 * Passes a frame's update, then its drawing, to delegates; a headless DesktopHost calls only
 * Update.
 */
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Engine.Desktop.Hosting;

/// <summary>A frame handler made of two callbacks.</summary>
public sealed class DelegateFrameHandler(Action<FrameTime> update, Action<IRenderer>? draw = null) : IFrameHandler
{
    private readonly Action<FrameTime> _update = update ?? throw new ArgumentNullException(nameof(update));

    public void Update(FrameTime time) => _update(time);

    /// <summary>
    /// Without a draw callback the frame stays black, as DesktopHost cleared it.
    /// </summary>
    public void Draw(IRenderer renderer) => draw?.Invoke(renderer);
}
