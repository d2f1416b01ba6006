using System.Reflection;
using System.Runtime.Loader;
using Zavo.Shell.Voice;

namespace Zavo.Shell.Tests.Voice;

/// <summary>
/// A fresh copy of the shell assembly whose native libraries all resolve to one file, with a
/// record of every library it asked for. Its binding state starts unbound, unlike the process's copy.
/// </summary>
internal sealed class IsolatedShell : AssemblyLoadContext, IDisposable
{
    private readonly string _nativePath;
    private readonly Assembly _shell;

    public IsolatedShell(string nativePath)
        : base("zavo-isolated-shell", isCollectible: true)
    {
        _nativePath = nativePath;
        _shell = LoadFromAssemblyPath(typeof(HotSesNativeBinding).Assembly.Location);
    }

    public List<string> NativeRequests { get; } = [];

    /// <summary>Calls the isolated copy's session creation and returns what it raised.</summary>
    public Exception CreateFailure(int codec)
    {
        var create = _shell.GetType(typeof(HotSesNativeBinding).FullName!, throwOnError: true)!
            .GetMethod(nameof(HotSesNativeBinding.Create), [typeof(int)])!;
        var invocation = Assert.Throws<TargetInvocationException>(() => create.Invoke(null, [codec]));
        return invocation.InnerException!;
    }

    public void Dispose() => Unload();

    protected override Assembly? Load(AssemblyName assemblyName) => null;

    protected override nint LoadUnmanagedDll(string unmanagedDllName)
    {
        NativeRequests.Add(unmanagedDllName);
        return LoadUnmanagedDllFromPath(_nativePath);
    }
}
