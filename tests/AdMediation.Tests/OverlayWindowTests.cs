/*
 * Drives one ad from show to close in a real window and checks the drawn pixels, the listener's
 * callbacks and the scene. The constructor installs a manual frame clock and the overlay
 * presenter; the test then steps the host frame by frame, so the number of steps decides how far
 * the video has run. Screenshots go to disk, come back as ScreenImage objects and are compared by
 * colour. A separate xdotool process makes the closing click while the test keeps stepping frames
 * so that the window can receive it.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velk.Scene;
using Velk.Timing;
using Velk.UI;
using Velk.Window;
using Velk.Window.Tests;
using UiColor = Velk.UI.Color;

namespace AdMediation.Tests;

/// <summary>The ad overlay in a real window under Xvfb: what a person sees, and a real click on its close button.</summary>
public sealed class OverlayWindowTests : SdkTestBase, IClassFixture<XvfbServer>
{
    private const string Title = "Ad overlay test";
    private static readonly Vector2 _screen = new(800, 500);
    private static readonly UiColor _gameColor = new(200, 30, 30);

    private readonly RecordingPlaybackListener _listener = new();
    /// <summary>
    /// The countdown follows this clock; the base class's Time is not advanced in this test.
    /// </summary>
    private readonly ManualTimeSource _clock = new(1.0);
    private readonly string _output = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public OverlayWindowTests()
    {
        // Scenes are static, so an object left by another test would be drawn into the screenshots
        // or found by name.
        Scenes.DestroyAll();

        // One second of real time per frame: the countdown moves a second with every frame.
        FrameClock.Reset(_clock);
        Directory.CreateDirectory(_output);
        InitialiseAndStart();
        AdMediationSdk.Presenter = new AdOverlayPresenter();
        // At one second a frame, three frames play the video out. This has to be set before the
        // show, because that is when a presentation takes its duration.
        Settings.AdDuration = TimeSpan.FromSeconds(3);
    }

    public override void Dispose()
    {
        Scenes.DestroyAll();
        FrameClock.Reset();
        base.Dispose();
    }

    [XvfbFact]
    public void The_overlay_covers_the_game_counts_down_then_shows_a_close_button_that_a_click_ends_the_ad_with()
    {
        // What the game shows beneath the ad.
        new SceneObject("Game").AddComponent<Panel>().Color = _gameColor;
        using var host = new WindowHost(new WindowOptions { Width = (int)_screen.X, Height = (int)_screen.Y, Title = Title, Background = UiColor.Black });
        host.Step(1);
        var ad = LoadAd();
        ad.SetPlaybackListener(_listener, true);
        ad.Show();
        // Show builds the overlay at once, so its colours and rectangles can be read before any
        // frame has drawn it.
        var overlay = Scenes.Find(AdOverlayPresenter.ObjectName)!;
        var backdrop = overlay.GetComponent<Panel>()!.Color;
        var countdown = Rectangle("Countdown");
        var close = Rectangle("Close");
        var closeColor = Scenes.Find(AdOverlayPresenter.ObjectName + "/Close")!.GetComponent<Button>()!.NormalColor;
        var bar = Rectangle("Bar");
        uint[] barPixels;

        // One second into the video.
        using (var playing = Screenshot(host, "ad-overlay-playing.png"))
        {
            Assert.Equal(0, playing.Count(new UiRectangle(0, 0, _screen.X, _screen.Y), c => Near(c, _gameColor)));
            // The first four points lie two pixels in from the corners, so a backdrop that falls
            // short of the window's edges is caught.
            foreach (var (x, y) in new[] { (2, 2), (797, 2), (2, 497), (797, 497), (20, 250), (400, 70) })
            {
                Assert.True(Near(playing.At(x, y), backdrop), $"the overlay does not cover ({x}, {y})");
            }

            Assert.True(playing.Count(countdown, IsText) > 150, "no countdown drawn");
            Assert.Equal(0, playing.Count(close, c => Near(c, closeColor)));
            barPixels = playing.Pixels(bar);

            // The first frame of the overlay, whose glyphs are all new, draws as the next one does.
            _clock.RealPerFrame = TimeSpan.Zero;
            // A frame of zero seconds draws the same moment again, which allows an exact
            // comparison. The clock must then go back to one second, or the countdown would stand
            // still.
            using var again = Screenshot(host, "ad-overlay-playing-again.png");
            _clock.RealPerFrame = TimeSpan.FromSeconds(1);
            var screen = new UiRectangle(0, 0, _screen.X, _screen.Y);
            Assert.Equal(playing.Pixels(screen), again.Pixels(screen));
        }

        // Three seconds less the one that the first screenshot stepped; the second screenshot
        // added no time.
        Assert.Equal("2 秒后获得奖励", Scenes.Find(AdOverlayPresenter.ObjectName + "/Countdown")!.GetComponent<Text>()!.Content);
        // This frame brings the video to 2 s, and the one stepped by the next screenshot brings it
        // to its full 3 s.
        host.Step(1);

        // The video has ended: the countdown gives way to the close button.
        using (var ended = Screenshot(host, "ad-overlay-ended.png"))
        {
            Assert.True(Near(ended.At((int)close.X + 4, (int)close.Y + 4), closeColor), "no close button drawn");
            Assert.True(ended.Count(close, IsText) > 50, "no label on the close button");
            // The area is cut off at the close button's left edge, since the light pixels of the
            // button's label would otherwise count as countdown text.
            Assert.Equal(0, ended.Count(countdown with { Width = close.X - countdown.X }, IsText));

            // Glyphs that first appear on the close button leave the bar's label as it was.
            Assert.Equal(barPixels, ended.Pixels(bar));
        }

        var center = ((int)(close.X + (close.Width / 2))).ToString(CultureInfo.InvariantCulture);
        var middle = ((int)(close.Y + (close.Height / 2))).ToString(CultureInfo.InvariantCulture);
        // "--sync" makes the search wait for the window, and "%1" is the window it found, so the
        // coordinates are relative to that window. The short sleep holds the button down across
        // some time instead of releasing it at once.
        using var xdotool = Xdotool.Start("search", "--sync", "--name", "^" + Title + "$", "mousemove", "--window", "%1", center, middle, "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        var framesAfterExit = 0;
        // Frames must keep running while xdotool works, or the click would not be handled. The
        // loop ends at the close callback, 30 frames after xdotool has exited, or after 900
        // frames, so a lost click fails the test instead of hanging it.
        for (var frame = 0; frame < 900 && !_listener.Calls.Any(c => c.Name == "OnAdClose") && framesAfterExit < 30; frame++)
        {
            host.Step(1);
            if (xdotool.HasExited)
            {
                framesAfterExit++;
            }
        }

        // Checked before the callbacks, so that a failure of the tool shows as such and not as a
        // missing OnAdClose.
        Assert.True(xdotool.HasExited && xdotool.ExitCode == 0, "xdotool failed: " + xdotool.StandardError.ReadToEnd());
        Assert.Equal(["OnAdShow", "OnVideoComplete", "OnRewardArrived", "OnAdClose"], _listener.Calls.Select(c => c.Name));
        Assert.Null(Scenes.Find(AdOverlayPresenter.ObjectName));
    }

    private static UiRectangle Rectangle(string child) =>
        UiTree.RectangleOf(Scenes.Find(AdOverlayPresenter.ObjectName + "/" + child)!, _screen);

    /// <summary>
    /// Takes any light pixel for text: all three channels must be above 150, which the game's
    /// colour (200, 30, 30) fails on green and blue.
    /// </summary>
    private static bool IsText(Raylib_cs.Color c) => c.R > 150 && c.G > 150 && c.B > 150;

    /// <summary>
    /// Allows each channel to be off by 3: against a red of 200, 203 still matches and 204 does
    /// not. Alpha is ignored.
    /// </summary>
    private static bool Near(Raylib_cs.Color actual, UiColor expected) =>
        Math.Abs(actual.R - expected.R) <= 3 && Math.Abs(actual.G - expected.G) <= 3 && Math.Abs(actual.B - expected.B) <= 3;

    /// <summary>
    /// Steps one frame to get the picture, so every call also moves the clock by the current time
    /// per frame. The old file is deleted first, because a picture left by an earlier run could
    /// otherwise be read as the new one.
    /// </summary>
    private ScreenImage Screenshot(WindowHost host, string name)
    {
        var path = Path.Combine(_output, name);
        File.Delete(path);
        host.RequestScreenshot(path);
        host.Step(1);
        return new ScreenImage(Raylib.LoadImage(path));
    }

    /// <summary>A screenshot read back, freed when disposed.</summary>
    private sealed class ScreenImage(Image image) : IDisposable
    {
        public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

        /// <summary>
        /// Starts at the truncated corner and runs while below the fractional edge, so a partly
        /// covered pixel counts: an X of 10.5 with a Right of 13.5 visits columns 10 to 13.
        /// </summary>
        public int Count(UiRectangle rect, Func<Raylib_cs.Color, bool> match)
        {
            var count = 0;
            for (var y = (int)rect.Y; y < rect.Bottom; y++)
            {
                for (var x = (int)rect.X; x < rect.Right; x++)
                {
                    if (match(At(x, y)))
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        /// <summary>
        /// Lists the pixels row by row, over the same range as Count. Two results can be compared
        /// only if they were taken with the same rectangle.
        /// </summary>
        public uint[] Pixels(UiRectangle rect)
        {
            var pixels = new List<uint>();
            for (var y = (int)rect.Y; y < rect.Bottom; y++)
            {
                for (var x = (int)rect.X; x < rect.Right; x++)
                {
                    var c = At(x, y);
                    // Packs the channels as RGBA, so an opaque (200, 30, 30) becomes 0xC81E1EFF.
                    pixels.Add((uint)((c.R << 24) | (c.G << 16) | (c.B << 8) | c.A));
                }
            }

            return [.. pixels];
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
