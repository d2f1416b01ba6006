/*
 * Binds the ALSA calls that capture needs and wraps two jobs: describing an error number and
 * listing capture devices. A capture runs as open, set parameters, then repeated wait and read,
 * with recover after a failed read and close at the end. Negative results are error numbers, which
 * Describe turns into text. Memory the library hands out by hint calls is released here, so
 * callers receive only managed strings.
 */
using System.Runtime.InteropServices;

namespace Zavo.Shell.Voice;

/// <summary>The few capture calls of the machine's sound library that the desktop microphone uses.</summary>
internal static unsafe partial class AlsaNative
{
    public const string Library = "libasound.so.2";
    public const int StreamCapture = 1;
    public const int ModeNonBlocking = 1;
    public const int FormatS16LittleEndian = 2;
    public const int AccessReadWriteInterleaved = 3;
    public const int TryAgain = -11; // -EAGAIN

    [LibraryImport(Library, EntryPoint = "snd_device_name_hint", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int DeviceNameHint(int card, string iface, out nint hints);

    [LibraryImport(Library, EntryPoint = "snd_device_name_get_hint", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint DeviceNameGetHint(nint hint, string id);

    [LibraryImport(Library, EntryPoint = "snd_device_name_free_hint")]
    internal static partial int DeviceNameFreeHint(nint hints);

    [LibraryImport(Library, EntryPoint = "snd_pcm_open", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int PcmOpen(out nint pcm, string name, int stream, int mode);

    [LibraryImport(Library, EntryPoint = "snd_pcm_set_params")]
    internal static partial int PcmSetParams(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    [LibraryImport(Library, EntryPoint = "snd_pcm_wait")]
    internal static partial int PcmWait(nint pcm, int timeoutMilliseconds);

    /// <summary>
    /// Returns frames read, or a negative error number, so the result must stay signed. The count
    /// is in frames, not bytes: in mono, 480 frames fill 480 shorts.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_pcm_readi")]
    internal static partial nint PcmReadInterleaved(nint pcm, short* buffer, nuint frames);

    [LibraryImport(Library, EntryPoint = "snd_pcm_recover")]
    internal static partial int PcmRecover(nint pcm, int error, int silent);

    [LibraryImport(Library, EntryPoint = "snd_pcm_close")]
    internal static partial int PcmClose(nint pcm);

    [LibraryImport(Library, EntryPoint = "snd_strerror")]
    internal static partial nint ErrorText(int error);

    [LibraryImport("libc", EntryPoint = "free")]
    internal static partial void Free(nint pointer);

    /// <summary>The library's text for an error number.</summary>
    public static string Describe(int error) => Marshal.PtrToStringUTF8(ErrorText(error)) ?? error.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The names of the devices that can capture: input-only ones and those that do both.</summary>
    public static string[] CaptureDevices()
    {
        // Card -1 asks for the devices of all cards. A failed query gives an empty list, not an
        // exception.
        if (DeviceNameHint(-1, "pcm", out var hints) < 0 || hints == 0)
        {
            return [];
        }

        try
        {
            var names = new List<string>();
            // The hint array has no count; a null pointer marks its end.
            for (var entry = (nint*)hints; *entry != 0; entry++)
            {
                var name = TakeHint(*entry, "NAME");
                var direction = TakeHint(*entry, "IOID");
                // ALSA gives no IOID for a device that works both ways, so null is accepted and
                // "Output" is skipped.
                if (name is not null && (direction is null || direction == "Input"))
                {
                    names.Add(name);
                }
            }

            return [.. names];
        }
        finally
        {
            _ = DeviceNameFreeHint(hints);
        }
    }

    private static string? TakeHint(nint hint, string id)
    {
        var text = DeviceNameGetHint(hint, id);
        if (text == 0)
        {
            return null;
        }

        // The library allocates this text for the caller, so it is freed with the C library's
        // free, after PtrToStringUTF8 has copied it.
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            Free(text);
        }
    }
}
