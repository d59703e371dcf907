using System.Numerics;

namespace Velk.UI;

/// <summary>
/// Where an object's UI rectangle lies inside its parent's: the anchors are fractions of the
/// parent's rectangle (0,0 top-left, 1,1 bottom-right), the offsets are pixels added to the
/// anchored corners. Anchors 0,0 and 1,1 with zero offsets fill the parent; equal anchors with
/// offsets make a fixed-size box. A value: any thread.
/// </summary>
/// <param name="AnchorMin">The top-left anchor.</param>
/// <param name="AnchorMax">The bottom-right anchor.</param>
/// <param name="OffsetMin">Pixels added to the top-left anchor.</param>
/// <param name="OffsetMax">Pixels added to the bottom-right anchor.</param>
public readonly record struct RectLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax)
{
    /// <summary>Fills the parent's rectangle.</summary>
    public static RectLayout Stretch => new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A fixed-size box whose centre sits at a point of the parent's rectangle.</summary>
    /// <param name="anchor">The point, as fractions of the parent's rectangle.</param>
    /// <param name="size">The size in pixels.</param>
    /// <param name="offset">Pixels from the anchor to the box's centre.</param>
    /// <returns>The layout.</returns>
    public static RectLayout Box(Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        new(anchor, anchor, offset - (size / 2), offset + (size / 2));

    /// <summary>The rectangle inside a parent rectangle.</summary>
    /// <param name="parent">The parent's rectangle.</param>
    /// <returns>This layout's rectangle.</returns>
    public UiRectangle Resolve(UiRectangle parent)
    {
        var left = parent.X + (parent.Width * AnchorMin.X) + OffsetMin.X;
        var top = parent.Y + (parent.Height * AnchorMin.Y) + OffsetMin.Y;
        var right = parent.X + (parent.Width * AnchorMax.X) + OffsetMax.X;
        var bottom = parent.Y + (parent.Height * AnchorMax.Y) + OffsetMax.Y;
        return new UiRectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
