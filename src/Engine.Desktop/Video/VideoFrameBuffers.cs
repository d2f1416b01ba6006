using System.Runtime.InteropServices;

namespace Zavo.Engine.Desktop.Video;

/// <summary>
/// Three RGBA frame buffers shared by the decoder thread and the main thread: the decoder fills
/// one and hands it over as the newest frame while the main thread uploads another, so the
/// decoder never writes into the picture being uploaded and a slow frame only skips pictures.
/// </summary>
internal sealed unsafe class VideoFrameBuffers : IDisposable
{
    private readonly Lock _gate = new();
    private byte* _writing;
    private byte* _ready;
    private byte* _showing;
    private bool _fresh;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames handed over by the decoder so far.</summary>
    public long FramesDecoded { get; private set; }

    /// <summary>Decoder thread: the picture size is known; buffers are made for it.</summary>
    public void Allocate(int width, int height)
    {
        lock (_gate)
        {
            Free();
            var bytes = (nuint)width * (nuint)height * 4;
            _writing = (byte*)NativeMemory.AllocZeroed(bytes);
            _ready = (byte*)NativeMemory.AllocZeroed(bytes);
            _showing = (byte*)NativeMemory.AllocZeroed(bytes);
            Width = width;
            Height = height;
            _fresh = false;
        }
    }

    /// <summary>Decoder thread: where the next picture is written.</summary>
    public IntPtr WriteBuffer
    {
        get
        {
            lock (_gate)
            {
                return (IntPtr)_writing;
            }
        }
    }

    /// <summary>Decoder thread: the written picture becomes the newest.</summary>
    public void Publish()
    {
        lock (_gate)
        {
            var written = _writing;
            _writing = _ready;
            _ready = written;
            _fresh = true;
            FramesDecoded++;
        }
    }

    /// <summary>Main thread: hands the newest picture to <paramref name="consume"/> when one arrived since the last call.</summary>
    public bool TakeNewest(Action<ReadOnlySpan<byte>, int, int> consume)
    {
        lock (_gate)
        {
            if (!_fresh)
            {
                return false;
            }

            var newest = _ready;
            _ready = _showing;
            _showing = newest;
            _fresh = false;
            consume(new ReadOnlySpan<byte>(_showing, Width * Height * 4), Width, Height);
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Free();
        }
    }

    private void Free()
    {
        NativeMemory.Free(_writing);
        NativeMemory.Free(_ready);
        NativeMemory.Free(_showing);
        _writing = _ready = _showing = null;
        Width = Height = 0;
    }
}
