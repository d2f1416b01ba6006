namespace Zavo.Engine.Desktop.Rendering;

/// <summary>An off-screen picture that drawing can go into and that can then be drawn like any texture.</summary>
public interface IRenderTarget : ITexture
{
}
