using System.Runtime.InteropServices;

namespace Zavo.Shell.Voice;

public static partial class HotSesNativeBinding
{
    /// <summary>
    /// The voice library's functions. The runtime binds each on its first call and keeps the
    /// address for the life of the process; a missing library or function fails at that call.
    /// </summary>
    internal static unsafe partial class Native
    {
        /// <summary>The library's name; the platform turns it into its shared-library file name.</summary>
        public const string Library = "rudazed";

        [LibraryImport(Library, EntryPoint = "zavo_ses_surum")]
        internal static partial int Surum();

        [LibraryImport(Library, EntryPoint = "zavo_ses_baslat")]
        internal static partial int Baslat(int hz, int codec);

        [LibraryImport(Library, EntryPoint = "zavo_ses_durdur")]
        internal static partial void Durdur(int handle);

        [LibraryImport(Library, EntryPoint = "zavo_ses_durum")]
        internal static partial int Durum(int handle);

        [LibraryImport(Library, EntryPoint = "zavo_ses_konusuyor")]
        internal static partial int Konusuyor(int handle, int entity);

        [LibraryImport(Library, EntryPoint = "zavo_ses_gonderim")]
        internal static partial void Gonderim(int handle, int enabled);

        [LibraryImport(Library, EntryPoint = "zavo_ses_giden")]
        internal static partial int Giden(int handle, byte* bytes, int capacity, byte* flags);

        [LibraryImport(Library, EntryPoint = "zavo_ses_gelen")]
        internal static partial void Gelen(int handle, int entity, byte* bytes, int length, byte codec, byte flags);

        [LibraryImport(Library, EntryPoint = "zavo_ses_konusan")]
        internal static partial void Konusan(int handle, int entity, float gain, int muted);

        [LibraryImport(Library, EntryPoint = "zavo_ses_konusan_birak")]
        internal static partial void KonusanBirak(int handle, int entity);

        [LibraryImport(Library, EntryPoint = "zavo_ses_cikis_kazanci")]
        internal static partial void CikisKazanci(int handle, float gain);

        [LibraryImport(Library, EntryPoint = "zavo_ses_mikrofon_kazanci")]
        internal static partial void MikrofonKazanci(int handle, float gain);

        [LibraryImport(Library, EntryPoint = "zavo_ses_sayac")]
        internal static partial int Sayac(int handle, byte* text, int capacity);
    }
}
