using System.Numerics;
using Velk.Scene;

namespace Velk.UI;

/// <summary>
/// Draws the scene's UI and finds what lies under the pointer. Top-level objects lay out in the
/// screen's rectangle, every other object in its parent's. Drawing is depth first in sibling
/// order: an object's elements, then its children; inactive objects (and their subtrees) are
/// skipped. Main thread.
/// </summary>
public static class UiTree
{
    /// <summary>Draws every shown element. Main thread, in the drawing phase.</summary>
    /// <param name="renderer">What to draw with.</param>
    public static void Draw(IUiRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var screen = Screen(renderer.ScreenSize);
        var roots = SceneRuntime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            DrawObject(roots[i], screen, renderer);
        }
    }

    /// <summary>The rectangle of an object on a screen of the given size. Main thread.</summary>
    /// <param name="obj">The object.</param>
    /// <param name="screenSize">The screen size.</param>
    /// <returns>The rectangle.</returns>
    public static UiRectangle RectangleOf(SceneObject obj, Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var parent = obj.Parent is null ? Screen(screenSize) : RectangleOf(obj.Parent, screenSize);
        return obj.Rect.Resolve(parent);
    }

    /// <summary>
    /// The topmost shown element that takes the pointer at a point (the last one drawn there), or
    /// null. Main thread.
    /// </summary>
    /// <param name="point">The point in screen pixels.</param>
    /// <param name="screenSize">The screen size.</param>
    /// <returns>The element, or null.</returns>
    public static UiElement? HitTest(Vector2 point, Vector2 screenSize)
    {
        UiElement? top = null;
        var screen = Screen(screenSize);
        var roots = SceneRuntime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            HitObject(roots[i], screen, point, ref top);
        }

        return top;
    }

    private static UiRectangle Screen(Vector2 size) => new(0, 0, size.X, size.Y);

    private static void DrawObject(SceneObject obj, UiRectangle parentRect, IUiRenderer renderer)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        var rect = obj.Rect.Resolve(parentRect);
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement { Enabled: true } element)
            {
                element.Draw(renderer, rect);
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], rect, renderer);
        }
    }

    private static void HitObject(SceneObject obj, UiRectangle parentRect, Vector2 point, ref UiElement? top)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        var rect = obj.Rect.Resolve(parentRect);
        if (rect.Contains(point))
        {
            foreach (var component in obj.ComponentList)
            {
                if (component is UiElement { Enabled: true, BlocksPointer: true } element)
                {
                    top = element;
                }
            }
        }

        // Children can reach outside their parent's rectangle, so they are tested in any case.
        foreach (var child in obj.ChildList)
        {
            HitObject(child, rect, point, ref top);
        }
    }
}
