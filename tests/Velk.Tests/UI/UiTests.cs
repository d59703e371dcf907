/*
 * Checks the UI layer: drawing order, slider and text layout, pointer clicks and nested
 * rectangles. Drawing tests build objects, call UiTree.Draw with a RecordingRenderer and compare
 * what it stored. Pointer tests call UiPointer.Update with a position and a button state; it
 * remembers the press between calls, so a click needs a pressed update followed by a released one.
 * Later siblings are drawn on top and get the pointer first.
 */
using System.Numerics;
using Velk.Logging;
using Velk.Scene;
using Velk.UI;

namespace Velk.Tests.UI;

public sealed class UiTests : EngineTest
{
    private static readonly Vector2 _screen = new(800, 600);
    private readonly RecordingRenderer _renderer = new();

    /// <summary>
    /// Pointer state is static, so a press left by one test would reach the next.
    /// </summary>
    public override void Dispose()
    {
        UiPointer.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_tree_is_drawn_depth_first_in_sibling_order_and_inactive_subtrees_are_skipped()
    {
        var back = Panel("back", null, new Color(1, 0, 0));
        Panel("back child", back, new Color(2, 0, 0));
        var hidden = Panel("hidden", null, new Color(3, 0, 0));
        Panel("hidden child", hidden, new Color(4, 0, 0));
        Panel("front", null, new Color(5, 0, 0));
        hidden.SetActive(false);
        back.GetComponent<Panel>()!.Enabled = false;

        UiTree.Draw(_renderer);
        back.MoveToLastSibling();
        UiTree.Draw(_renderer);

        // The red value tells the panels apart. Back is disabled but its child (2) still draws,
        // while inactive hidden takes its child along. The first draw gives 2, 5 and, after the
        // move, the second gives 5, 2.
        Assert.Equal([2, 5, 5, 2], _renderer.Rectangles.Select(r => (int)r.Color.R));
    }

    [Fact]
    public void A_slider_fills_its_value_share_of_the_bar_from_the_left()
    {
        var bar = new SceneObject("bar") { Rect = new RectLayout(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(300, 70)) };
        var slider = bar.AddComponent<Slider>();
        slider.Value = 0.25f;

        UiTree.Draw(_renderer);
        slider.Value = float.NaN;
        UiTree.Draw(_renderer);

        // The first draw gives the 200 wide bar and a fill of 0.25 times 200, which is 50; with
        // NaN just the bar is drawn.
        Assert.Equal([new UiRectangle(100, 50, 200, 20), new UiRectangle(100, 50, 50, 20), new UiRectangle(100, 50, 200, 20)], _renderer.Rectangles.Select(r => r.Rect));
    }

    /// <summary>
    /// At 10 pixels a character, 60 holds "hello" but not both words, and 110 fits all 11
    /// characters exactly. "file.bundle" has 11 characters, one too many for 100, so it is cut
    /// inside the word. Empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60, new[] { "hello", "world" })]
    [InlineData("hello world", 110, new[] { "hello world" })]
    [InlineData("正在检测更新", 30, new[] { "正在检", "测更新" })]
    [InlineData("下载失败 : file.bundle", 100, new[] { "下载失败 :", "file.bundl", "e" })]
    [InlineData("one\ntwo", 1000, new[] { "one", "two" })]
    [InlineData("", 50, new[] { "" })]
    public void Text_wraps_between_words_and_between_chinese_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, t => t.Length * 10));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0)]
    [InlineData(TextAlignment.Center, 70, 38)]
    [InlineData(TextAlignment.BottomRight, 140, 76)]
    public void Text_lines_sit_where_the_alignment_says(TextAlignment alignment, float x, float y)
    {
        var label = new SceneObject("label") { Rect = new RectLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100)) };
        var text = label.AddComponent<Text>();
        (text.Content, text.FontSize, text.Alignment) = ("abcdef", 24, alignment);

        UiTree.Draw(_renderer);

        Assert.Equal(new Vector2(x, y), Assert.Single(_renderer.Lines).Position);
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_and_the_looks_follow_the_pointer()
    {
        var button = ButtonAt("ok", new Vector2(100, 100));
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        var inside = new Vector2(120, 120);

        UiPointer.Update(inside, false, _screen);
        Assert.Equal((true, false), (button.IsHovered, button.IsPressed));
        UiPointer.Update(inside, true, _screen);
        Assert.True(button.IsPressed);
        // The press changes the look alone; the click comes with the release.
        Assert.Equal(0, clicks);
        UiPointer.Update(inside, false, _screen);

        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_release_away_from_the_pressed_button_does_not_click_it()
    {
        var button = ButtonAt("ok", new Vector2(100, 100));
        var clicks = 0;
        button.AddClickListener(() => clicks++);

        UiPointer.Update(new Vector2(120, 120), true, _screen);
        UiPointer.Update(new Vector2(400, 400), false, _screen);

        Assert.Equal(0, clicks);
        Assert.False(button.IsHovered);
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("disabled")]
    [InlineData("not interactable")]
    [InlineData("covered by a panel")]
    public void A_button_that_is_not_shown_or_is_covered_takes_no_click(string reason)
    {
        var parent = new SceneObject("parent");
        var button = ButtonAt("ok", new Vector2(100, 100), parent);
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        switch (reason)
        {
            case "object inactive":
                button.SceneObject.SetActive(false);
                break;
            case "parent inactive":
                parent.SetActive(false);
                break;
            case "disabled":
                button.Enabled = false;
                break;
            case "not interactable":
                button.Interactable = false;
                break;
            default:
                // A panel made later as a root lies over the button and takes the pointer.
                Panel("cover", null, Color.Black);
                break;
        }

        UiPointer.Update(new Vector2(120, 120), true, _screen);
        UiPointer.Update(new Vector2(120, 120), false, _screen);
        // A click from code is refused for an inactive, disabled or not interactable button, but
        // covering does not matter to it.
        var fromCode = button.Click();

        // Takes the code's own click off the count; what is left came from the pointer and must be
        // 0.
        Assert.Equal(0, clicks - (fromCode ? 1 : 0));
        Assert.Equal(reason == "covered by a panel", fromCode);
    }

    [Fact]
    public void The_topmost_of_two_overlapping_buttons_takes_the_click()
    {
        var below = ButtonAt("below", new Vector2(100, 100));
        // The point (120, 120) lies in both buttons, as the first spans (100, 100) to (150, 130)
        // and this one (110, 110) to (160, 140).
        var above = ButtonAt("above", new Vector2(110, 110));
        below.AddClickListener(() => Trace.Add("below"));
        above.AddClickListener(() => Trace.Add("above"));

        UiPointer.Update(new Vector2(120, 120), true, _screen);
        UiPointer.Update(new Vector2(120, 120), false, _screen);
        below.SceneObject.MoveToLastSibling();
        UiPointer.Update(new Vector2(120, 120), true, _screen);
        UiPointer.Update(new Vector2(120, 120), false, _screen);

        Assert.Equal(["above", "below"], Trace.Lines);
    }

    [Fact]
    public void Click_callbacks_run_in_order_and_a_failing_one_does_not_stop_the_next()
    {
        var button = ButtonAt("ok", Vector2.Zero);
        button.AddClickListener(() => Trace.Add("first"));
        button.AddClickListener(() => throw new InvalidOperationException("callback broke"));
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Action third = () => Trace.Add("third");
        button.AddClickListener(third);

        button.Click();
        button.RemoveClickListener(third);
        button.Click();

        Assert.Equal(["first", "third", "first"], Trace.Lines);
        Assert.Equal(2, LogSink.TextsAt(LogLevel.Error).Count(e => e.Contains("callback broke")));
    }

    [Fact]
    public void Rectangles_lay_out_inside_their_parents()
    {
        var window = new SceneObject("window") { Rect = RectLayout.Box(new Vector2(0.5f), new Vector2(400, 200)) };
        // Both anchors sit on the window's bottom edge, y = 400, from x = 200 to 600. The offsets
        // then give left 210, right 590, top 370 and bottom 390, so 380 by 20.
        var bar = new SceneObject("bar", window) { Rect = new RectLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(10, -30), new Vector2(-10, -10)) };

        Assert.Equal(new UiRectangle(200, 200, 400, 200), UiTree.RectangleOf(window, _screen));
        Assert.Equal(new UiRectangle(210, 370, 380, 20), UiTree.RectangleOf(bar, _screen));
    }

    /// <summary>
    /// New objects go last among their siblings, so call order is drawing order; a null parent
    /// makes a root.
    /// </summary>
    private static SceneObject Panel(string name, SceneObject? parent, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Panel>().Color = color;
        return obj;
    }

    /// <summary>
    /// Makes a 50 by 30 button; with both anchors zero, its corner is measured from the parent's
    /// top left.
    /// </summary>
    private static Button ButtonAt(string name, Vector2 topLeft, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent) { Rect = new RectLayout(Vector2.Zero, Vector2.Zero, topLeft, topLeft + new Vector2(50, 30)) };
        return obj.AddComponent<Button>();
    }
}
