namespace Zavo.Engine.Ui;

/// <summary>An off-screen picture that the backend draws into (a video, for example) and a raw image can show.</summary>
public sealed class RenderTexture(int width, int height, string name = "RenderTexture") : Texture(name, width, height)
{
}
