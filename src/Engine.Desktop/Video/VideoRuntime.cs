using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Zavo.Engine.Desktop.Video;

/// <summary>
/// The one video library instance of the process, made on first use. The machine's library is
/// only there under its versioned name (the unversioned one comes with development packages).
/// </summary>
internal static class VideoRuntime
{
    private const string LibraryName = "libvlc";
    private const string VersionedLibrary = "libvlc.so.5";

    private static readonly Lazy<LibVLC> Instance = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static LibVLC Library => Instance.Value;

    private static LibVLC Create()
    {
        if (OperatingSystem.IsLinux())
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (name, _, _) =>
                name == LibraryName && NativeLibrary.TryLoad(VersionedLibrary, out var handle) ? handle : IntPtr.Zero);
        }

        LibVLCSharp.Shared.Core.Initialize();

        // Pictures go to memory only: no sound, no window of the library's own, no title overlay.
        return new LibVLC("--no-audio", "--no-xlib", "--no-video-title-show", "--no-stats", "--quiet");
    }
}
