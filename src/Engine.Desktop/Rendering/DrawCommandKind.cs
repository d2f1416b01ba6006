namespace Zavo.Engine.Desktop.Rendering;

/// <summary>What a recorded drawing call does.</summary>
internal enum DrawCommandKind
{
    Clear,
    FillRectangle,
    Texture,
    TextBox,
    TextLine,
    BeginTarget,
    EndTarget,
    BeginCamera,
    EndCamera,
    BeginScissor,
    EndScissor,
}
