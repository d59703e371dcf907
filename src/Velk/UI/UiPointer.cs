using System.Numerics;

namespace Velk.UI;

/// <summary>
/// Turns the pointer's state into hover and press looks and clicks. The window host feeds it once
/// per frame in the input phase; a click is a press and a release over the same button. Main thread.
/// </summary>
public static class UiPointer
{
    private static Button? _hovered;
    private static Button? _pressed;
    private static bool _wasDown;

    /// <summary>Takes this frame's pointer state. Main thread, in the input phase.</summary>
    /// <param name="position">The pointer's position in screen pixels.</param>
    /// <param name="buttonDown">Whether the primary button is held.</param>
    /// <param name="screenSize">The screen size.</param>
    public static void Update(Vector2 position, bool buttonDown, Vector2 screenSize)
    {
        var hit = UiTree.HitTest(position, screenSize) as Button;
        if (hit is { CanClick: false })
        {
            hit = null;
        }

        SetHovered(hit);
        if (buttonDown && !_wasDown)
        {
            SetPressed(hit);
        }
        else if (!buttonDown && _wasDown)
        {
            var released = _pressed;
            SetPressed(null);
            if (released is not null && ReferenceEquals(released, hit))
            {
                released.Click();
            }
        }

        _wasDown = buttonDown;
    }

    /// <summary>Forgets the pointer's state (a new host starts clean). Main thread.</summary>
    public static void Reset()
    {
        SetHovered(null);
        SetPressed(null);
        _wasDown = false;
    }

    private static void SetHovered(Button? button)
    {
        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = button;
        if (button is not null)
        {
            button.IsHovered = true;
        }
    }

    private static void SetPressed(Button? button)
    {
        if (_pressed is not null)
        {
            _pressed.IsPressed = false;
        }

        _pressed = button;
        if (button is not null)
        {
            button.IsPressed = true;
        }
    }
}
