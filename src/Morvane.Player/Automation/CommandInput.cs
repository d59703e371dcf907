using Velk.Hosting;
using Velk.Scene;
using Velk.Threading;
using Velk.UI;
using Velk.Window;

namespace Morvane.Player.Automation;

/// <summary>
/// Automation commands, one per line, read from a text stream (standard input) on a background
/// thread and run on the main thread at the start of the next frame:
/// <list type="bullet">
/// <item>"click PATH": clicks the topmost shown button at the slash path of names from a top-level
/// object ("PatchWindow/UIWindow/MessgeBox/btn_ok"), as a person clicking it would;</item>
/// <item>"screenshot FILE": saves the next frame drawn as a PNG (window only);</item>
/// <item>"quit": ends the player at the end of the frame.</item>
/// </list>
/// Each command answers with one line starting "[input] ". Blank lines and lines starting with
/// "#" are skipped; the end of the stream ends nothing.
/// </summary>
public sealed class CommandInput
{
    /// <summary>The start of every answer line.</summary>
    public const string Prefix = "[input] ";

    private readonly Action<string> _write;

    /// <summary>Makes the reader.</summary>
    /// <param name="write">Where the answer lines go (any thread).</param>
    public CommandInput(Action<string> write)
    {
        _write = write;
    }

    /// <summary>Starts reading on a background thread, which ends with the stream. Main thread.</summary>
    /// <param name="input">The stream of commands.</param>
    public void Start(TextReader input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var thread = new Thread(() => ReadAll(input)) { IsBackground = true, Name = "Player commands" };
        thread.Start();
    }

    /// <summary>Runs one command now. Main thread, inside a frame.</summary>
    /// <param name="line">The command line.</param>
    public void Execute(string line)
    {
        var text = line.Trim();
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var verb = space < 0 ? text : text[..space];
        var argument = space < 0 ? string.Empty : text[(space + 1)..].Trim();
        switch (verb)
        {
            case "click" when argument.Length > 0:
                Click(argument);
                break;
            case "screenshot" when argument.Length > 0:
                Screenshot(argument);
                break;
            case "quit" when argument.Length == 0:
                _write(Prefix + "quit");
                Host.Current?.RequestExit();
                break;
            default:
                _write($"{Prefix}unknown command \"{text}\"; the commands are: click PATH, screenshot FILE, quit");
                break;
        }
    }

    /// <summary>All objects at a slash path of names, in drawing order (the last one is on top). Main thread.</summary>
    /// <param name="path">The path from a top-level object.</param>
    /// <returns>The objects.</returns>
    public static List<SceneObject> FindAll(string path)
    {
        var found = new List<SceneObject>();
        var names = path.Split('/');
        Collect(Scenes.Roots, names, 0, found);
        return found;
    }

    private static void Collect(IReadOnlyList<SceneObject> level, string[] names, int depth, List<SceneObject> found)
    {
        foreach (var obj in level)
        {
            if (obj.Name != names[depth])
            {
                continue;
            }

            if (depth == names.Length - 1)
            {
                found.Add(obj);
            }
            else
            {
                Collect(obj.Children, names, depth + 1, found);
            }
        }
    }

    /// <summary>Reads commands to the end of the stream, posting each to the main-thread queue. The reading thread.</summary>
    internal void ReadAll(TextReader input)
    {
        try
        {
            while (input.ReadLine() is { } line)
            {
                if (line.Trim() is { Length: > 0 } command && !command.StartsWith('#'))
                {
                    MainThreadQueue.Post(() => Execute(command));
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            _write($"{Prefix}commands stopped: {ex.Message}");
        }
    }

    private void Click(string path)
    {
        // Several objects may share a path (pooled prompt boxes): the one drawn last is on top.
        var button = FindAll(path).Select(o => o.GetComponent<Button>()).LastOrDefault(b => b is { CanClick: true });
        if (button is null)
        {
            _write($"{Prefix}nothing to click at \"{path}\": no shown button there");
            return;
        }

        button.Click();
        _write($"{Prefix}clicked {path}");
    }

    private void Screenshot(string file)
    {
        if (Host.Current is not WindowHost window)
        {
            _write($"{Prefix}no screenshot: the player runs without a window");
            return;
        }

        var path = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            _write($"{Prefix}no screenshot: folder \"{folder}\" does not exist");
            return;
        }

        // Saved by this frame's drawing; the answer comes at the start of the next frame.
        File.Delete(path);
        window.RequestScreenshot(path);
        MainThreadQueue.Post(() => _write(File.Exists(path) ? $"{Prefix}screenshot {path}" : $"{Prefix}screenshot failed: {path}"));
    }
}
