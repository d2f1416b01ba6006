using Zavo.Engine.Async;

namespace Zavo.Engine.Bundles;

/// <summary>An asynchronous bundle open: done with the open <see cref="Bundle"/>, or with none and <see cref="AsyncOperation.Failure"/>.</summary>
public sealed class BundleOpenOperation : AsyncOperation
{
    internal BundleOpenOperation(string path) => Path = path;

    /// <summary>Absolute path of the bundle file.</summary>
    public string Path { get; }

    public Bundle? Bundle { get; private set; }

    internal void Complete(Bundle bundle)
    {
        Bundle = bundle;
        Finish();
    }

    internal void Complete(Exception error) => Fail(error);
}
