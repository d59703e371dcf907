using System.Numerics;
using Morvane.Tests.Support;
using Raylib_cs;
using Velk.Hosting;
using Velk.Resources;
using Velk.Scene;
using Velk.UI;
using Velk.Window;
using Velk.Window.Tests;
using UiColor = Velk.UI.Color;

namespace Morvane.Tests.Window;

/// <summary>
/// The player's patch window drawn in a real window at 1280x720 under Xvfb, checked the way a
/// player would look at it: words on the screen, a bar filled as far as the files are, and a
/// failure box drawn over everything with its OK button. The screenshots stay in the test
/// output's "screenshots" folder.
/// </summary>
public sealed class PatchWindowScreenshotTests : LaunchTestBase, IClassFixture<XvfbServer>
{
    private static readonly Vector2 Screen = new(1280, 720);
    private static readonly UiColor Background = UiColor.Parse("#0D1421");
    private static readonly UiColor Horizon = UiColor.Parse("#131D30");
    private static readonly UiColor BarFill = UiColor.Parse("#F2B94B");
    private static readonly UiColor BarEmpty = UiColor.Parse("#26324A");
    private static readonly UiColor BoxColor = UiColor.Parse("#1E2A42");
    private static readonly UiColor ButtonColor = UiColor.Parse("#E2A93E");

    private readonly string _output = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public PatchWindowScreenshotTests(XvfbServer xvfb)
    {
        Assert.NotNull(xvfb);
        Directory.CreateDirectory(_output);
    }

    [XvfbFact]
    public void The_window_reads_while_checking_fills_the_bar_by_files_and_draws_a_failure_box_over_everything()
    {
        var window = BuiltinResources.Load("PatchWindow").Instantiate().GetComponent<PatchWindow>()!;
        var ui = window.SceneObject.Find("UIWindow")!;
        var tips = RectOf(ui.Find("txt_tips")!);
        var title = RectOf(ui.Find("txt_title")!);
        var bar = RectOf(ui.Find("Slider")!);
        Frames(3);
        Assert.False(((WindowHost)Host).UsesFallbackFont, "no font with Chinese glyphs was found (Debian package fonts-noto-cjk)");

        using (var checking = Shot("patch-checking.png"))
        {
            Assert.True(Near(checking.At(8, 8), Background));
            Assert.True(checking.Bright(title) > 2000, "the title is not drawn");
            Assert.True(checking.Bright(tips) > 300, "\"正在检测更新...\" is not drawn");
            Assert.Equal(0, checking.Count(bar, c => Near(c, BarFill) || Near(c, BarEmpty)));
            Assert.True(Near(checking.At((int)bar.X + 5, (int)(bar.Y + (bar.Height / 2))), Horizon));
        }

        PatchEventDispatcher.SendPatchStepsChangeMsg(EPatchStates.DownloadWebFiles);
        PatchEventDispatcher.SendDownloadProgressUpdateMsg(10, 3, 10_485_760, 1_572_864);
        var row = (int)(bar.Y + (bar.Height / 2));
        using (var downloading = Shot("patch-downloading.png"))
        {
            var filled = downloading.Count(bar with { Y = row, Height = 1 }, c => Near(c, BarFill));
            Assert.InRange(filled / bar.Width, 0.28, 0.32);
            Assert.True(Near(downloading.At((int)(bar.X + (bar.Width * 0.8f)), row), BarEmpty));
            Assert.True(downloading.Bright(tips) > 300, "the progress line is not drawn");
        }

        PatchEventDispatcher.SendWebFileDownloadFailedMsg("d2_5f1c8e0b7a9d4c3e2b1a0f9e8d7c6b5a4f3e2d1c0b9a8f7e6d5c4b3a2f1e0d9c.bundle", "404");
        var box = ui.Children[^1];
        var boxRect = RectOf(box);
        var content = RectOf(box.Find("txt_content")!);
        var button = RectOf(box.Find("btn_ok")!);
        using (var failed = Shot("patch-failed.png"))
        {
            // The box covers the bar where they meet; beyond its edge the bar still shows.
            Assert.True(boxRect.Y < row && row < boxRect.Bottom, "the box does not overlap the bar");
            Assert.True(Near(failed.At((int)boxRect.X + 6, row), BoxColor));
            Assert.True(Near(failed.At((int)bar.X + 20, row), BarFill));
            Assert.True(Near(failed.At((int)boxRect.X + 6, (int)boxRect.Y + 6), BoxColor));
            Assert.True(failed.Bright(content) > 400, "the failure text is not drawn");
            Assert.True(failed.Count(button, c => Near(c, ButtonColor)) > button.Width * button.Height * 0.6, "the OK button is not drawn");
            Assert.True(failed.Count(button, c => c.R < 80 && c.G < 80 && c.B < 80) > 100, "the button's \"确定\" is not drawn");
        }
    }

    protected override Host CreateHost() =>
        new WindowHost(new WindowOptions { Width = (int)Screen.X, Height = (int)Screen.Y, Title = "Morvane patch window test" });

    private static UiRectangle RectOf(SceneObject obj) => UiTree.RectangleOf(obj, Screen);

    private static bool Near(Raylib_cs.Color actual, UiColor expected) =>
        Math.Abs(actual.R - expected.R) <= 4 && Math.Abs(actual.G - expected.G) <= 4 && Math.Abs(actual.B - expected.B) <= 4;

    private Screenshot Shot(string name)
    {
        // NOTE: a frame first. The frame in which new characters grow the glyph atlas draws the
        // texts drawn before them with the old atlas (seen as a torn "资源更新" under the box);
        // the next frame is right. That belongs to the window host, not to this window.
        Frames();
        var path = Path.Combine(_output, name);
        File.Delete(path);
        ((WindowHost)Host).RequestScreenshot(path);
        Frames();
        return new Screenshot(path);
    }

    private sealed class Screenshot : IDisposable
    {
        private readonly Image _image;

        public Screenshot(string path)
        {
            Assert.True(File.Exists(path), "no screenshot at " + path);
            _image = Raylib.LoadImage(path);
            Assert.Equal((1280, 720), (_image.Width, _image.Height));
        }

        public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

        public int Count(UiRectangle rect, Func<Raylib_cs.Color, bool> match)
        {
            var count = 0;
            for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
            {
                for (var x = (int)rect.X; x < (int)rect.Right; x++)
                {
                    count += match(At(x, y)) ? 1 : 0;
                }
            }

            return count;
        }

        // Glyph pixels: the window's texts are light on dark panels.
        public int Bright(UiRectangle rect) => Count(rect, c => c.R > 150 && c.G > 150 && c.B > 150);

        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
