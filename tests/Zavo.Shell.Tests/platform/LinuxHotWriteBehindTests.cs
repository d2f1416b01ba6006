/*
 * Tests LinuxHotWriteBehind, which starts writing to the device in the background as Written
 * reports the length so far, and is ended by FlushToDevice or Dispose. Most tests pass a callback
 * in place of the system call, to record ranges, hold the call open or return an errno; the file
 * stays empty there, as only the reported lengths count. The callback runs on another thread than
 * the test, hence the semaphore, events and interlocked counters. The last test makes the real
 * call through StartWriteOf.
 */
using System.Collections.Concurrent;
using System.IO.Pipes;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Platform;

public sealed class LinuxHotWriteBehindTests : IDisposable
{
    private const long Range = LinuxHotWriteBehind.RangeBytes;

    // Only ever a safety limit for a faulty write-behind, never a measure of speed.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-write-behind-").FullName;
    private readonly FileStream _file;

    public LinuxHotWriteBehindTests() => _file = new FileStream(Path.Combine(_dir, "out"), FileMode.CreateNew, FileAccess.Write);

    public void Dispose()
    {
        _file.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void StartsWhatWasWrittenInWholeAlignedRangesAndNothingAfterTheFlush()
    {
        var ranges = new ConcurrentQueue<(long Offset, long Count)>();
        using var started = new SemaphoreSlim(0);
        using var behind = new LinuxHotWriteBehind(_file, (offset, count) =>
        {
            ranges.Enqueue((offset, count));
            started.Release();
            return 0;
        });

        // Lengths as the decryptor reports them: a block short of each MiB, so never on an alignment boundary.
        long written = 0;
        // The reports end at 24 × (1 MiB − 16) = 25,165,440 bytes, 384 short of 24 MiB.
        for (var i = 0; i < 24; i++)
        {
            written += (1024 * 1024) - 16;
            behind.Written(written);
        }

        // Without this wait the flush could come before any start. How the bytes are split into
        // ranges depends on timing, so the checks below test rules, not an exact list.
        Assert.True(started.Wait(Limit));
        behind.FlushToDevice();
        var atFlush = ranges.ToArray();
        // Reports four more ranges' worth after the flush, which must start nothing. Disposing
        // before the comparison makes sure no callback is still to come.
        behind.Written(written + (4 * Range));
        behind.Dispose();

        Assert.Equal(atFlush, ranges.ToArray());
        // Ranges must join without gap or overlap, from offset 0.
        long next = 0;
        foreach (var (offset, count) in atFlush)
        {
            Assert.Equal(next, offset);
            Assert.True(count >= Range);
            next = offset + count;
            Assert.Equal(0, next % LinuxHotWriteBehind.RangeAlignment);
        }

        // Nothing beyond the reported length may be started, and at least one full range must have
        // been.
        Assert.InRange(next, Range, written);
    }

    [Fact]
    public async Task WritesNeverWaitForAStartInTheKernelButStoppingDoes()
    {
        using var inCall = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var calls = 0;
        var returned = false;
        var behind = new LinuxHotWriteBehind(_file, (_, _) =>
        {
            Interlocked.Increment(ref calls);
            inCall.Set();
            release.Wait(Limit);
            Volatile.Write(ref returned, true);
            return 0;
        });

        behind.Written(Range);
        Assert.True(inCall.Wait(Limit));
        // The first call is still held open here. If Written waited for it, this loop would last
        // until the callback gave up, and the check of "returned" below would fail.
        for (var i = 2; i < 6; i++)
        {
            behind.Written(i * Range);
        }

        Assert.False(Volatile.Read(ref returned));

        // Disposal must outlast the call, and what was written meanwhile is not started after it.
        var stopping = Task.Run(() =>
        {
            behind.Dispose();
            return Volatile.Read(ref returned);
        });
        // The delay gives a Dispose that does not wait time to show itself. A slow machine cannot
        // fail this check, since the delay then simply finishes first.
        Assert.NotSame(stopping, await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromMilliseconds(200))));
        release.Set();
        Assert.True(await stopping.WaitAsync(Limit));
        Assert.Equal(1, Volatile.Read(ref calls));
    }

    [Theory]
    [InlineData(5, true)] // EIO
    [InlineData(28, true)] // ENOSPC
    [InlineData(38, false)] // ENOSYS: a kernel without the call leaves everything to the flush
    public void AFailedStartStopsTheWriteBehindAndTheFlushRaisesIt(int errno, bool raised)
    {
        var calls = 0;
        using var called = new ManualResetEventSlim();
        using var behind = new LinuxHotWriteBehind(_file, (_, _) =>
        {
            Interlocked.Increment(ref calls);
            called.Set();
            return errno;
        });

        behind.Written(Range);
        Assert.True(called.Wait(Limit));
        // Enough for further starts, but after an error none may follow, so the count stays at 1
        // even when the errno is not raised.
        behind.Written(3 * Range);
        if (raised)
        {
            // The background thread cannot throw to the writer, so the error has to surface at the
            // flush.
            Assert.Contains($"(errno {errno})", Assert.Throws<IOException>(behind.FlushToDevice).Message);
        }
        else
        {
            behind.FlushToDevice();
        }

        Assert.Equal(1, Volatile.Read(ref calls));
    }

    [Fact]
    public void TheSystemCallStartsARealFileAndRefusesAPipe()
    {
        _file.Write(new byte[2 * LinuxHotWriteBehind.RangeAlignment]);
        Assert.Equal(0, LinuxHotWriteBehind.StartWriteOf(_file.SafeFileHandle)(0, 2 * LinuxHotWriteBehind.RangeAlignment));

        using var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        // The pipe keeps ownership; with ownsHandle true the same descriptor would be closed
        // twice.
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(pipe.SafePipeHandle.DangerousGetHandle(), ownsHandle: false);
        // The error comes back as a return value, not an exception, just as the callbacks above
        // return theirs.
        Assert.Equal(29, LinuxHotWriteBehind.StartWriteOf(handle)(0, 4096)); // ESPIPE
    }
}
