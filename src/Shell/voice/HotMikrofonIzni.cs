using Zavo.Engine.Async;

namespace Zavo.Shell.Voice;

/// <summary>
/// Lets gameplay code ask for the microphone permission and record, without referencing the
/// platform's microphone and permission facilities itself. Every operation forwards to one call
/// of the platform's microphone; failures pass to the caller.
/// </summary>
public static class HotMikrofonIzni
{
    // The microphone is the build's platform's, fixed for the process; nothing swaps it at run time.
    private static readonly IHotMicrophone Microphone = new AlsaMicrophone();

    /// <summary>Whether the user has granted microphone use.</summary>
    public static bool IzinVar() => Microphone.IzinVar();

    /// <summary>Asks the user to authorise microphone use.</summary>
    public static AsyncOperation IzinIste() => Microphone.IzinIste();

    /// <summary>Names of the available recording devices.</summary>
    public static string[] Cihazlar() => Microphone.Cihazlar();

    /// <summary>Starts recording into a looping clip of <paramref name="saniye"/> seconds at <paramref name="frekans"/> samples per second.</summary>
    public static HotRecordingClip KayitBaslat(string cihaz, int saniye, int frekans) => Microphone.KayitBaslat(cihaz, saniye, frekans);

    /// <summary>Whether <paramref name="cihaz"/> is recording.</summary>
    public static bool Kayitta(string cihaz) => Microphone.Kayitta(cihaz);

    /// <summary>The current write position, in samples, inside the looping clip.</summary>
    public static int KayitKonumu(string cihaz) => Microphone.KayitKonumu(cihaz);

    /// <summary>Stops recording on <paramref name="cihaz"/>.</summary>
    public static void KayitBitir(string cihaz) => Microphone.KayitBitir(cihaz);
}
