/*
 * Passes the UI's drawing calls on to Raylib; measuring and drawing both take face and spacing
 * from the shared UiFont, so measured widths match the drawn text.
 */
using System.Numerics;
using Raylib_cs;
using Velk.UI;
using Velk.Window.Fonts;
using UiColor = Velk.UI.Color;

namespace Velk.Window;

/// <summary>Draws the UI with the windowing library. Main thread, with the window open.</summary>
internal sealed class RaylibRenderer(UiFont font) : IUiRenderer
{
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void FillRectangle(UiRectangle rect, UiColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Convert(color));

    public float MeasureText(string text, float fontSize)
    {
        // Even measuring can rebuild the atlas, when the text brings new codepoints, so it needs
        // the open window too.
        var (face, spacing) = font.For(text, fontSize);
        return Raylib.MeasureTextEx(face, text, fontSize, spacing).X;
    }

    public void DrawText(string text, Vector2 position, float fontSize, UiColor color)
    {
        // Ask anew on each call: a rebuild unloads the size's previous font, so a kept one could
        // be stale.
        var (face, spacing) = font.For(text, fontSize);
        Raylib.DrawTextEx(face, text, position, fontSize, spacing, Convert(color));
    }

    private static Raylib_cs.Color Convert(UiColor color) => new(color.R, color.G, color.B, color.A);
}
