using Raylib_cs;
using Velk.Hosting;
using Velk.Platform;
using Velk.UI;
using Velk.Window.Fonts;

namespace Velk.Window;

/// <summary>
/// Runs the frame loop in a desktop window: it feeds the pointer to the UI, draws the UI tree and
/// paces frames to <see cref="PlayerSettings.TargetFrameRate"/>. Closing the window ends the loop
/// and runs every destruction call. Starting it without a display raises
/// <see cref="DisplayUnavailableException"/> before the windowing library is touched, so the
/// caller can fall back to the <see cref="HeadlessHost"/>.
/// </summary>
public sealed class WindowHost : Host
{
    private readonly WindowOptions _options;
    private UiFont? _font;
    private RaylibRenderer? _renderer;
    private int _appliedFrameRate;
    private string? _screenshotPath;

    /// <summary>Makes the host on this thread (its main thread); the window opens when it starts.</summary>
    /// <param name="options">The window's size, title and font.</param>
    public WindowHost(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
    }

    /// <summary>True when text draws with the fallback font (no CJK font was found). Main thread.</summary>
    public bool UsesFallbackFont => _font?.IsFallback ?? true;

    /// <summary>
    /// Saves a screenshot of the next frame drawn (this frame's, when asked before its drawing) to
    /// a PNG file. Main thread.
    /// </summary>
    /// <param name="path">The file to write; its folder must exist.</param>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <inheritdoc />
    protected override void OnStarted()
    {
        DisplayProbe.Check();

        // The library logs to standard output; only its errors are worth a line there.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            // The display answered but no window came (no usable OpenGL, for one): the library
            // logged why; the caller falls back as for a missing display.
            Raylib.CloseWindow();
            throw new DisplayUnavailableException("The window could not be opened on the display; the windowing library's error line above says why (often no OpenGL 3.3 support).");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();
        _font = UiFont.Load(_options.FontPath, _options.FontFaceIndex);
        _renderer = new RaylibRenderer(_font);
    }

    /// <inheritdoc />
    protected override bool ShouldContinue() => !Raylib.WindowShouldClose();

    /// <inheritdoc />
    protected override void ProcessInput() =>
        UiPointer.Update(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _renderer!.ScreenSize);

    /// <inheritdoc />
    protected override void Draw()
    {
        ApplyFrameRate();
        Raylib.BeginDrawing();
        var background = _options.Background;
        Raylib.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, background.A));
        try
        {
            UiTree.Draw(_renderer!);
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Ending the drawing also waits for the frame's turn and polls the window's events.
            Raylib.EndDrawing();
        }
    }

    /// <inheritdoc />
    protected override void WaitForNextFrame()
    {
        // Not running in background: hold the frames while the window has no focus.
        while (!PlayerSettings.RunInBackground && !Raylib.IsWindowFocused() && !Raylib.WindowShouldClose())
        {
            Raylib.WaitTime(0.05);
            Raylib.PollInputEvents();
        }
    }

    /// <inheritdoc />
    protected override void OnStopped()
    {
        _font?.Dispose();
        _font = null;
        _renderer = null;
        Raylib.CloseWindow();
    }

    private void ApplyFrameRate()
    {
        var rate = PlayerSettings.TargetFrameRate > 0 ? PlayerSettings.TargetFrameRate : PlayerSettings.DefaultFrameRate;
        if (rate != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(rate);
            _appliedFrameRate = rate;
        }
    }
}
