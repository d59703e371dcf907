namespace Velk.UI;

/// <summary>A horizontal bar filled from the left to <see cref="Value"/> of its width.</summary>
public sealed class Slider : UiElement
{
    private float _value;

    /// <summary>The filled fraction, 0 to 1. Values outside are clamped; a value that is not a
    /// number (0 of 0 files) counts as 0. Main thread.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>The colour of the empty bar. Main thread.</summary>
    public Color BackgroundColor { get; set; } = new(60, 60, 60);

    /// <summary>The colour of the filled part. Main thread.</summary>
    public Color FillColor { get; set; } = new(70, 170, 90);

    /// <inheritdoc />
    protected internal override void Draw(IUiRenderer renderer, UiRectangle rect)
    {
        renderer.FillRectangle(rect, BackgroundColor);
        if (_value > 0)
        {
            renderer.FillRectangle(rect with { Width = rect.Width * _value }, FillColor);
        }
    }
}
