using Zavo.Engine.Async;

namespace Zavo.Shell.Voice;

/// <summary>The microphone and its permission as one platform provides them.</summary>
public interface IHotMicrophone
{
    /// <summary>Whether the user has granted microphone use.</summary>
    bool IzinVar();

    /// <summary>Asks the user to authorise microphone use; done once the user has answered.</summary>
    AsyncOperation IzinIste();

    /// <summary>Names of the available recording devices.</summary>
    string[] Cihazlar();

    /// <summary>Starts recording from <paramref name="cihaz"/> into a looping clip of <paramref name="saniye"/> seconds.</summary>
    HotRecordingClip KayitBaslat(string cihaz, int saniye, int frekans);

    /// <summary>Whether <paramref name="cihaz"/> is recording.</summary>
    bool Kayitta(string cihaz);

    /// <summary>The current write position, in samples, inside the looping clip of <paramref name="cihaz"/>.</summary>
    int KayitKonumu(string cihaz);

    /// <summary>Stops recording on <paramref name="cihaz"/>.</summary>
    void KayitBitir(string cihaz);
}
