namespace Zavo.Engine.Desktop.Rendering;

/// <summary>A texture whose pixels are replaced from memory, such as the frames of a video.</summary>
public interface IDynamicTexture : ITexture
{
    /// <summary>Replaces every pixel; <paramref name="rgba"/> holds width × height × 4 bytes, top row first.</summary>
    void Upload(ReadOnlySpan<byte> rgba);
}
