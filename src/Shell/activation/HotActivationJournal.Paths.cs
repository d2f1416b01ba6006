using System.Globalization;

namespace Zavo.Shell.Activation;

public sealed partial class HotActivationJournal
{
    private const string CodeDirectoryName = "code";
    private const string ReleaseDirectoryPrefix = "R";

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>The code cache directory of a release: "R" and the sequence as nine zero-padded digits.</summary>
    private static string ReleaseDirectoryName(long sequence) =>
        ReleaseDirectoryPrefix + sequence.ToString("D9", CultureInfo.InvariantCulture);

    private static string WithoutTrailingSeparators(string path) => path.TrimEnd(Separators);

    // Both the journal and its lock are opened by name; a link on the way would redirect them.
    private void CheckLockPaths()
    {
        if (_currentCodeCacheRoot is null)
        {
            return;
        }

        RejectLinks(_directory, _path);
        RejectLinks(_directory, _path + LockSuffix);
    }

    /// <summary>The absolute release directory a record or candidate may be trusted at, moved into the current code cache when asked.</summary>
    private string TrustedReleaseRoot(string? releaseRoot, long sequence, bool relocate)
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

    /// <summary>Refuses a path outside <paramref name="root"/>, and a symbolic link at the root or at any component below it.</summary>
    private void RejectLinks(string root, string path)
    {
        var trimmedRoot = WithoutTrailingSeparators(root);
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
