using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zavo.Shell.Platform;

/// <summary>
/// Write-behind on Linux: a pool worker asks the kernel to start writing each finished range of the file
/// (sync_file_range) while the caller appends the next, so the device works alongside the writer.
/// </summary>
internal sealed partial class LinuxHotWriteBehind : IHotWriteBehind, IThreadPoolWorkItem
{
    /// <summary>Bytes gathered before a range is started: each range costs a system call and a trip to the pool.</summary>
    public const long RangeBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Ranges end on a multiple of this (at least a memory page): a page the writer is still filling is never under
    /// write-out, where a later write to it could have to wait for the device.
    /// </summary>
    public const long RangeAlignment = 65536;

    private const uint StartWrite = 2; // SYNC_FILE_RANGE_WRITE: start write-out without waiting for it
    private const int NotImplemented = 38; // ENOSYS

    private readonly FileStream _stream;
    private readonly Func<long, long, int> _startWrite;
    private readonly Lock _gate = new();

    // Reset while a range is in the kernel being started: the only thing a stop waits for.
    private readonly ManualResetEventSlim _idle = new(initialState: true);
    private long _written;
    private long _started;
    private bool _queued;
    private bool _stopped;
    private bool _disposed;
    private int _errno;

    public LinuxHotWriteBehind(FileStream stream)
        : this(stream, StartWriteOf(stream.SafeFileHandle))
    {
    }

    /// <summary>With <paramref name="startWrite"/> in place of the system call: (offset, count) to errno, 0 on success.</summary>
    internal LinuxHotWriteBehind(FileStream stream, Func<long, long, int> startWrite)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        _startWrite = startWrite;
    }

    public void Written(long length)
    {
        lock (_gate)
        {
            _written = length;
            if (_stopped || _queued || Pending < RangeBytes)
            {
                return;
            }

            _queued = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void FlushToDevice()
    {
        Stop();
        LocalHotStorage.Instance.FlushToDevice(_stream);

        // The flush above would normally report the same failure; a failed start is raised in any case.
        if (_errno != 0)
        {
            throw new IOException($"Dosya diske yazılamadı: {_stream.Name} (errno {_errno})");
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            Stop();
            _idle.Dispose();
            _disposed = true;
        }
    }

    // Starts every range gathered so far, one call at a time, until stopped or too little is left.
    public void Execute()
    {
        while (true)
        {
            long from;
            long count;
            lock (_gate)
            {
                from = _started;
                count = Pending;
                if (_stopped || count < RangeBytes)
                {
                    _queued = false;
                    return;
                }

                _idle.Reset();
            }

            var errno = _startWrite(from, count);
            lock (_gate)
            {
                _started = from + count;

                // After a failed start the final flush does the rest and reports the failure; a kernel without the
                // call is no failure, it only leaves all the work to the final flush.
                if (errno != 0)
                {
                    _stopped = true;
                    _errno = errno == NotImplemented ? 0 : errno;
                }

                // Last: a stop waiting for this call reads the failure as soon as it is let go.
                _idle.Set();
            }
        }
    }

    // Bytes written and not yet started, up to the last whole alignment unit; read under the gate.
    private long Pending => (_written & -RangeAlignment) - _started;

    // A queued range that has not begun never will; only one already in the kernel is waited for.
    private void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
        }

        _idle.Wait();
    }

    /// <summary>The system call on <paramref name="handle"/>: (offset, count) to errno, 0 on success.</summary>
    internal static Func<long, long, int> StartWriteOf(SafeFileHandle handle) => (offset, count) =>
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return SyncFileRange((int)handle.DangerousGetHandle(), offset, count, StartWrite) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    };

    [LibraryImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static partial int SyncFileRange(int fd, long offset, long count, uint flags);
}
