/*
 * Tests microphone capture through the sound library's "null" device, so no sound card is needed.
 * HotMikrofonIzni answers for permission and the device list, and AlsaMicrophone starts a
 * recording, reports its position and stops it, with the device name as the key. Tests that record
 * stop in a finally block, so a failed assertion does not leave a capture running.
 */
using System.Diagnostics;
using Zavo.Shell.Voice;

namespace Zavo.Shell.Tests.Voice;

public sealed class AlsaMicrophoneTests
{
    // The sound library's discard device: it captures silence on any machine, sound card or not.
    private const string NullDevice = "null";

    /// <summary>
    /// Upper bound for the wait on a wrap; a one-second clip needs far less, so only a stuck
    /// recording reaches it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void DesktopHasPermissionAndAnswersARequestAtOnce()
    {
        Assert.True(HotMikrofonIzni.IzinVar());
        Assert.True(HotMikrofonIzni.IzinIste().IsDone);
    }

    [Fact]
    public void ListsOnlyDevicesThatCanCapture()
    {
        var devices = HotMikrofonIzni.Cihazlar();
        Assert.Contains(NullDevice, devices);
        // A name listed twice would make the distinct count smaller than the length.
        Assert.Equal(devices.Length, devices.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void RecordsIntoALoopingClipAtRealTimeUntilStopped()
    {
        var microphone = new AlsaMicrophone();

        // Started before the recording, so a test thread descheduled under load can only overstate the time.
        var clock = Stopwatch.StartNew();
        // One second at 8000 Hz gives a clip of 8000 samples.
        var clip = microphone.KayitBaslat(NullDevice, 1, 8000);
        try
        {
            Assert.Equal((NullDevice, 8000, 8000), (clip.Name, clip.Samples, clip.Frequency));
            Assert.True(microphone.Kayitta(NullDevice));

            // The device never blocks; the position must still follow the clock and wrap at the end.
            var highest = 0;
            int position;
            // The position climbs until the clip wraps, so the first value below the previous one
            // ends the loop, for example 40 after 7960.
            while ((position = microphone.KayitKonumu(NullDevice)) >= highest)
            {
                Assert.InRange(position, 0, clip.Samples - 1);
                highest = position;
                Assert.True(clock.Elapsed < Patience, "the recording never wrapped");
                Thread.Sleep(5);
            }

            // A full lap takes 1000 ms; the 100 ms of slack allows for rounding and buffering. A
            // capture that ran as fast as the device delivers would wrap much sooner.
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(900), "the recording ran ahead of real time");
            var samples = new float[clip.Samples];
            clip.GetData(samples, position);
            Assert.All(samples, s => Assert.Equal(0f, s));
        }
        finally
        {
            microphone.KayitBitir(NullDevice);
        }

        Assert.False(microphone.Kayitta(NullDevice));
        Assert.Equal(0, microphone.KayitKonumu(NullDevice));
    }

    [Fact]
    public void StartingAgainReplacesTheRecording()
    {
        var microphone = new AlsaMicrophone();
        try
        {
            var first = microphone.KayitBaslat(NullDevice, 2, 16000);
            // Started without stopping the first recording, and with another length and rate, so
            // the position has to fit the new clip's 8000 samples and not the old 32000.
            var second = microphone.KayitBaslat(NullDevice, 1, 8000);
            Assert.NotSame(first, second);
            Assert.True(microphone.Kayitta(NullDevice));
            Assert.InRange(microphone.KayitKonumu(NullDevice), 0, second.Samples - 1);
        }
        finally
        {
            microphone.KayitBitir(NullDevice);
        }
    }

    /// <summary>
    /// Each row has one value just outside what is accepted: 0 or 601 seconds, 7999 or 48001 Hz.
    /// After the refusal no recording may be left registered.
    /// </summary>
    [Theory]
    [InlineData(NullDevice, 0, 8000)]
    [InlineData(NullDevice, 601, 8000)]
    [InlineData(NullDevice, 1, 7999)]
    [InlineData(NullDevice, 1, 48001)]
    public void RefusesClipsOutsideTheSupportedSizes(string device, int seconds, int frequency)
    {
        var microphone = new AlsaMicrophone();
        Assert.Throws<ArgumentOutOfRangeException>(() => microphone.KayitBaslat(device, seconds, frequency));
        Assert.False(microphone.Kayitta(device));
    }

    [Fact]
    public void RefusesDeviceStringsThatAreNotListedDevices()
    {
        // ALSA device strings can carry parameters, and its "file" plugin writes to the path it is
        // given. The random name ensures that a file found there later could only come from this
        // call.
        var target = Path.Combine(Path.GetTempPath(), "zavo-mikrofon-" + Guid.NewGuid().ToString("N"));
        var device = "file:'" + target + "',raw";
        var microphone = new AlsaMicrophone();

        var failure = Assert.Throws<ArgumentException>(() => microphone.KayitBaslat(device, 1, 8000));
        Assert.Equal("cihaz", failure.ParamName);
        Assert.False(microphone.Kayitta(device));
        // Shows that the string was refused before the sound library opened it, since opening
        // could have created the file.
        Assert.False(File.Exists(target));
    }
}
