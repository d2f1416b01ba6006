using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace Zavo.Shell.Crypto;

/// <summary>
/// Runs a tag over the slices of a ring buffer in the order they were posted, on the thread pool, while the posting
/// thread fills and decrypts the next slots; one work item for each run of posted slices, reused, so nothing is
/// allocated per slice.
/// </summary>
internal sealed class Mzg1TagWorker : IThreadPoolWorkItem
{
    private readonly object _sync = new();
    private readonly int _sliceBytes;
    private readonly int[] _lengths;
    private readonly Action<IThreadPoolWorkItem> _queue;
    private IncrementalHash? _hmac;
    private byte[]? _ring;
    private int _posted;
    private int _done;
    private bool _running;
    private Exception? _failure;

    /// <summary>A ring of <paramref name="slots"/> slices of <paramref name="sliceBytes"/>; the work item goes to <paramref name="queue"/>, the thread pool unless a test holds it back.</summary>
    public Mzg1TagWorker(int sliceBytes, int slots, Action<IThreadPoolWorkItem>? queue = null)
    {
        _sliceBytes = sliceBytes;
        _lengths = new int[slots];
        _queue = queue ?? (item => ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false));
    }

    /// <summary>The ring slot for the next slice, once the tag is done with the slice that used it last.</summary>
    /// <exception cref="Exception">The tag failed on an earlier slice; that failure is raised.</exception>
    public int NextSlot()
    {
        lock (_sync)
        {
            while (_posted - _done >= _lengths.Length && _failure is null)
            {
                Monitor.Wait(_sync);
            }

            ThrowIfFailed();
            return _posted % _lengths.Length;
        }
    }

    /// <summary>Queues the slice just read into the slot <see cref="NextSlot"/> gave for the tag.</summary>
    public void Post(IncrementalHash hmac, byte[] ring, int length)
    {
        lock (_sync)
        {
            _hmac = hmac;
            _ring = ring;
            _lengths[_posted % _lengths.Length] = length;
            _posted++;
            if (_running)
            {
                return;
            }

            _running = true;
        }

        _queue(this);
    }

    public void Execute()
    {
        while (true)
        {
            int slot;
            lock (_sync)
            {
                if (_done == _posted || _failure is not null)
                {
                    _running = false;
                    Monitor.PulseAll(_sync);
                    return;
                }

                slot = _done % _lengths.Length;
            }

            Exception? failure = null;
            try
            {
                _hmac!.AppendData(_ring!, slot * _sliceBytes, _lengths[slot]);
            }
            catch (Exception e)
            {
                failure = e;
            }

            lock (_sync)
            {
                _failure ??= failure;
                _done++;
                Monitor.PulseAll(_sync);
            }
        }
    }

    /// <summary>Waits until the tag has taken in every posted slice (or failed) and holds neither the hash nor the ring.</summary>
    public void WaitAll()
    {
        lock (_sync)
        {
            while (_running)
            {
                Monitor.Wait(_sync);
            }

            _hmac = null;
            _ring = null;
            _posted = _done = 0;
        }
    }

    /// <summary>Raises the failure of an earlier slice, with its own stack.</summary>
    public void ThrowIfFailed()
    {
        if (_failure is { } failure)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }
}
