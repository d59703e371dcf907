using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Morvane.EndToEnd.Tests.Support;
using Raylib_cs;
using Velk.Scene;
using Velk.Templates;
using Velk.UI;
using Velk.Window.Tests;
using UiColor = Velk.UI.Color;

namespace Morvane.EndToEnd.Tests;

/// <summary>
/// The player in its real window under Xvfb: screenshots while nginx (rate-limited) serves the
/// download slowly, and after the entry object appears, checked for what a person sees; then the
/// title screen's button clicked with the real pointer plays an ad in the overlay.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private const int Width = 1024;
    private const int Height = 576;
    private static readonly Vector2 _screen = new(Width, Height);

    // Bundles that take 1, 2, 4 and 8 s at the rate limit, so the bar stands still between files.
    private static readonly int[] _fillerKilobytes = [150, 300, 600, 1200];

    private readonly TestPackage _package = new();
    private readonly string _shots;

    public WindowTests()
    {
        _shots = Path.Combine(Path.GetTempPath(), "morvane-e2e-screenshots");
        Directory.CreateDirectory(_shots);
    }

    public void Dispose() => _package.Dispose();

    [XvfbFact]
    public void The_window_shows_the_download_then_the_title_screen_whose_button_plays_an_ad()
    {
        AddFillerBundles();
        var build = _package.Build();
        var total = build.BundleFiles.Count;
        using var xvfb = new XvfbServer();
        using var nginx = NginxServer.Start(_package.ServerRoot, limitRate: "150k");
        var data = _package.NewDataFolder("window");
        string[] args =
        [
            "--cdn-root", nginx.Root, "--public-key", _package.PublicKey, "--data-dir", data,
            "--width", $"{Width}", "--height", $"{Height}", "--AdMediation:Latency", "00:00:00", "--AdMediation:AdDuration", "00:00:01",
        ];
        using var player = PlayerProcess.Start(args, xvfb.Display);

        // Three small bundles and the first filler are in; the bar stands at their share.
        var done = total - 3;
        player.WaitForLine($"[window] {done}/{total} ");
        var downloading = Screenshot(player, "downloading.png");
        player.WaitForLine("Lumewing: title screen shown");
        player.WaitForLine("[window] closed");
        var title = Screenshot(player, "title.png");
        Assert.DoesNotContain(player.Lines, l => l.Contains("Running headless", StringComparison.Ordinal));

        var window = PatchWindowLayout.Read();
        WithImage(downloading, image =>
        {
            Assert.True(Differing(image, window.Tips) > 200, "no tip text drawn during the download");
            var fill = FilledShare(image, window.Slider, window.Fill);
            Assert.InRange(fill, ((float)done / total) - 0.08f, ((float)done / total) + 0.08f);
        });

        WithImage(title, image =>
        {
            Assert.True(Count(image, TitleRect(), c => Near(c, new UiColor(242, 201, 110), 40)) > 800, "the title is not drawn in gold");
            Assert.True(Count(image, new UiRectangle(0, 0, Width, 40), c => Near(c, new UiColor(16, 22, 44), 3)) > Width * 30, "the title screen's sky does not fill the top");
            Assert.Equal(0, Count(image, new UiRectangle(0, 0, Width, Height), c => Near(c, window.Fill, 2)));
        });

        // A real pointer click on the title screen's button: the overlay plays the ad.
        var button = new UiRectangle((Width / 2f) - 180, (Height * 0.72f) - 32, 360, 64);
        using (var click = Xdotool.Start("search", "--sync", "--name", "^Morvane$", "mousemove", "--window", "%1", $"{button.X + (button.Width / 2):0}", $"{button.Y + (button.Height / 2):0}", "mousedown", "1", "sleep", "0.05", "mouseup", "1"))
        {
            click.WaitForExit();
            Assert.True(click.ExitCode == 0, "xdotool failed: " + click.StandardError.ReadToEnd());
        }

        player.WaitForLine("ADM_Velk rewardVideoAd show");
        var overlay = Screenshot(player, "ad-overlay.png");
        WithImage(overlay, image =>
            Assert.Equal(0, Count(image, TitleRect(), c => Near(c, new UiColor(242, 201, 110), 40))));
        player.WaitForLine("ADM_Velk 完成");
        player.Send("click AdOverlay/Close");
        player.WaitForLine("Lumewing: rewarded video result 1");

        // Back on the title screen, which shows the result under its button.
        var result = Screenshot(player, "title-after-ad.png");
        WithImage(result, image =>
            Assert.True(Differing(image, new UiRectangle((Width / 2f) - 450, (Height * 0.82f) - 18, 900, 36)) > 150, "the ad's result is not shown"));
        Assert.Equal(0, player.Quit());
    }

    private static UiRectangle TitleRect() => new((Width / 2f) - 450, (Height * 0.32f) - 55, 900, 110);

    private void AddFillerBundles()
    {
        var file = Path.Combine(_package.Content, "package.json");
        var description = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var bundles = description["bundles"]!.AsArray();
        var random = new Random(7);
        foreach (var kilobytes in _fillerKilobytes)
        {
            var name = $"music{kilobytes}";
            var bytes = new byte[kilobytes * 1024];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(_package.Content, name + ".bin"), bytes);
            bundles.Add(new JsonObject
            {
                ["name"] = name,
                ["assets"] = new JsonArray(new JsonObject { ["location"] = name, ["source"] = name + ".bin" }),
            });
        }

        File.WriteAllText(file, description.ToJsonString());
    }

    private string Screenshot(PlayerProcess player, string name)
    {
        var path = Path.Combine(_shots, name);
        var from = player.Lines.Count;
        player.Send("screenshot " + path);
        player.WaitForLine("[input] screenshot " + path, from);
        return path;
    }

    private static void WithImage(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Count(Image image, UiRectangle rect, Func<UiColor, bool> match)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (match(new UiColor(c.R, c.G, c.B)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    // Pixels that stand out from the region's most common colour, its background.
    private static int Differing(Image image, UiRectangle rect)
    {
        var colours = new Dictionary<UiColor, int>();
        Count(image, rect, c => (colours[c] = colours.GetValueOrDefault(c) + 1) > 0);
        var background = colours.MaxBy(p => p.Value).Key;
        return Count(image, rect, c => !Near(c, background, 24));
    }

    // The share of the bar's middle row in the fill colour, counted from its left end.
    private static float FilledShare(Image image, UiRectangle bar, UiColor fill)
    {
        var row = new UiRectangle(bar.X, bar.Y + (bar.Height / 2), bar.Width, 1);
        return (float)Count(image, row, c => Near(c, fill, 6)) / bar.Width;
    }

    private static bool Near(UiColor actual, UiColor expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>Where the patch window template puts the tip line and the bar on this screen, and the bar's fill colour.</summary>
    private sealed record PatchWindowLayout(UiRectangle Tips, UiRectangle Slider, UiColor Fill)
    {
        public static PatchWindowLayout Read()
        {
            // Made in this process only to lay it out; the player's own copy is the one on screen.
            var template = Template.Parse("PatchWindow", File.ReadAllText(Path.Combine(RepoPaths.PlayerFolder, "BuiltinResources", "PatchWindow.json")));
            var root = template.Instantiate();
            try
            {
                var slider = root.Find("UIWindow/Slider")!;
                return new PatchWindowLayout(
                    UiTree.RectangleOf(root.Find("UIWindow/txt_tips")!, _screen),
                    UiTree.RectangleOf(slider, _screen),
                    slider.GetComponent<Slider>()!.FillColor);
            }
            finally
            {
                Scenes.DestroyAll();
            }
        }
    }
}
