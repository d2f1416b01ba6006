using System.Diagnostics;
using Zavo.Engine.Diagnostics;

namespace Zavo.Shell.Voice;

/// <summary>One running capture from a sound device into a looping clip, on a thread of its own.</summary>
internal sealed unsafe class AlsaRecording : IDisposable
{
    private const int ChunkMilliseconds = 20;
    private const int WaitMilliseconds = 50;
    private const uint LatencyMicroseconds = 100_000;

    private readonly nint _pcm;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private volatile bool _ended;
    private int _position;

    private AlsaRecording(nint pcm, HotRecordingClip clip)
    {
        _pcm = pcm;
        Clip = clip;
        _thread = new Thread(Capture) { IsBackground = true, Name = "zavo-mikrofon " + clip.Name };
        _thread.Start();
    }

    /// <summary>The clip being written.</summary>
    public HotRecordingClip Clip { get; }

    /// <summary>The next sample the recording will write.</summary>
    public int Position => Volatile.Read(ref _position);

    /// <summary>False once stopped or once the device failed.</summary>
    public bool Running => !_stopping && !_ended;

    /// <summary>Opens <paramref name="device"/> for mono 16-bit capture at the clip's rate and starts recording.</summary>
    /// <exception cref="IOException">The device could not be opened or set up.</exception>
    public static AlsaRecording Start(string device, HotRecordingClip clip)
    {
        var opened = AlsaNative.PcmOpen(out var pcm, device, AlsaNative.StreamCapture, AlsaNative.ModeNonBlocking);
        if (opened < 0)
        {
            throw new IOException($"Mikrofon açılamadı: {device} ({AlsaNative.Describe(opened)})");
        }

        var set = AlsaNative.PcmSetParams(
            pcm, AlsaNative.FormatS16LittleEndian, AlsaNative.AccessReadWriteInterleaved, 1, (uint)clip.Frequency, 1, LatencyMicroseconds);
        if (set < 0)
        {
            _ = AlsaNative.PcmClose(pcm);
            throw new IOException($"Mikrofon ayarlanamadı: {device} ({AlsaNative.Describe(set)})");
        }

        return new AlsaRecording(pcm, clip);
    }

    /// <summary>Stops the thread and closes the device.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        _thread.Join();
        _ = AlsaNative.PcmClose(_pcm);
    }

    private void Capture()
    {
        var chunk = new short[Math.Max(1, Clip.Frequency * ChunkMilliseconds / 1000)];
        var clock = Stopwatch.StartNew();
        long captured = 0;
        var position = 0;
        while (!_stopping)
        {
            var ready = AlsaNative.PcmWait(_pcm, WaitMilliseconds);
            long read = ready;
            if (ready > 0)
            {
                fixed (short* data = chunk)
                {
                    read = AlsaNative.PcmReadInterleaved(_pcm, data, (nuint)chunk.Length);
                }
            }

            if (read == 0 || read == AlsaNative.TryAgain)
            {
                continue;
            }

            if (read < 0)
            {
                // An overrun is recoverable; anything else ends this recording.
                var recovered = AlsaNative.PcmRecover(_pcm, (int)read, 1);
                if (recovered < 0)
                {
                    Log.Warning("[RodUvizuvav] Mikrofon kaydı durdu: " + Clip.Name + " (" + AlsaNative.Describe(recovered) + ")");
                    _ended = true;
                    return;
                }

                continue;
            }

            position = Clip.Write(position, chunk.AsSpan(0, (int)read));
            Volatile.Write(ref _position, position);
            captured += read;

            // A device that never blocks (the null device) must not run ahead of real time.
            var ahead = (captured * 1000 / Clip.Frequency) - clock.ElapsedMilliseconds;
            if (ahead > ChunkMilliseconds)
            {
                Thread.Sleep((int)(ahead - ChunkMilliseconds));
            }
        }
    }
}
