using System.Text.Json;

namespace Zavo.Engine.Platform;

/// <summary>
/// Stored preferences: text values by key, kept in "prefs.json" in the persistent data directory.
/// A missing or damaged file reads as empty; writes replace the file atomically.
/// </summary>
public static class Preferences
{
    /// <summary>File name of the preference store.</summary>
    public const string FileName = "prefs.json";

    private const int MaxFileBytes = 64 * 1024;

    private static readonly Lock Gate = new();
    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;

    /// <summary>The stored text for <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Load().TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Whether a value is stored for <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Load().ContainsKey(key);
        }
    }

    /// <summary>Stores a value and writes the file.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            Load()[key] = value;
            Save();
        }
    }

    /// <summary>Removes a value and writes the file.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Load().Remove(key))
            {
                Save();
            }
        }
    }

    /// <summary>Forgets what was read, so the next access reads the file again (after the data directory changes).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
        }
    }

    private static string StorePath => Path.Combine(Application.PersistentDataPath, FileName);

    private static Dictionary<string, string> Load()
    {
        var path = StorePath;
        if (_values != null && _loadedFrom == path)
        {
            return _values;
        }

        _values = ReadFile(path);
        _loadedFrom = path;
        return _values;
    }

    private static Dictionary<string, string> ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                return new Dictionary<string, string>(StringComparer.Ordinal);
            }

            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            return parsed == null
                ? new Dictionary<string, string>(StringComparer.Ordinal)
                : new Dictionary<string, string>(parsed, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Warning($"Preferences unreadable, using defaults: {ex.GetType().Name}: {ex.Message}");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static void Save()
    {
        var path = StorePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _values);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
