using System.Globalization;

namespace Zavo.Shell.Voice;

/// <summary>
/// Offers a native voice session to gameplay code as a map from fixed operation names to
/// functions, so the hot assembly needs no binding type of its own.
/// </summary>
public static partial class HotSesNativeBinding
{
    /// <summary>The sample rate every session runs at.</summary>
    public const int SampleRate = 24000;

    /// <summary>The highest codec number the library knows.</summary>
    public const int MaxCodec = 2;

    /// <summary>The call-interface version this binding speaks.</summary>
    public const int NativeVersion = 1;

    /// <summary>Starts a native session with codec 0, 1 or 2 and returns its eleven operations.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="codec"/> is outside 0 to 2.</exception>
    /// <exception cref="InvalidOperationException">The library speaks another call interface or refused to start.</exception>
    public static IReadOnlyDictionary<string, Delegate> Create(int codec) => Create(codec, platformHelper: null);

    /// <summary>
    /// As <see cref="Create(int)"/>, first readying the platform side of the library with
    /// <paramref name="platformHelper"/> (a mobile build's helper that takes the current activity); none on the
    /// desktop, where there is no such side. A failure of the helper passes to the caller.
    /// </summary>
    public static IReadOnlyDictionary<string, Delegate> Create(int codec, IHotSesPlatformHelper? platformHelper)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(codec);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(codec, MaxCodec);

        platformHelper?.Initialize();
        if (Native.Surum() != NativeVersion)
        {
            throw new InvalidOperationException("RudaZed native ABI uyumsuz.");
        }

        var handle = Native.Baslat(SampleRate, codec);
        if (handle <= 0)
        {
            throw new InvalidOperationException("RudaZed native başlatma=" + handle.ToString(CultureInfo.InvariantCulture));
        }

        var session = new Session(handle);
        try
        {
            return BuildMap(session);
        }
        catch
        {
            // Nobody else holds the session yet, so a half-built map must not leave it running.
            session.Dispose();
            throw;
        }
    }

    private static OrderedDictionary<string, Delegate> BuildMap(Session session) =>
        new(11, StringComparer.Ordinal)
        {
            ["durum"] = new Func<int>(session.Status),
            ["konusuyor"] = new Func<int, bool>(session.Speaking),
            ["gonderim"] = new Action<bool>(session.Transmit),
            ["giden"] = new Func<byte[], byte[], int>(session.Outgoing),
            ["gelen"] = new Action<int, byte[], int, byte, byte>(session.Incoming),
            ["konusan"] = new Action<int, float, bool>(session.Speaker),
            ["birak"] = new Action<int>(session.Remove),
            ["cikis"] = new Action<float>(session.Output),
            ["mikrofon"] = new Action<float>(session.Microphone),
            ["sayac"] = new Func<string>(session.Counters),
            ["dispose"] = new Action(session.Dispose),
        };
}
