using System.Globalization;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Activation;

/// <summary>
/// Where the activation journal may trust a release to be: its lock and journal files and every release root
/// confined to the current code cache with no symbolic link on the way, and a stored root from an older data
/// directory mapped onto the current one.
/// </summary>
internal sealed class HotJournalPaths
{
    /// <summary>Name of the code cache directory beside the journal.</summary>
    public const string CodeDirectoryName = "code";

    private const string LockSuffix = ".lock";
    private const string ReleaseDirectoryPrefix = "R";

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    private readonly string _path;
    private readonly string _directory;
    private readonly string? _currentCodeCacheRoot;
    private readonly IHotStorage _storage;

    /// <summary>
    /// Paths of the journal at the absolute <paramref name="journalPath"/> in <paramref name="directory"/>; with a
    /// <paramref name="currentCodeCacheRoot"/>, release roots are confined to it and checked for links through
    /// <paramref name="storage"/>.
    /// </summary>
    public HotJournalPaths(string journalPath, string directory, string? currentCodeCacheRoot, IHotStorage storage)
    {
        _path = journalPath;
        _directory = directory;
        _currentCodeCacheRoot = currentCodeCacheRoot;
        _storage = storage;
    }

    /// <summary>The journal's lock file.</summary>
    public string LockPath => _path + LockSuffix;

    /// <summary>Refuses a link on the way to the journal or its lock, which are opened by name and would be redirected.</summary>
    public void CheckLockPaths()
    {
        if (_currentCodeCacheRoot is null)
        {
            return;
        }

        RejectLinks(_directory, _path);
        RejectLinks(_directory, LockPath);
    }

    /// <summary>The absolute release directory a record or candidate may be trusted at, moved into the current code cache when asked.</summary>
    public string TrustedReleaseRoot(string? releaseRoot, long sequence, bool relocate)
    {
        if (string.IsNullOrEmpty(releaseRoot) || !Path.IsPathRooted(releaseRoot))
        {
            throw new InvalidDataException("Aktivasyon release kökü mutlak olmalı.");
        }

        var root = Path.GetFullPath(releaseRoot);
        if (_currentCodeCacheRoot is null)
        {
            return root;
        }

        if (relocate)
        {
            root = RelocateRoot(releaseRoot, sequence);
        }

        RejectLinks(_directory, root);
        return root;
    }

    /// <summary>The code cache directory of a release: "R" and the sequence as nine zero-padded digits.</summary>
    private static string ReleaseDirectoryName(long sequence) =>
        ReleaseDirectoryPrefix + sequence.ToString("D9", CultureInfo.InvariantCulture);

    // The persistent data directory may move between runs, so a stored root is mapped onto the current
    // code cache by its shape alone: <base>/code/R<sequence>, where <base> has the journal directory's name.
    private string RelocateRoot(string legacyRoot, long signedSequence)
    {
        var expected = ReleaseDirectoryName(signedSequence);
        var full = Path.GetFullPath(legacyRoot);
        var codeDirectory = Path.GetDirectoryName(full);
        var oldBase = codeDirectory is null ? null : Path.GetDirectoryName(codeDirectory);
        if (oldBase is null
            || !string.Equals(legacyRoot, full, StringComparison.Ordinal)
            || !string.Equals(Path.GetFileName(full), expected, StringComparison.Ordinal)
            || !string.Equals(Path.GetFileName(codeDirectory), CodeDirectoryName, StringComparison.Ordinal)
            || !string.Equals(Path.GetFileName(oldBase), Path.GetFileName(_directory), StringComparison.Ordinal))
        {
            throw new InvalidDataException("Eski aktivasyon kökü imzalı sürüm ve journal diziniyle uyuşmuyor.");
        }

        RejectLinks(oldBase, full);
        RejectLinks(_directory, _path);
        return Path.Combine(_currentCodeCacheRoot!, expected);
    }

    /// <summary>Refuses a release's assembly outside its trusted <paramref name="root"/>, or reached through a link below it.</summary>
    public void CheckAssemblyPath(string root, string assemblyPath)
    {
        if (!assemblyPath.StartsWith(root.TrimEnd(Separators) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Aktivasyon DLL'i release dizini dışında.");
        }

        if (_currentCodeCacheRoot is not null)
        {
            RejectLinks(root, assemblyPath);
        }
    }

    /// <summary>Refuses a path outside <paramref name="root"/>, and a symbolic link at the root or at any component below it.</summary>
    private void RejectLinks(string root, string path)
    {
        var trimmedRoot = root.TrimEnd(Separators);
        var prefix = trimmedRoot + Path.DirectorySeparatorChar;
        var isRoot = string.Equals(path, root, StringComparison.Ordinal);
        if (!isRoot && !path.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Aktivasyon yolu güvenilir kök dışında.");
        }

        CheckLink(root);
        if (isRoot)
        {
            return;
        }

        var running = trimmedRoot;
        foreach (var component in path[prefix.Length..].Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            running += Path.DirectorySeparatorChar + component;
            CheckLink(running);
        }
    }

    private void CheckLink(string path)
    {
        // The storage reports an absent path as no link, so paths not created yet pass.
        if (_storage.IsSymbolicLink(path))
        {
            throw new InvalidDataException("Aktivasyon yolu sembolik bağlantı içeriyor.");
        }
    }
}
