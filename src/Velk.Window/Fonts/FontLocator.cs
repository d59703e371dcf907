using System.Diagnostics;
using System.Globalization;

namespace Velk.Window.Fonts;

/// <summary>
/// Finds a system font with Chinese and Latin glyphs through fontconfig. fc-match always answers
/// something, so its answer is only taken when fc-list confirms that the face covers Chinese.
/// Any thread (it runs the two tools and waits for them).
/// </summary>
public static class FontLocator
{
    private const string Pattern = "sans-serif:lang=zh-cn";

    /// <summary>Finds the font. Any thread.</summary>
    /// <returns>The font, or null when fontconfig is missing or knows no such font.</returns>
    public static FontSource? FindCjkFont()
    {
        var listed = Run("fc-list", ":lang=zh-cn", "file", "index");
        if (listed is null)
        {
            return null;
        }

        var candidates = ParseList(listed);
        var matched = Run("fc-match", "-f", "%{file}|%{index}\n", Pattern);
        return Choose(matched is null ? null : ParseMatch(matched), candidates);
    }

    /// <summary>Reads fc-list lines such as "/usr/share/fonts/a.ttc: :index=2". Any thread.</summary>
    /// <param name="output">The tool's output.</param>
    /// <returns>The faces, in the tool's order.</returns>
    public static IReadOnlyList<FontSource> ParseList(string output)
    {
        var faces = new List<FontSource>();
        foreach (var raw in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var marker = raw.LastIndexOf(":index=", StringComparison.Ordinal);
            var path = (marker < 0 ? raw : raw[..marker]).TrimEnd().TrimEnd(':');
            var index = marker < 0 ? 0 : int.TryParse(raw[(marker + 7)..], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : -1;
            if (path.Length > 0 && index >= 0)
            {
                faces.Add(new FontSource(path, index));
            }
        }

        return faces;
    }

    /// <summary>Reads fc-match's "file|index" answer. Any thread.</summary>
    /// <param name="output">The tool's output.</param>
    /// <returns>The face, or null.</returns>
    public static FontSource? ParseMatch(string output)
    {
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        var bar = line?.LastIndexOf('|') ?? -1;
        if (line is null || bar <= 0)
        {
            return null;
        }

        return int.TryParse(line[(bar + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            ? new FontSource(line[..bar], index)
            : new FontSource(line[..bar], 0);
    }

    /// <summary>
    /// fc-match's face when fc-list confirms it covers Chinese; otherwise the first confirmed
    /// regular-weight face, otherwise the first confirmed one. Any thread.
    /// </summary>
    /// <param name="matched">fc-match's answer.</param>
    /// <param name="covering">fc-list's faces that cover Chinese.</param>
    /// <returns>The face, or null when none covers Chinese.</returns>
    public static FontSource? Choose(FontSource? matched, IReadOnlyList<FontSource> covering)
    {
        if (matched is not null && covering.Contains(matched))
        {
            return matched;
        }

        return covering.FirstOrDefault(f => Path.GetFileName(f.Path).Contains("Regular", StringComparison.OrdinalIgnoreCase))
            ?? covering.FirstOrDefault();
    }

    private static string? Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The tool is not installed.
            return null;
        }
    }
}
