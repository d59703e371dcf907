/*
 * Takes the place of a screen in UI tests by storing each draw call in lists; Calls mixes
 * rectangles and text in the order drawn.
 */
using System.Numerics;
using Velk.UI;

namespace Velk.Tests.UI;

/// <summary>Records what the UI draws; every character is 10 pixels wide.</summary>
public sealed class RecordingRenderer : IUiRenderer
{
    public Vector2 ScreenSize { get; set; } = new(800, 600);

    public List<string> Calls { get; } = [];

    public List<(UiRectangle Rect, Color Color)> Rectangles { get; } = [];

    public List<(string Text, Vector2 Position)> Lines { get; } = [];

    public void FillRectangle(UiRectangle rect, Color color)
    {
        Rectangles.Add((rect, color));
        Calls.Add($"rect {color}");
    }

    /// <summary>
    /// Ignores the font size, so widths can be worked out by counting characters.
    /// </summary>
    public float MeasureText(string text, float fontSize) => text.Length * 10;

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        Lines.Add((text, position));
        Calls.Add($"text {text}");
    }
}
