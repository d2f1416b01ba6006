/*
 * Checks the worker that feeds ring slices into an HMAC, with its work items held back instead of
 * run on the thread pool. The worker is given _held.Enqueue as its scheduler, so nothing is hashed
 * until RunHeld executes the queue on the test's own thread. Slices follow one order: take a slot,
 * copy the bytes there, then post them.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Zavo.Shell.Crypto;

namespace Zavo.Shell.Tests.Crypto;

public sealed class Mzg1TagWorkerTests
{
    private const int Slice = 16;

    // Only ever a safety limit for a faulty worker, never a measure of speed.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly ConcurrentQueue<IThreadPoolWorkItem> _held = new();

    [Fact]
    public async Task AFullRingHandsOutNoSlotUntilTheTagHasReadTheOldestSlice()
    {
        var worker = new Mzg1TagWorker(Slice, slots: 2, _held.Enqueue);
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _key);
        var ring = new byte[2 * Slice];
        var slices = Enumerable.Range(0, 3).Select(_ => RandomNumberGenerator.GetBytes(Slice)).ToArray();

        Post(worker, hmac, ring, slices[0]);
        Post(worker, hmac, ring, slices[1]);
        // Both slots are still unread here, so NextSlot blocks; it runs on another thread because
        // only this one goes on to call RunHeld and free a slot.
        var third = Task.Run(worker.NextSlot);
        Assert.NotSame(third, await Task.WhenAny(third, Task.Delay(TimeSpan.FromMilliseconds(200))));

        RunHeld();
        var slot = await third.WaitAsync(Limit);
        // Slot 0 comes back, so the third slice overwrites bytes 0 to 15 of the ring; the digest
        // below matches only if the first slice was hashed before that.
        Assert.Equal(0, slot);
        slices[2].CopyTo(ring, slot * Slice);
        worker.Post(hmac, ring, Slice);
        RunHeld();
        worker.WaitAll();
        worker.ThrowIfFailed();

        byte[] all = [.. slices[0], .. slices[1], .. slices[2]];
        Assert.Equal(HMACSHA256.HashData(_key, all), hmac.GetHashAndReset());
    }

    [Fact]
    public void AFailingTagIsRaisedToTheNextSlotAndStillLetsTheWaitEnd()
    {
        var worker = new Mzg1TagWorker(Slice, slots: 2, _held.Enqueue);
        var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _key);
        // A disposed HMAC throws on use, which makes the held work fail when it runs.
        hmac.Dispose();
        var ring = new byte[2 * Slice];

        Post(worker, hmac, ring, new byte[Slice]);
        Post(worker, hmac, ring, new byte[Slice]);
        RunHeld();
        Assert.Throws<ObjectDisposedException>(() => worker.NextSlot());
        worker.WaitAll();
        Assert.Throws<ObjectDisposedException>(worker.ThrowIfFailed);
    }

    private static void Post(Mzg1TagWorker worker, IncrementalHash hmac, byte[] ring, byte[] slice)
    {
        slice.CopyTo(ring, worker.NextSlot() * Slice);
        worker.Post(hmac, ring, slice.Length);
    }

    private void RunHeld()
    {
        while (_held.TryDequeue(out var item))
        {
            item.Execute();
        }
    }
}
