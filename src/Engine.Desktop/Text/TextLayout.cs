using System.Text;

namespace Zavo.Engine.Desktop.Text;

/// <summary>
/// Breaks a text into the lines drawn in a box: paragraphs at line feeds, word wrap, and lines that
/// do not fit dropped, with "…" marking the cut when asked. Widths come from a measuring function,
/// so the rules run without a font or a window.
/// </summary>
public static class TextLayout
{
    /// <summary>The mark put where a text was shortened.</summary>
    public const string EllipsisMark = "…";

    /// <summary>Lays out <paramref name="text"/>; <paramref name="measure"/> gives a line's width in pixels.</summary>
    public static IReadOnlyList<string> Lines(
        string text, float maxWidth, float maxHeight, float lineHeight, bool wrap, bool ellipsis, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lineHeight);

        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (wrap)
            {
                Wrap(paragraph, maxWidth, measure, lines);
            }
            else
            {
                lines.Add(paragraph);
            }
        }

        // The first line always shows, even in a box lower than one line.
        var fitting = Math.Max(1, (int)MathF.Floor((maxHeight + 0.01f) / lineHeight));
        var cut = lines.Count > fitting;
        if (cut)
        {
            lines.RemoveRange(fitting, lines.Count - fitting);
        }

        if (ellipsis)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var last = cut && i == lines.Count - 1;
                if (last || measure(lines[i]) > maxWidth)
                {
                    lines[i] = Shorten(lines[i], maxWidth, measure);
                }
            }
        }

        return lines;
    }

    private static void Wrap(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            // A word wider than the box is broken between characters.
            foreach (var rune in word.EnumerateRunes())
            {
                var longer = line + rune.ToString();
                if (line.Length > 0 && measure(longer) > maxWidth)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                line.Append(rune.ToString());
            }
        }

        lines.Add(line.ToString());
    }

    // Drops characters from the end until the text and the mark fit; the mark alone may overflow.
    private static string Shorten(string line, float maxWidth, Func<string, float> measure)
    {
        var runes = line.EnumerateRunes().ToList();
        while (runes.Count > 0)
        {
            var kept = string.Concat(runes.Select(r => r.ToString())).TrimEnd();
            if (measure(kept + EllipsisMark) <= maxWidth)
            {
                return kept + EllipsisMark;
            }

            runes.RemoveAt(runes.Count - 1);
        }

        return EllipsisMark;
    }
}
