/*
 * Exercises the native voice binding through the delegate map that Create returns, and through the
 * Native calls where a test needs a raw handle. Audio tests start two sessions in this process,
 * carry packets between them with Relay and judge the outcome by flags, Speaking and the
 * receiver's counter report. Tests about loading use IsolatedShell, whose copy of the binding has
 * not loaded a library yet. Sessions take slots in a table shared by the process, so a test must
 * stop what it starts, or later tests find fewer slots.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Zavo.Shell.Voice;
using Native = Zavo.Shell.Voice.HotSesNativeBinding.Native;

namespace Zavo.Shell.Tests.Voice;

[Collection(RudazedCollection.Name)]
public sealed class HotSesNativeBindingTests
{
    /// <summary>
    /// Speaker id that relayed packets are filed under; Entity + 1 serves as a speaker that never
    /// sent anything.
    /// </summary>
    private const int Entity = 7;
    /// <summary>
    /// Status answered for a stopped handle; a disposed session gives the same 0.
    /// </summary>
    private const int NotRunning = 0;
    private const int Ready = 1;
    private const int Sending = 2;
    private const byte SpeechFlag = 0x01;

    /// <summary>
    /// Upper bound for polling loops and thread joins. They end as soon as their condition holds,
    /// so a passing run rarely gets near it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void MapOffersTheElevenOperationsInOrderWithTheirShapes()
    {
        var map = HotSesNativeBinding.Create(0);
        var voice = new VoiceMap(map);
        try
        {
            // Sequence equality also checks the order, so an added, renamed or moved key fails
            // here.
            Assert.Equal(
                ["durum", "konusuyor", "gonderim", "giden", "gelen", "konusan", "birak", "cikis", "mikrofon", "sayac", "dispose"],
                map.Keys);
            Type[] shapes =
            [
                typeof(Func<int>), typeof(Func<int, bool>), typeof(Action<bool>), typeof(Func<byte[], byte[], int>),
                typeof(Action<int, byte[], int, byte, byte>), typeof(Action<int, float, bool>), typeof(Action<int>),
                typeof(Action<float>), typeof(Action<float>), typeof(Func<string>), typeof(Action),
            ];
            // Compares exact delegate types, because callers cast each entry to one of these
            // shapes and a different shape would fail at the cast.
            Assert.Equal(shapes, map.Values.Select(d => d.GetType()));
            Assert.False(map.ContainsKey("Durum"));

            Assert.Equal(Ready, voice.Status());
            voice.Transmit(true);
            Assert.Equal(Sending, voice.Status());
            // The space after durum=2 ends the value, so 20 would not match; whatever the report
            // holds after it is left open.
            Assert.StartsWith("surum=1 kodek=pcm16 hz=24000 durum=2 ", voice.Counters(), StringComparison.Ordinal);
        }
        finally
        {
            voice.Dispose();
        }
    }

    /// <summary>
    /// -1 and 3 lie just outside 0 to 2, the codecs other tests start sessions with.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void RefusesUnknownCodecBeforeTouchingHelperOrLibrary(int codec)
    {
        // An isolated copy is needed because the process's own copy may have loaded the library in
        // an earlier test, and then an empty request list would prove nothing.
        using (var isolated = new IsolatedShell(LibraryBeside("librudazed.so")))
        {
            var failure = Assert.IsType<ArgumentOutOfRangeException>(isolated.CreateFailure(codec));
            Assert.Equal("codec", failure.ParamName);
            Assert.Empty(isolated.NativeRequests);
        }

        var helper = new CountingHelper();
        Assert.Throws<ArgumentOutOfRangeException>(() => HotSesNativeBinding.Create(codec, helper));
        Assert.Equal(0, helper.Calls);
        // A valid codec brings the count to 1, which shows that the 0 above comes from the refusal
        // and not from a helper that is never called.
        new VoiceMap(HotSesNativeBinding.Create(1, helper)).Dispose();
        Assert.Equal(1, helper.Calls);
    }

    [Fact]
    public void HelperFailurePassesToTheCallerAndNoSessionStarts()
    {
        // Counting free slots before and after catches a session that was started and left behind
        // when the helper threw.
        var before = FreeSlots();
        var failure = Assert.Throws<InvalidOperationException>(
            () => HotSesNativeBinding.Create(2, new CountingHelper { Failure = new InvalidOperationException("yardımcı yok") }));
        Assert.Equal("yardımcı yok", failure.Message);
        Assert.Equal(before, FreeSlots());
    }

    [Fact]
    public void RefusesLibraryOfAnotherCallInterfaceWithoutStartingASession()
    {
        var path = LibraryBeside("librudazed_surum2.so");
        using (var isolated = new IsolatedShell(path))
        {
            var failure = Assert.IsType<InvalidOperationException>(isolated.CreateFailure(0));
            Assert.Equal("RudaZed native ABI uyumsuz.", failure.Message);
            // A single request shows that the library was loaded and then turned down for its
            // version, with no second attempt.
            Assert.Equal(["rudazed"], isolated.NativeRequests);
        }

        // The first session that library ever starts gets the first handle: Create started none.
        var library = NativeLibrary.Load(path);
        // Delegates are bound to the exports of this very file, since the Native calls go to the
        // library that the process's own binding uses.
        var start = Marshal.GetDelegateForFunctionPointer<StartFunction>(
            NativeLibrary.GetExport(library, "zavo_ses_baslat"));
        var stop = Marshal.GetDelegateForFunctionPointer<StopFunction>(
            NativeLibrary.GetExport(library, "zavo_ses_durdur"));
        var handle = start(HotSesNativeBinding.SampleRate, 0);
        // Stops the session before the assertion, so a wrong handle does not leave it running.
        stop(handle);
        Assert.Equal(32, handle);
    }

    [Fact]
    public void StartRefusalCarriesTheLibraryErrorCode()
    {
        var held = new List<int>();
        try
        {
            int handle;
            while ((handle = Native.Baslat(HotSesNativeBinding.SampleRate, 0)) > 0)
            {
                // The handle is stored before the limit is checked, so if a 65th session starts,
                // the assertion fails but the finally block still stops all 65.
                held.Add(handle);
                Assert.True(held.Count <= 64, "the session table never filled");
            }

            // With the table full the start call returns -3, and Create must carry that same
            // number in its message.
            Assert.Equal(-3, handle);
            var failure = Assert.Throws<InvalidOperationException>(() => HotSesNativeBinding.Create(0));
            Assert.Equal("RudaZed native başlatma=-3", failure.Message);
        }
        finally
        {
            // Gives every slot back; otherwise later tests in this process could not start a
            // session.
            held.ForEach(Native.Durdur);
        }

        // Creating a session again shows that the refusal ended once slots were free.
        new VoiceMap(HotSesNativeBinding.Create(0)).Dispose();
    }

    [Fact]
    public void DisposedSessionAnswersNeutrallyAndStopsTheLibraryOnce()
    {
        var voice = new VoiceMap(HotSesNativeBinding.Create(2));
        voice.Transmit(true);
        voice.Dispose();

        Assert.Equal(0, voice.Status());
        Assert.False(voice.Speaking(Entity));
        // Starts at 9 so that the 0 expected afterwards proves the closed session wrote the flag.
        var flags = new byte[] { 9 };
        Assert.Equal(0, voice.Outgoing(new byte[640], flags));
        Assert.Equal(0, flags[0]);
        Assert.Equal("native=kapalı", voice.Counters());
        // These calls return nothing, so the check is that none of them throws, the second Dispose
        // included.
        voice.Transmit(true);
        voice.Incoming(Entity, new byte[10], 10, 0, 0);
        voice.Speaker(Entity, 1f, false);
        voice.Remove(Entity);
        voice.Output(1f);
        voice.Microphone(1f);
        voice.Dispose();
        Assert.Equal("native=kapalı", voice.Counters());

        // Building the session around a known handle lets the test ask the library about that
        // handle after the session is disposed.
        var handle = Native.Baslat(HotSesNativeBinding.SampleRate, 0);
        var session = new HotSesNativeBinding.Session(handle);
        Assert.Equal(Ready, session.Status());
        session.Dispose();
        Assert.Equal(NotRunning, Native.Durum(handle));
        session.Dispose();
    }

    /// <summary>
    /// A length of -1 stands for a null array. The row with both arrays empty expects "bytes", so
    /// that argument is checked first, and the stopped rows show that arguments are checked even on
    /// a closed session.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, "bytes", "Çıkış tamponu boş.")]
    [InlineData(false, -1, 1, "bytes", "Çıkış tamponu boş.")]
    [InlineData(false, 640, 0, "flags", "Bayrak tamponu boş.")]
    [InlineData(true, 640, -1, "flags", "Bayrak tamponu boş.")]
    [InlineData(true, 0, 0, "bytes", "Çıkış tamponu boş.")]
    public void OutgoingRefusesMissingOrEmptyArraysWhetherRunningOrNot(bool stopped, int bytesLength, int flagsLength, string parameter, string message)
    {
        var voice = new VoiceMap(HotSesNativeBinding.Create(0));
        try
        {
            if (stopped)
            {
                voice.Dispose();
            }

            var bytes = bytesLength < 0 ? null! : new byte[bytesLength];
            var flags = flagsLength < 0 ? null! : new byte[flagsLength];
            var failure = Assert.Throws<ArgumentException>(() => voice.Outgoing(bytes, flags));
            Assert.Equal(parameter, failure.ParamName);
            // Only the start is compared because ArgumentException appends the parameter name to
            // its message.
            Assert.StartsWith(message, failure.Message, StringComparison.Ordinal);
        }
        finally
        {
            voice.Dispose();
        }
    }

    /// <summary>
    /// The rows are a length over the 640 limit, a length beyond its array (101 of 100), zero,
    /// negative, and a null array.
    /// </summary>
    [Theory]
    [InlineData(641, 641)]
    [InlineData(100, 101)]
    [InlineData(10, 0)]
    [InlineData(10, -5)]
    [InlineData(-1, 10)]
    public void MalformedIncomingPacketsNeverReachTheLibrary(int arrayLength, int length)
    {
        var voice = new VoiceMap(HotSesNativeBinding.Create(0));
        try
        {
            var bytes = arrayLength < 0 ? null! : new byte[arrayLength];
            voice.Incoming(Entity, bytes, length, 0, 0);

            // The library counts every packet it is handed, good or bad, and remembers its sender.
            Assert.Equal(0, voice.Counter("gelen"));
            Assert.Equal(0, voice.Counter("bozuk"));
            Assert.Equal(0, voice.Counter("konusan"));

            // A 700-byte array with length 640 is accepted, so the limit applies to the length and
            // not the array. The count moving to 1 also gives the zeros above their meaning.
            voice.Incoming(Entity, new byte[700], 640, 0, 0);
            Assert.Equal(1, voice.Counter("gelen"));
        }
        finally
        {
            voice.Dispose();
        }
    }

    [Fact]
    public void AnOutgoingPacketOverwritesTheWholeArraySoNothingStaleIsLeftBehindIt()
    {
        var voice = new VoiceMap(HotSesNativeBinding.Create(0));
        try
        {
            voice.Transmit(true);
            var packet = new byte[4096];
            var flags = new byte[1];
            var n = 0;
            var clock = Stopwatch.StartNew();
            while (n <= 0 && clock.Elapsed < Patience)
            {
                // Refilled before each attempt, so any byte the call leaves alone stays 0xAA and
                // fails the zero check below.
                Array.Fill(packet, (byte)0xAA);
                n = voice.Outgoing(packet, flags);
                Thread.Sleep(n > 0 ? 0 : 2);
            }

            // The upper bound guarantees at least one byte after the packet, since Assert.All
            // passes on an empty range. A timeout leaves n at 0 or less and fails here too.
            Assert.InRange(n, 1, packet.Length - 1);
            Assert.All(packet[n..], b => Assert.Equal(0, b));
        }
        finally
        {
            voice.Dispose();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PacketsSentByOneSessionAreSpeechInAnother(int codec)
    {
        var sender = new VoiceMap(HotSesNativeBinding.Create(codec));
        var receiver = new VoiceMap(HotSesNativeBinding.Create(codec));
        try
        {
            // Before Transmit is switched on there is nothing to send, so the answer is 0.
            Assert.Equal(0, sender.Outgoing(new byte[640], new byte[1]));
            sender.Transmit(true);
            var flags = Relay(sender, receiver, codec, 30);

            Assert.Equal(SpeechFlag, flags & SpeechFlag);
            Assert.True(receiver.Speaking(Entity));
            Assert.False(receiver.Speaking(Entity + 1));
            Assert.Equal(0, receiver.Counter("bozuk"));
            Assert.Equal(sender.Counter("giden"), receiver.Counter("gelen"));
        }
        finally
        {
            sender.Dispose();
            receiver.Dispose();
        }
    }

    [Fact]
    public void SilencedMicrophoneSendsNoSpeech()
    {
        var sender = new VoiceMap(HotSesNativeBinding.Create(2));
        var receiver = new VoiceMap(HotSesNativeBinding.Create(2));
        try
        {
            sender.Microphone(0f);
            sender.Transmit(true);
            Assert.Equal(0, Relay(sender, receiver, 2, 30) & SpeechFlag);
            Assert.False(receiver.Speaking(Entity));
            // All 30 packets arrived, so the missing speech flag comes from the zero gain and not
            // from a relay that timed out.
            Assert.Equal(30, receiver.Counter("gelen"));
        }
        finally
        {
            sender.Dispose();
            receiver.Dispose();
        }
    }

    /// <summary>
    /// The last value is true only for the row with full gains and no mute; a NaN gain must end up
    /// inaudible.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, true)]
    [InlineData(1f, true, 1f, false)]
    [InlineData(0f, false, 1f, false)]
    [InlineData(1f, false, 0f, false)]
    [InlineData(float.NaN, false, 1f, false)]
    public void SpeakersAreMixedWithTheirGainAndMute(float gain, bool muted, float output, bool audible)
    {
        var sender = new VoiceMap(HotSesNativeBinding.Create(1));
        var receiver = new VoiceMap(HotSesNativeBinding.Create(1));
        try
        {
            // Set before the speaker's first packet, so the gain and mute have to be kept for a
            // speaker not yet heard.
            receiver.Speaker(Entity, gain, muted);
            receiver.Output(output);
            sender.Transmit(true);
            Relay(sender, receiver, 1, 20);
            // 24000 * 300 / 1000 is 7200 samples, 300 ms at 24000 Hz. Without this wait the
            // inaudible rows could pass just because nothing had been mixed yet.
            WaitUntil(() => receiver.Counter("karisan") >= 24000 * 300 / 1000);

            // A muted speaker is still heard talking; only the mix leaves it out.
            Assert.True(receiver.Speaking(Entity));
            Assert.Equal(audible, receiver.Counter("tepe") > 1000);

            receiver.Remove(Entity);
            Assert.Equal(0, receiver.Counter("konusan"));
            Assert.False(receiver.Speaking(Entity));
        }
        finally
        {
            sender.Dispose();
            receiver.Dispose();
        }
    }

    [Fact]
    public void OperationsRacingDisposeNeverCrash()
    {
        const int Workers = 6;
        for (var round = 0; round < 60; round++)
        {
            var voice = new VoiceMap(HotSesNativeBinding.Create(round % 3));
            voice.Transmit(true);
            var done = 0;
            var failures = new ConcurrentQueue<Exception>();
            // Eight participants, six workers and two disposers, are released together so the
            // calls really overlap.
            using var go = new Barrier(Workers + 2);
            var threads = Enumerable.Range(0, Workers)
                .Select(worker => new Thread(() => Guard(failures, () =>
                {
                    go.SignalAndWait();
                    var packet = new byte[640];
                    var flags = new byte[1];
                    while (Volatile.Read(ref done) == 0)
                    {
                        var n = voice.Outgoing(packet, flags);
                        // Outgoing can return 0, and a length of 0 would be dropped before the
                        // library; at least 1 keeps this call in the race.
                        voice.Incoming(worker, packet, Math.Max(n, 1), (byte)(round % 3), flags[0]);
                        voice.Speaker(worker, 0.5f, worker % 2 == 0);
                        _ = voice.Speaking(worker);
                        _ = voice.Status();
                        _ = voice.Counters();
                        voice.Output(1f);
                        voice.Microphone(1f);
                        voice.Remove(worker);
                    }
                })))
                .Concat(Enumerable.Range(0, 2).Select(disposer => new Thread(() => Guard(failures, () =>
                {
                    go.SignalAndWait();
                    // Waits 0 to 3 ms depending on the round, which moves the dispose to different
                    // points in the workers' loop. Both disposers wait equally, so they also race
                    // each other.
                    Thread.Sleep(round % 4);
                    voice.Dispose();
                    // Leaves the workers about a millisecond of calls on the closed session before
                    // they are told to stop.
                    Thread.Sleep(1);
                    Volatile.Write(ref done, 1);
                }))))
                .ToList();
            threads.ForEach(t => t.Start());
            Assert.All(threads, t => Assert.True(t.Join(Patience), "a call hung after dispose"));

            Assert.Empty(failures);
            Assert.Equal(0, voice.Status());
            Assert.Equal("native=kapalı", voice.Counters());
        }
    }

    /// <summary>
    /// The runtime does not check this declaration against the export, so parameter order, sizes
    /// and calling convention must match the library.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int StartFunction(int hz, int codec);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void StopFunction(int handle);

    private static string LibraryBeside(string fileName) => Path.Combine(AppContext.BaseDirectory, fileName);

    /// <summary>Starts sessions until the table is full, stops them again, and says how many fitted.</summary>
    private static int FreeSlots()
    {
        var held = new List<int>();
        int handle;
        while ((handle = Native.Baslat(HotSesNativeBinding.SampleRate, 0)) > 0)
        {
            held.Add(handle);
        }

        held.ForEach(Native.Durdur);
        return held.Count;
    }

    /// <summary>Hands the sender's next <paramref name="packets"/> packets to the receiver; the flag bits seen.</summary>
    private static int Relay(VoiceMap sender, VoiceMap receiver, int codec, int packets)
    {
        var packet = new byte[640];
        var flags = new byte[1];
        var seen = 0;
        var relayed = 0;
        var clock = Stopwatch.StartNew();
        // Running out of time is not reported here: the flags seen so far are returned, so a
        // caller that needs every packet must check the receiver's counters.
        while (relayed < packets && clock.Elapsed < Patience)
        {
            var n = sender.Outgoing(packet, flags);
            if (n <= 0)
            {
                Thread.Sleep(2);
                continue;
            }

            // Collects bits over all packets: flags 0, 1, 0 give 1, so one speech packet is
            // enough.
            seen |= flags[0];
            receiver.Incoming(Entity, packet, n, (byte)codec, flags[0]);
            relayed++;
        }

        return seen;
    }

    private static void WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "the condition never came true");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// An exception that escapes a thread would end the test process, so it is queued here and
    /// asserted on after the joins.
    /// </summary>
    private static void Guard(ConcurrentQueue<Exception> failures, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            failures.Enqueue(e);
        }
    }

    private sealed class CountingHelper : IHotSesPlatformHelper
    {
        public int Calls { get; private set; }

        public Exception? Failure { get; init; }

        public void Initialize()
        {
            // Counted before the throw, so a failing call is included.
            Calls++;
            if (Failure is not null)
            {
                throw Failure;
            }
        }
    }
}
