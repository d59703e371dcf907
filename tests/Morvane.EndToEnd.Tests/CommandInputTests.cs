using Morvane.Player.Automation;
using Velk.Scene;
using Velk.Threading;
using Velk.UI;

namespace Morvane.EndToEnd.Tests;

/// <summary>The automation commands, run in-process on a scene made for the test.</summary>
public sealed class CommandInputTests : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly CommandInput _input;

    public CommandInputTests()
    {
        Scenes.DestroyAll();
        _input = new CommandInput(_lines.Add);
    }

    public void Dispose()
    {
        Scenes.DestroyAll();
        MainThreadQueue.RunPending();
    }

    [Fact]
    public void Click_takes_the_topmost_shown_button_among_objects_that_share_the_path()
    {
        // A pooled prompt: the hidden template first, then two shown clones; the last is on top.
        var ui = new SceneObject("UIWindow", new SceneObject("PatchWindow"));
        var clicked = new List<string>();
        foreach (var (name, shown) in new[] { ("template", false), ("first", true), ("second", true), ("hidden", false) })
        {
            var box = new SceneObject("MessgeBox", ui);
            var button = new SceneObject("btn_ok", box).AddComponent<Button>();
            button.AddClickListener(() => clicked.Add(name));
            box.SetActive(shown);
        }

        _input.Execute("click PatchWindow/UIWindow/MessgeBox/btn_ok");
        Assert.Equal(["second"], clicked);
        Assert.Equal(["[input] clicked PatchWindow/UIWindow/MessgeBox/btn_ok"], _lines);
    }

    [Theory]
    [InlineData("click Nowhere/btn", "[input] nothing to click at \"Nowhere/btn\": no shown button there")]
    [InlineData("click", "[input] unknown command \"click\"; the commands are: click PATH, screenshot FILE, quit")]
    [InlineData("jump high", "[input] unknown command \"jump high\"; the commands are: click PATH, screenshot FILE, quit")]
    [InlineData("screenshot shot.png", "[input] no screenshot: the player runs without a window")]
    public void A_command_that_cannot_run_says_why(string command, string answer)
    {
        _input.Execute(command);
        Assert.Equal([answer], _lines);
    }

    [Fact]
    public void Lines_read_from_the_stream_run_at_the_next_frame_and_comments_are_skipped()
    {
        var button = new SceneObject("Button", new SceneObject("Root")).AddComponent<Button>();
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        _input.ReadAll(new StringReader("# a comment\n\n  click Root/Button  \n"));

        // Posted to the main-thread queue: nothing runs before the frame takes it.
        Assert.Equal(0, clicks);
        Assert.Equal(1, MainThreadQueue.RunPending());
        Assert.Equal(1, clicks);
        Assert.Equal(["[input] clicked Root/Button"], _lines);
    }
}
