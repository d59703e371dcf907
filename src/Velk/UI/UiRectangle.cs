using System.Numerics;

namespace Velk.UI;

/// <summary>A rectangle on the screen in pixels; y grows downwards from the top-left corner. A value: any thread.</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
public readonly record struct UiRectangle(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float Right => X + Width;

    /// <summary>Bottom edge.</summary>
    public float Bottom => Y + Height;

    /// <summary>True when the point lies inside (left and top edges included, right and bottom not).</summary>
    /// <param name="point">The point.</param>
    /// <returns>Whether it is inside.</returns>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;
}
