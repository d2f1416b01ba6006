using Zavo.Engine.Async;

namespace Zavo.Shell.Voice;

/// <summary>
/// The desktop microphone: devices and capture through the machine's sound library. A desktop
/// has no runtime permission, so permission is always granted and a request is answered at once.
/// Without the sound library the device list is empty.
/// </summary>
public sealed class AlsaMicrophone : IHotMicrophone
{
    /// <summary>Longest looping clip, in seconds.</summary>
    public const int MaxSeconds = 600;

    /// <summary>Lowest sample rate a recording may ask for.</summary>
    public const int MinFrequency = 8000;

    /// <summary>Highest sample rate a recording may ask for.</summary>
    public const int MaxFrequency = 48000;

    /// <summary>The device an empty or missing name records from.</summary>
    public const string DefaultDevice = "default";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, AlsaRecording> _recordings = new(StringComparer.Ordinal);

    public bool IzinVar() => true;

    public AsyncOperation IzinIste()
    {
        var request = new HotMicrophonePermissionRequest();
        request.Complete();
        return request;
    }

    public string[] Cihazlar()
    {
        try
        {
            return AlsaNative.CaptureDevices();
        }
        catch (DllNotFoundException)
        {
            return [];
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The clip length or rate is outside the supported range.</exception>
    /// <exception cref="ArgumentException"><paramref name="cihaz"/> is not one of <see cref="Cihazlar"/>.</exception>
    /// <exception cref="IOException">The device could not be opened.</exception>
    public HotRecordingClip KayitBaslat(string cihaz, int saniye, int frekans)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(saniye);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(saniye, MaxSeconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(frekans, MinFrequency);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frekans, MaxFrequency);
        var name = DeviceName(cihaz);

        // Device strings of the sound library can name plugins that write files, so only listed
        // devices are opened.
        if (name != DefaultDevice && !Cihazlar().Contains(name, StringComparer.Ordinal))
        {
            throw new ArgumentException("Kayıt cihazı bulunamadı: " + name, nameof(cihaz));
        }

        lock (_gate)
        {
            // Starting again on a recording device replaces its recording, as a fresh start would.
            Stop(name);
            var recording = AlsaRecording.Start(name, new HotRecordingClip(name, saniye * frekans, frekans));
            _recordings.Add(name, recording);
            return recording.Clip;
        }
    }

    public bool Kayitta(string cihaz)
    {
        lock (_gate)
        {
            return _recordings.TryGetValue(DeviceName(cihaz), out var recording) && recording.Running;
        }
    }

    public int KayitKonumu(string cihaz)
    {
        lock (_gate)
        {
            return _recordings.TryGetValue(DeviceName(cihaz), out var recording) ? recording.Position : 0;
        }
    }

    public void KayitBitir(string cihaz)
    {
        lock (_gate)
        {
            Stop(DeviceName(cihaz));
        }
    }

    private static string DeviceName(string cihaz) => string.IsNullOrEmpty(cihaz) ? DefaultDevice : cihaz;

    private void Stop(string device)
    {
        if (_recordings.Remove(device, out var recording))
        {
            recording.Dispose();
        }
    }
}
