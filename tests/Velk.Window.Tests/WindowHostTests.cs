/*
 * Drives WindowHost against a real X server and checks what it draws, how it takes a mouse click
 * and how it fails without a display. BuildPanel creates the scene, which the host is never
 * handed: it reaches the host through process-wide state, so the constructor clears scenes and
 * clock before each test and Dispose clears the scenes after it. Tests then advance the host with
 * Step, and read pixels from screenshots or wait for a callback. The X server is shared by the
 * tests of the class, so a test that changes DISPLAY has to put it back.
 */
using System.Numerics;
using Raylib_cs;
using Velk.Hosting;
using Velk.Logging;
using Velk.Scene;
using Velk.Timing;
using Velk.UI;
using UiColor = Velk.UI.Color;

namespace Velk.Window.Tests;

public sealed class WindowHostTests : IClassFixture<XvfbServer>, IDisposable
{
    private const string Title = "Velk window test";
    /// <summary>
    /// Of the colours drawn, only the white text exceeds 150 in all three channels, which is what
    /// lets TextPixels tell glyphs from these four. Keep that true when changing them.
    /// </summary>
    private static readonly UiColor _panelColor = new(30, 40, 60);
    private static readonly UiColor _fillColor = new(0, 200, 0);
    private static readonly UiColor _barColor = new(90, 90, 90);
    private static readonly UiColor _buttonColor = new(200, 60, 60);
    /// <summary>
    /// These rectangles serve both as layout and as sampling positions in the 800 by 500
    /// screenshot, so moving one moves its checks, but the fixed coordinates in the tests must be
    /// adjusted by hand.
    /// </summary>
    private static readonly UiRectangle _textRect = new(100, 100, 600, 40);
    private static readonly UiRectangle _barRect = new(100, 200, 600, 30);
    private static readonly UiRectangle _buttonRect = new(300, 300, 200, 60);

    private readonly XvfbServer _xvfb;
    private readonly CaptureLogSink _log = new();
    private readonly string _output = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public WindowHostTests(XvfbServer xvfb)
    {
        _xvfb = xvfb;
        Scenes.DestroyAll();
        FrameClock.Reset();
        Log.AddSink(_log);
        Directory.CreateDirectory(_output);
    }

    /// <summary>
    /// Hosts are locals of the test methods, so they are already disposed when the scenes are
    /// destroyed here.
    /// </summary>
    public void Dispose()
    {
        Scenes.DestroyAll();
        Log.RemoveSink(_log);
    }

    [XvfbFact]
    public void A_window_shows_a_panel_with_chinese_and_latin_text_a_slider_at_three_tenths_and_a_button()
    {
        var text = BuildPanel(out _);
        var path = Path.Combine(_output, "panel.png");
        // Removes the picture of an earlier run, which could otherwise be loaded and pass if no
        // new one were written.
        File.Delete(path);
        using var host = new WindowHost(new WindowOptions { Width = 800, Height = 500, Title = Title, Background = UiColor.Black });

        host.Step(3);
        // The request is served by a later frame, so a Step has to follow before the file is read.
        host.RequestScreenshot(path);
        host.Step(1);

        Assert.False(host.UsesFallbackFont, string.Join("\n", _log.Texts));
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((800, 500), (image.Width, image.Height));

            // The bar: the filled share of its middle row.
            var row = (int)(_barRect.Y + (_barRect.Height / 2));
            // Row 215 is scanned over columns 100 to 699. At a value of 0.3 about 180 of the 600
            // pixels have the fill colour; the range below accepts 168 to 192.
            var filled = Enumerable.Range((int)_barRect.X, (int)_barRect.Width).Count(x => Near(Raylib.GetImageColor(image, x, row), _fillColor));
            Assert.InRange(filled / _barRect.Width, 0.28, 0.32);
            Assert.True(Near(Raylib.GetImageColor(image, (int)(_barRect.X + (_barRect.Width * 0.8f)), row), _barColor));

            // Text: the Chinese half and the Latin half of the line both have glyph pixels.
            Assert.True(TextPixels(image, _textRect with { Width = 110 }) > 150, "no Chinese glyphs drawn");
            Assert.True(TextPixels(image, _textRect with { X = 230, Width = 200 }) > 150, "no Latin glyphs drawn");
            // A control area between the text, which ends at y 140, and the bar, which starts at
            // 200: it shows that the bare panel is not counted as text.
            Assert.Equal(0, TextPixels(image, new UiRectangle(650, 150, 40, 30)));

            Assert.True(Near(Raylib.GetImageColor(image, 310, 310), _buttonColor));
            // This point lies outside the label, bar and button, and the window background is
            // black, so the panel itself must have been drawn here.
            Assert.True(Near(Raylib.GetImageColor(image, 50, 450), _panelColor));
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free, so they
            // are released even when an assertion throws.
            Raylib.UnloadImage(image);
        }

