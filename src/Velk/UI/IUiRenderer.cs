using System.Numerics;

namespace Velk.UI;

/// <summary>
/// What the UI draws with. The window host implements it; the engine core draws the tree through
/// it and loads no native library itself. Main thread, inside the drawing phase (measuring also
/// in the input phase).
/// </summary>
public interface IUiRenderer
{
    /// <summary>The size of the screen (the window's drawing area) in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Fills a rectangle.</summary>
    /// <param name="rect">The rectangle.</param>
    /// <param name="color">The colour.</param>
    void FillRectangle(UiRectangle rect, Color color);

    /// <summary>The width in pixels of one line of text.</summary>
    /// <param name="text">The line.</param>
    /// <param name="fontSize">The font size in pixels.</param>
    /// <returns>The width.</returns>
    float MeasureText(string text, float fontSize);

    /// <summary>Draws one line of text, its top-left corner at a point.</summary>
    /// <param name="text">The line.</param>
    /// <param name="position">The top-left corner.</param>
    /// <param name="fontSize">The font size in pixels (the line's height).</param>
    /// <param name="color">The colour.</param>
    void DrawText(string text, Vector2 position, float fontSize, Color color);
}
