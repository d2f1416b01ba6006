using System.Text;

namespace Zavo.Release.Building;

/// <summary>
/// The file names a release may hold, judged by the file systems players' devices use: some fold letter case,
/// some store Unicode names decomposed, and some reserve device names and punctuation. A release's files are
/// written under their paths on every device, so a name one of them refuses or merges with another breaks the
/// release there.
/// </summary>
public static class PlayerFileNames
{
    private const string ReservedCharacters = "<>:\"|?*\\";

    private static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Why a device would refuse a segment of <paramref name="releasePath"/>, or none when every segment is fine.</summary>
    public static string? ReservedProblem(string releasePath)
    {
        ArgumentNullException.ThrowIfNull(releasePath);
        foreach (var segment in releasePath.Split('/'))
        {
            var bad = segment.FirstOrDefault(c => char.IsControl(c) || ReservedCharacters.Contains(c));
            if (bad != default)
            {
                return $"the name '{segment}' holds '{(char.IsControl(bad) ? $"U+{(int)bad:X4}" : bad)}', which Windows file systems refuse (no control characters or any of {ReservedCharacters})";
            }

            var stem = segment.Split('.')[0].TrimEnd(' ');
            if (ReservedNames.Contains(stem))
            {
                return $"the name '{segment}' is the reserved device name {stem.ToUpperInvariant()} on Windows (CON, PRN, AUX, NUL, COM1-9, LPT1-9, with any extension)";
            }

            if (segment.EndsWith('.') || segment.EndsWith(' '))
            {
                return $"the name '{segment}' ends with a dot or a space, which Windows file systems drop";
            }
        }

        return null;
    }

    /// <summary>
    /// The groups of paths that name one file on a device that folds case or normalises Unicode (NFC and NFD of
    /// one name, 'K' and the Kelvin sign): each group as its paths in the order given.
    /// </summary>
    /// <exception cref="NotSupportedException">
    /// A path is not plain ASCII and the process runs without Unicode data (invariant globalization), so its NFC
    /// and NFD forms cannot be compared.
    /// </exception>
    public static IReadOnlyList<IReadOnlyList<string>> Collisions(IEnumerable<string> releasePaths)
    {
        ArgumentNullException.ThrowIfNull(releasePaths);
        var paths = releasePaths.ToList();
        if (!paths.All(p => Ascii.IsValid(p)) && !string.Equals("e\u0301".Normalize(NormalizationForm.FormC), "\u00e9", StringComparison.Ordinal))
        {
            throw new NotSupportedException("Comparing non-ASCII file names needs Unicode normalisation; run without invariant globalization (with the ICU library, Debian's libicu72).");
        }

        var groups = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<List<string>>();
        foreach (var path in paths)
        {
            var key = FoldedKey(path);
            if (!groups.TryGetValue(key, out var group))
            {
                groups[key] = group = [];
                order.Add(group);
            }

            if (!group.Contains(path, StringComparer.Ordinal))
            {
                group.Add(path);
            }
        }

        return [.. order.Where(g => g.Count > 1)];
    }

    // Canonical composition first (it maps the Kelvin sign to 'K' and joins decomposed accents), then both case mappings.
    private static string FoldedKey(string path)
    {
        try
        {
            return path.Normalize(NormalizationForm.FormC).ToUpperInvariant().ToLowerInvariant();
        }
        catch (ArgumentException)
        {
            // Not valid Unicode (a lone surrogate): nothing can normalise it, so it can only collide with itself.
            return path;
        }
    }
}
