using Raylib_cs;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>An off-screen frame buffer with a colour texture.</summary>
internal sealed class RaylibRenderTarget(GraphicsContext context, RenderTexture2D target)
    : RaylibTexture(context, target.Texture, storedBottomUp: true), IRenderTarget
{
    public RenderTexture2D Target { get; } = target;

    protected override void Release() => Raylib.UnloadRenderTexture(Target);
}