        // Characters never shown before grow the glyph atlas and are drawn at once.
        text.Content = "进入游戏中";
        var again = Path.Combine(_output, "panel-new-glyphs.png");
        host.RequestScreenshot(again);
        host.Step(1);
        var second = Raylib.LoadImage(again);
        try
        {
            Assert.True(TextPixels(second, _textRect with { Width = 140 }) > 150, "new Chinese glyphs not drawn");
        }
        finally
        {
            Raylib.UnloadImage(second);
        }
    }

    [XvfbFact]
    public void A_real_mouse_click_reaches_the_button_callback()
    {
        BuildPanel(out var button);
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        using var host = new WindowHost(new WindowOptions { Width = 800, Height = 500, Title = Title });
        // The window has to be open before xdotool searches for its title; it is Step, not the
        // constructor, that opens the display.
        host.Step(2);

        var center = (X: (int)(_buttonRect.X + (_buttonRect.Width / 2)), Y: (int)(_buttonRect.Y + (_buttonRect.Height / 2)));
        // Coordinates are relative to the window found (%1), here 400, 330. The pause between
        // press and release gives the host time to run frames while the button is held down.
        using var xdotool = Xdotool.Start("search", "--sync", "--name", "^" + Title + "$", "mousemove", "--window", "%1", center.X.ToString(), center.Y.ToString(), "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        var framesAfterExit = 0;
        // Frames must keep running while xdotool works, or the input is not processed. The loop
        // ends at the first click, 30 frames after xdotool exits, or after 900 frames, so a lost
        // click fails the test instead of hanging it.
        for (var frame = 0; frame < 900 && clicks == 0 && framesAfterExit < 30; frame++)
        {
            host.Step(1);
            if (xdotool.HasExited)
            {
                framesAfterExit++;
            }
        }

        // ExitCode may be read only after the process has ended, hence the order of the two
        // conditions.
        Assert.True(xdotool.HasExited && xdotool.ExitCode == 0, "xdotool failed: " + xdotool.StandardError.ReadToEnd());
        Assert.Equal(1, clicks);
    }

    [XvfbFact]
    public void Without_a_display_the_host_raises_a_catchable_error_and_the_process_goes_on()
    {
        // A display number that no server serves.
        Native.SetDisplay(":" + (Random.Shared.Next(5000, 6000)).ToString());
        try
        {
            using var host = new WindowHost();

            var error = Assert.Throws<DisplayUnavailableException>(() => host.Step(1));

            Assert.Contains("cannot be opened", error.Message);
            Assert.Equal(HostState.Stopped, host.State);
            // Null removes the variable altogether, a different case from a display that does not
            // answer, with its own message.
            Native.SetDisplay(null);
            Assert.Contains("DISPLAY is not set", Assert.Throws<DisplayUnavailableException>(DisplayProbe.Check).Message);
        }
        finally
        {
            // DISPLAY belongs to the whole process, so without this later tests of the class could
            // not open a window.
            Native.SetDisplay(_xvfb.Display);
        }

        using var headless = new HeadlessHost();
        Assert.Equal(1, headless.Step(1));
    }

    private static Text BuildPanel(out Button button)
    {
        var panel = new SceneObject("panel");
        panel.AddComponent<Panel>().Color = _panelColor;

        var label = new SceneObject("label", panel) { Rect = Absolute(_textRect) };
        var text = label.AddComponent<Text>();
        (text.Content, text.FontSize, text.Color, text.Alignment) = ("正在下载资源 Download 3/10", 28, UiColor.White, TextAlignment.Left);

        var bar = new SceneObject("bar", panel) { Rect = Absolute(_barRect) };
        var slider = bar.AddComponent<Slider>();
        (slider.Value, slider.FillColor, slider.BackgroundColor) = (0.3f, _fillColor, _barColor);

        var ok = new SceneObject("ok", panel) { Rect = Absolute(_buttonRect) };
        // The three states share one colour, so the sampled button pixel does not depend on where
        // the pointer happens to be.
        button = ok.AddComponent<Button>();
        (button.NormalColor, button.HoverColor, button.PressedColor) = (_buttonColor, _buttonColor, _buttonColor);
        return text;
    }

    /// <summary>
    /// The last two vectors are opposite corners, so the button spans 300, 300 to 500, 360. The
    /// zero vectors keep these equal to window pixels.
    /// </summary>
    private static RectLayout Absolute(UiRectangle r) =>
        new(Vector2.Zero, Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Right, r.Bottom));

    /// <summary>
    /// Right and bottom edges are excluded: x 100 with width 110 covers columns 100 to 209. Faint
    /// glyph edges are left out, since an even blend of white and panel colour has a red value of
    /// about 142.
    /// </summary>
    private static int TextPixels(Image image, UiRectangle rect)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < rect.Right; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 150 && c.G > 150 && c.B > 150)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Allows a difference of 3 in each channel and ignores alpha: a red of 30 matches 27 to 33.
    /// </summary>
    private static bool Near(Raylib_cs.Color actual, UiColor expected) =>
        Math.Abs(actual.R - expected.R) <= 3 && Math.Abs(actual.G - expected.G) <= 3 && Math.Abs(actual.B - expected.B) <= 3;
}
