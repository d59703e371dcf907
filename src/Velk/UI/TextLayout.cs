using System.Text;

namespace Velk.UI;

/// <summary>Breaks text into lines that fit a width. Any thread (it keeps no state).</summary>
public static class TextLayout
{
    /// <summary>
    /// Breaks a text into lines: at every '\n', and where a line would be wider than
    /// <paramref name="width"/>: after a blank, or before or after a CJK character. A word wider
    /// than the whole width is cut between characters. Blanks at a wrapped line's end are dropped.
    /// </summary>
    /// <param name="text">The text.</param>
    /// <param name="width">The width; infinity for no wrapping.</param>
    /// <param name="measure">The width of a piece of text.</param>
    /// <returns>The lines.</returns>
    public static IReadOnlyList<string> Wrap(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }

            WrapParagraph(paragraph, width, measure, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        var lastBreak = -1;
        var i = 0;
        while (i < paragraph.Length)
        {
            var step = char.IsSurrogatePair(paragraph, i) ? 2 : 1;
            if (line.Length > 0 && IsBreak(paragraph, i))
            {
                lastBreak = line.Length;
            }

            line.Append(paragraph, i, step);
            if (line.Length > step && measure(line.ToString()) > width)
            {
                // Too wide: end the line at the last break, or before this character.
                var cut = lastBreak > 0 ? lastBreak : line.Length - step;
                lines.Add(line.ToString(0, cut).TrimEnd(' '));
                var rest = line.ToString(cut, line.Length - cut).TrimStart(' ');
                line.Clear().Append(rest);
                lastBreak = -1;
            }

            i += step;
        }

        if (line.Length > 0 || lines.Count == 0)
        {
            lines.Add(line.ToString().TrimEnd(' '));
        }
    }

    // A line may break before index i.
    private static bool IsBreak(string s, int i) =>
        s[i - 1] == ' ' || IsCjk(s[i]) || IsCjk(s[i - 1]);

    private static bool IsCjk(char c) => c >= '\u2E80' && !char.IsSurrogate(c);
}
