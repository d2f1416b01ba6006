/*
 * Tests HotStorageGate's free-space measurement and its Turkish-language check against state
 * shared by the whole process: the engine log, Application.PersistentDataPath and Preferences. The
 * constructor adds a log sink that collects warnings, points the data path at a fresh temporary
 * directory and reloads the preferences; Dispose undoes this. Measurement tests pass a FakeStorage
 * that records the paths it is asked about, then look at GateWarnings. Language tests store a
 * value, or damage the file, and call TurkishPreferred.
 */
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Transfer;

/// <summary>The gate's measurement and language preference, which reach the engine's process-wide log and data directory.</summary>
[Collection(StoragePreferenceCollection.Name)]
public sealed class HotStorageGateProcessStateTests : IDisposable
{
    /// <summary>
    /// GateWarnings filters on this text, so other warnings in the log are ignored; the exception's
    /// type name and message follow it.
    /// </summary>
    private const string WarningPrefix = "[RodUvizuvav] Boş alan ölçülemedi, kapı atlandı: ";

    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-gate-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// test replaced it.
    /// </summary>
    private readonly string _previousDataPath = Application.PersistentDataPath;
    private readonly List<string> _warnings = [];
    private readonly IDisposable _sink;

    public HotStorageGateProcessStateTests()
    {
        _sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
            {
                // Pairs with the lock in GateWarnings, so a line logged on another thread cannot
                // change the list while it is being filtered.
                lock (_warnings)
                {
                    _warnings.Add(line);
                }
            }
        });
        Application.PersistentDataPath = _dir;
        // Must come after the path change: the preferences are then read from the empty test
        // directory instead of keeping values loaded earlier.
        Preferences.Reload();
    }

    /// <summary>
    /// The path goes back before the reload so that the preferences come from the previous
    /// directory again, and the temporary directory is deleted last, when nothing points at it.
    /// </summary>
    public void Dispose()
    {
        _sink.Dispose();
        Application.PersistentDataPath = _previousDataPath;
        Preferences.Reload();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Zero and negative counts become null without a warning, since the storage did answer. The
    /// path must be asked about exactly once and passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData(5L, 5L)]
    [InlineData(long.MaxValue, long.MaxValue)]
    [InlineData(0L, null)]
    [InlineData(-1L, null)]
    public void MeasuresThroughTheStorageAndTreatsNonPositiveCountsAsUnknown(long available, long? expected)
    {
        var storage = new FakeStorage(_ => available);

        Assert.Equal(expected, HotStorageGate.MeasureFreeBytes(_dir, storage));
        Assert.Equal([_dir], storage.Asked);
        Assert.Empty(GateWarnings());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyPathIsNotMeasured(string? path)
    {
        // The fake would answer 1, so a null result together with an empty Asked shows that the
        // path was rejected before the storage was reached.
        var storage = new FakeStorage(_ => 1);

        Assert.Null(HotStorageGate.MeasureFreeBytes(path, storage));
        Assert.Empty(storage.Asked);
    }

    [Theory]
    [InlineData("io", "IOException: statistics unavailable")]
    [InlineData("unsupported", "PlatformNotSupportedException: no statistics service")]
    [InlineData("denied", "UnauthorizedAccessException: not yours")]
    public void FailedMeasurementWarnsOnceAndLetsTheDownloadProceed(string failure, string expectedTail)
    {
        // The cast on the last arm gives the switch the common type Exception, which the throw
        // expression needs.
        var storage = new FakeStorage(_ => throw (failure switch
        {
            "io" => new IOException("statistics unavailable"),
            "unsupported" => new PlatformNotSupportedException("no statistics service"),
            _ => (Exception)new UnauthorizedAccessException("not yours"),
        }));

        var free = HotStorageGate.MeasureFreeBytes(_dir, storage);

        Assert.Null(free);
        Assert.Equal([WarningPrefix + expectedTail], GateWarnings());
        // Feeds the failed measurement into the decision: null free space lets a 100 MiB download
        // pass.
        Assert.Null(HotStorageGate.Evaluate(100 * 1048576L, free, turkish: false));
    }

    [Fact]
    public void MeasuresTheRealFileSystemByDefault()
    {
        Assert.True(HotStorageGate.MeasureFreeBytes(_dir) > 0);
    }

    /// <summary>
    /// Outer white space and letter case are ignored, but the rest must be exactly "tr": "tr-TR"
    /// and "t r" both count as not Turkish.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("tr", true)]
    [InlineData(" TR ", true)]
    [InlineData("\ttr\n", true)]
    [InlineData("Tr", true)]
    [InlineData("en", false)]
    [InlineData("", false)]
    [InlineData("tr-TR", false)]
    [InlineData("t r", false)]
    public void TurkishOnlyWhenTheStoredLanguageIsTr(string? stored, bool expected)
    {
        if (stored != null)
        {
            Preferences.SetString(HotStorageGate.LanguagePrefKey, stored);
        }

        Assert.Equal(expected, HotStorageGate.TurkishPreferred());
        // The file exists only in rows that stored something: SetString writes it without a
        // separate save, and asking for the language does not create it.
        Assert.Equal(stored != null, File.Exists(Path.Combine(_dir, Preferences.FileName)));
    }

    [Fact]
    public void DamagedPreferenceFileReadsAsEnglish()
    {
        // The closing brace is missing, so the text is not valid JSON even though "tr" can be read
        // in it. The reload makes the preferences meet the damaged file.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{\"zavo.dil\": \"tr\"");
        Preferences.Reload();

        Assert.False(HotStorageGate.TurkishPreferred());
    }

    private string[] GateWarnings()
    {
        lock (_warnings)
        {
            return [.. _warnings.Where(w => w.StartsWith(WarningPrefix, StringComparison.Ordinal))];
        }
    }

    private sealed class FakeStorage(Func<string, long> availableBytes) : IHotStorage
    {
        public List<string> Asked { get; } = [];

        public long AvailableBytes(string path)
        {
            // Recorded before the delegate runs, so a measurement that throws still shows up in
            // Asked.
            Asked.Add(path);
            return availableBytes(path);
        }

        /// <summary>
        /// Measuring needs AvailableBytes alone; the remaining members throw so that a call to them
        /// does not pass as a success.
        /// </summary>
        public void FlushToDevice(FileStream stream) => throw new NotSupportedException();

        public void FlushDirectory(string path) => throw new NotSupportedException();

        public IDisposable OpenExclusiveLock(string path) => throw new NotSupportedException();

        public bool IsSymbolicLink(string path) => throw new NotSupportedException();
    }
}
