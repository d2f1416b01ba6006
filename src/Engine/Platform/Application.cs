using System.Reflection;

namespace Zavo.Engine.Platform;

/// <summary>Facts about the running application: platform, engine version, directories and time.</summary>
public static class Application
{
    /// <summary>The platform name of a Linux desktop build.</summary>
    public const string LinuxPlatformName = "StandaloneLinux64";

    /// <summary>Environment variable that overrides the persistent data directory.</summary>
    public const string DataDirVariable = "ZAVO_DATA_DIR";

    /// <summary>Environment variable that overrides the temporary cache directory.</summary>
    public const string CacheDirVariable = "ZAVO_CACHE_DIR";

    /// <summary>Name of the read-only data folder shipped beside the program.</summary>
    public const string StreamingAssetsFolder = "StreamingAssets";

    private const string AppFolder = "zavo";

    private static readonly Lock Gate = new();
    private static IEngineClock _clock = new SystemEngineClock();
    private static string? _platformName;
    private static string? _persistentDataPath;
    private static string? _temporaryCachePath;

    /// <summary>The engine version string, fixed when the engine is built.</summary>
    public static string EngineVersion { get; } =
        typeof(Application).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "ZavoEngineVersion").Value ?? "0";

    /// <summary>
    /// The running platform's name. A development build may emulate a mobile platform ("Android",
    /// "IPhonePlayer") so the mobile release line can be exercised on a desktop.
    /// </summary>
    public static string PlatformName
    {
        get { lock (Gate) { return _platformName ?? LinuxPlatformName; } }
        set { lock (Gate) { _platformName = string.IsNullOrWhiteSpace(value) ? null : value; } }
    }

    /// <summary>Directory for data that survives restarts; XDG data home unless overridden.</summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (Gate)
            {
                return _persistentDataPath ??= Resolve(DataDirVariable, "XDG_DATA_HOME", ".local/share");
            }
        }

        set { lock (Gate) { _persistentDataPath = Path.GetFullPath(value); } }
    }

    /// <summary>Directory for caches the system may clear; XDG cache home unless overridden.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            lock (Gate)
            {
                return _temporaryCachePath ??= Resolve(CacheDirVariable, "XDG_CACHE_HOME", ".cache");
            }
        }

        set { lock (Gate) { _temporaryCachePath = Path.GetFullPath(value); } }
    }

    /// <summary>The read-only data folder shipped beside the program.</summary>
    public static string StreamingAssetsPath { get; } = Path.Combine(AppContext.BaseDirectory, StreamingAssetsFolder);

    /// <summary>The clock behind <see cref="RealtimeSinceStartup"/> and <see cref="UtcNow"/>.</summary>
    public static IEngineClock Clock
    {
        get { lock (Gate) { return _clock; } }
        set { lock (Gate) { _clock = value ?? throw new ArgumentNullException(nameof(value)); } }
    }

    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static DateTime UtcNow => Clock.UtcNow;

    private static string Resolve(string overrideVariable, string xdgVariable, string homeFallback)
    {
        var explicitPath = Environment.GetEnvironmentVariable(overrideVariable);
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            return Path.GetFullPath(explicitPath);
        }

        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeFallback);
        return Path.Combine(baseDir, AppFolder);
    }
}
