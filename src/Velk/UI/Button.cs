using Velk.Logging;

namespace Velk.UI;

/// <summary>
/// A clickable rectangle. The pointer clicks it when pressed and released over it; code clicks it
/// with <see cref="Click"/> (injected input). Its look follows the pointer: normal, hovered,
/// pressed. A label is a <see cref="Text"/> on a child object.
/// </summary>
public sealed class Button : UiElement
{
    private Action[] _clickCallbacks = [];

    /// <summary>The colour when the pointer is elsewhere. Main thread.</summary>
    public Color NormalColor { get; set; } = new(58, 110, 190);

    /// <summary>The colour while the pointer is over it. Main thread.</summary>
    public Color HoverColor { get; set; } = new(78, 132, 214);

    /// <summary>The colour while it is held down. Main thread.</summary>
    public Color PressedColor { get; set; } = new(40, 82, 150);

    /// <summary>Whether clicks reach the callbacks. Main thread.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer is over it. Main thread; set by the input phase.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while it is held down by the pointer. Main thread; set by the input phase.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True when a click would reach the callbacks now: interactable, enabled, not
    /// destroyed and its object active. Main thread.</summary>
    public bool CanClick => Interactable && IsShown;

    /// <inheritdoc />
    public override bool BlocksPointer => true;

    /// <summary>Adds a click callback; it stays until removed. Main thread.</summary>
    /// <param name="callback">The callback.</param>
    public void AddClickListener(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _clickCallbacks = [.. _clickCallbacks, callback];
    }

    /// <summary>Removes one registration of a click callback. Main thread.</summary>
    /// <param name="callback">The callback.</param>
    public void RemoveClickListener(Action callback)
    {
        var index = Array.IndexOf(_clickCallbacks, callback);
        if (index >= 0)
        {
            _clickCallbacks = [.. _clickCallbacks[..index], .. _clickCallbacks[(index + 1)..]];
        }
    }

    /// <summary>
    /// Clicks the button: runs the click callbacks in the order they were added, when
    /// <see cref="CanClick"/>. A callback's exception is logged at error level and the next one
    /// still runs. Callbacks added or removed meanwhile count from the next click. Main thread.
    /// </summary>
    /// <returns>True when the click reached the callbacks.</returns>
    public bool Click()
    {
        if (!CanClick)
        {
            return false;
        }

        foreach (var callback in _clickCallbacks)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
            }
        }

        return true;
    }

    /// <inheritdoc />
    protected internal override void Draw(IUiRenderer renderer, UiRectangle rect)
    {
        var color = !CanClick ? NormalColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;
        renderer.FillRectangle(rect, color);
    }
}
