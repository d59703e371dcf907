namespace Velk.UI;

/// <summary>A filled rectangle. It takes the pointer, so a panel on top hides buttons below it.</summary>
public sealed class Panel : UiElement
{
    /// <summary>The fill colour. Main thread.</summary>
    public Color Color { get; set; } = new(40, 44, 52);

    /// <inheritdoc />
    public override bool BlocksPointer => true;

    /// <inheritdoc />
    protected internal override void Draw(IUiRenderer renderer, UiRectangle rect) => renderer.FillRectangle(rect, Color);
}
