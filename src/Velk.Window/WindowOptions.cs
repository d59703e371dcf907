using Velk.UI;

namespace Velk.Window;

/// <summary>How the window host opens its window; the player fills it from its settings. Read on
/// the host's main thread when it starts.</summary>
public sealed class WindowOptions
{
    /// <summary>The drawing area's width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The drawing area's height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Velk";

    /// <summary>A font file to draw text with (.ttf, .otf or .ttc); when empty, a system font with
    /// Chinese glyphs is looked up through fontconfig.</summary>
    public string? FontPath { get; init; }

    /// <summary>The face to use when <see cref="FontPath"/> is a .ttc collection.</summary>
    public int FontFaceIndex { get; init; }

    /// <summary>The colour behind the UI.</summary>
    public Color Background { get; init; } = new(24, 26, 30);
}
