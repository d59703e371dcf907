using System.Numerics;

namespace Velk.UI;

/// <summary>
/// A text in its object's rectangle: any script the font has (Chinese and Latin with the CJK
/// font), a size, a colour, an alignment, and wrapping at the rectangle's width (between words,
/// and between any two Chinese characters). It does not take the pointer.
/// </summary>
public sealed class Text : UiElement
{
    private string _content = string.Empty;
    private TextLines? _lines;

    /// <summary>The text; lines break at '\n'. Null counts as empty. Main thread.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    /// <summary>The font size in pixels. Main thread.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>The colour. Main thread.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the lines sit in the rectangle. Main thread.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Whether lines longer than the rectangle's width wrap. Main thread.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size. Main thread.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>The lines as laid out in a rectangle of the given width. Main thread.</summary>
    /// <param name="renderer">What measures the text.</param>
    /// <param name="width">The rectangle's width.</param>
    /// <returns>The lines, top to bottom.</returns>
    public IReadOnlyList<string> LayOut(IUiRenderer renderer, float width)
    {
        // Laid out again only when something that changes the lines changes; a steady text
        // costs no allocation per frame.
        var lines = _lines;
        if (lines is null || !lines.Matches(_content, width, FontSize, Wrap, renderer))
        {
            lines = new TextLines(_content, width, FontSize, Wrap, renderer, TextLayout.Wrap(_content, Wrap ? width : float.PositiveInfinity, t => renderer.MeasureText(t, FontSize)));
            _lines = lines;
        }

        return lines.Lines;
    }

    /// <inheritdoc />
    protected internal override void Draw(IUiRenderer renderer, UiRectangle rect)
    {
        if (_content.Length == 0)
        {
            return;
        }

        var lines = LayOut(renderer, rect.Width);
        var lineHeight = FontSize * LineSpacing;
        var blockHeight = ((lines.Count - 1) * lineHeight) + FontSize;
        var vertical = (int)Alignment / 3;
        var horizontal = (int)Alignment % 3;
        var y = vertical switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2),
            _ => rect.Bottom - blockHeight,
        };
        foreach (var line in lines)
        {
            var x = rect.X;
            if (horizontal != 0)
            {
                var free = rect.Width - renderer.MeasureText(line, FontSize);
                x += horizontal == 1 ? free / 2 : free;
            }

            renderer.DrawText(line, new Vector2(x, y), FontSize, Color);
            y += lineHeight;
        }
    }

    private sealed record TextLines(string Content, float Width, float FontSize, bool Wrap, IUiRenderer Renderer, IReadOnlyList<string> Lines)
    {
        public bool Matches(string content, float width, float fontSize, bool wrap, IUiRenderer renderer) =>
            ReferenceEquals(content, Content) && fontSize == FontSize && wrap == Wrap && ReferenceEquals(renderer, Renderer)
            && (!wrap || width == Width);
    }
}
