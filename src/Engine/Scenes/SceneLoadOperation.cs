using Zavo.Engine.Async;

namespace Zavo.Engine.Scenes;

/// <summary>A scene load that finishes during a later frame with the loaded scene, or with <see cref="AsyncOperation.Failure"/>.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string path) => Path = path;

    /// <summary>The scene path as the bundle writes it.</summary>
    public string Path { get; }

    /// <summary>The loaded scene once done; none after a failure.</summary>
    public Scene? Scene { get; private set; }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Finish();
    }

    internal void Complete(Exception error) => Fail(error);
}
