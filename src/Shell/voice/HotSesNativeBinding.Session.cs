using System.Runtime.InteropServices;
using System.Text;

namespace Zavo.Shell.Voice;

public static partial class HotSesNativeBinding
{
    /// <summary>
    /// Owns one native session handle: each operation is one library call, and every operation is
    /// harmless once the session is stopped.
    /// </summary>
    /// <remarks>
    /// No locks: <see cref="Dispose"/> swaps the handle out atomically, so the library is stopped
    /// once; an operation that read the handle just before may still reach the library with it,
    /// which the library tolerates.
    /// </remarks>
    public sealed unsafe class Session : IDisposable
    {
        /// <summary>Longest incoming packet handed to the library.</summary>
        public const int MaxIncomingLength = 640;

        /// <summary>Characters of room for the counter report.</summary>
        public const int CounterCapacity = 2048;

        /// <summary>What <see cref="Counters"/> answers once stopped.</summary>
        public const string StoppedCounters = "native=kapalı";

        private int _handle;

        /// <summary>Takes ownership of a handle the library's start call returned.</summary>
        public Session(int handle)
        {
            _handle = handle;
        }

        /// <summary>The library's status number for the session; 0 once stopped.</summary>
        public int Status()
        {
            var handle = Volatile.Read(ref _handle);
            return handle <= 0 ? 0 : Native.Durum(handle);
        }

        /// <summary>Whether speaker <paramref name="entity"/> is talking; false once stopped.</summary>
        public bool Speaking(int entity)
        {
            var handle = Volatile.Read(ref _handle);
            return handle > 0 && Native.Konusuyor(handle, entity) != 0;
        }

        /// <summary>Switches sending of the local voice on or off.</summary>
        public void Transmit(bool enabled)
        {
            var handle = Volatile.Read(ref _handle);
            if (handle > 0)
            {
                Native.Gonderim(handle, enabled ? 1 : 0);
            }
        }

        /// <summary>
        /// Takes the next outgoing packet into <paramref name="bytes"/> and its flag byte into
        /// <paramref name="flags"/>[0]; returns its length, 0 or below when there is none.
        /// </summary>
        /// <exception cref="ArgumentException">Either array is missing or empty.</exception>
        public int Outgoing(byte[] bytes, byte[] flags)
        {
            if (bytes is null || bytes.Length == 0)
            {
                throw new ArgumentException("Çıkış tamponu boş.", nameof(bytes));
            }

            if (flags is null || flags.Length == 0)
            {
                throw new ArgumentException("Bayrak tamponu boş.", nameof(flags));
            }

            flags[0] = 0;
            var handle = Volatile.Read(ref _handle);
            if (handle <= 0)
            {
                return 0;
            }

            // A fresh zeroed buffer, so nothing the array held before reaches the library.
            var buffer = (byte*)NativeMemory.AllocZeroed((nuint)bytes.Length);
            try
            {
                byte flag = 0;
                var length = Native.Giden(handle, buffer, bytes.Length, &flag);
                new ReadOnlySpan<byte>(buffer, bytes.Length).CopyTo(bytes);
                flags[0] = length > 0 ? flag : (byte)0;
                return length;
            }
            finally
            {
                NativeMemory.Free(buffer);
            }
        }

        /// <summary>
        /// Hands a received packet from speaker <paramref name="entity"/> to the library; a packet
        /// that is missing, empty, over 640 bytes or longer than its array is dropped.
        /// </summary>
        public void Incoming(int entity, byte[] bytes, int length, byte codec, byte flags)
        {
            if (bytes is null || length <= 0 || length > MaxIncomingLength || bytes.Length < length)
            {
                return;
            }

            var handle = Volatile.Read(ref _handle);
            if (handle <= 0)
            {
                return;
            }

            fixed (byte* data = bytes)
            {
                Native.Gelen(handle, entity, data, length, codec, flags);
            }
        }

        /// <summary>Sets a speaker's playback gain and mute state.</summary>
        public void Speaker(int entity, float gain, bool muted)
        {
            var handle = Volatile.Read(ref _handle);
            if (handle > 0)
            {
                Native.Konusan(handle, entity, gain, muted ? 1 : 0);
            }
        }

        /// <summary>Forgets a speaker.</summary>
        public void Remove(int entity)
        {
            var handle = Volatile.Read(ref _handle);
            if (handle > 0)
            {
                Native.KonusanBirak(handle, entity);
            }
        }

        /// <summary>Sets the overall output gain.</summary>
        public void Output(float gain)
        {
            var handle = Volatile.Read(ref _handle);
            if (handle > 0)
            {
                Native.CikisKazanci(handle, gain);
            }
        }

        /// <summary>Sets the microphone gain.</summary>
        public void Microphone(float gain)
        {
            var handle = Volatile.Read(ref _handle);
            if (handle > 0)
            {
                Native.MikrofonKazanci(handle, gain);
            }
        }

        /// <summary>The library's counter report; "native=kapalı" once stopped.</summary>
        public string Counters()
        {
            var handle = Volatile.Read(ref _handle);
            if (handle <= 0)
            {
                return StoppedCounters;
            }

            Span<byte> text = stackalloc byte[CounterCapacity];
            text.Clear();
            fixed (byte* data = text)
            {
                _ = Native.Sayac(handle, data, CounterCapacity);
            }

            // Read no further than the buffer even if the library left no terminator.
            var end = text.IndexOf((byte)0);
            return Encoding.UTF8.GetString(end < 0 ? text : text[..end]);
        }

        /// <summary>Stops the native session; later calls do nothing.</summary>
        public void Dispose()
        {
            var handle = Interlocked.Exchange(ref _handle, 0);
            if (handle > 0)
            {
                Native.Durdur(handle);
            }
        }
    }
}
