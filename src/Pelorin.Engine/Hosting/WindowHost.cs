using System.Numerics;
using Raylib_cs;

namespace Pelorin.Engine;

/// <summary>Runs the game in a raylib window: portrait 540x960 by default, resizable, 60 fps target; the mouse
/// is the primary pointer and a few keys are extras.</summary>
public sealed class WindowHost
{
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F12, Key.F12),
    };

    public WindowHost(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public int Run(HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.FrameRateCap == null ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Runtime.Screen.Width, Runtime.Screen.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineConsole.Error("The window could not be opened (is a display available? try --headless).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        int Cap() => options.FrameRateCap ?? Runtime.Clock.TargetFrameRate;
        int targetFps = Cap();
        Raylib.SetTargetFPS(targetFps);
        var stats = options.FrameRateCap != null ? new FrameStats() : null;
        var graphics = new RaylibGraphics(Runtime.App.AssetsPath);
        var world = new RaylibWorldRenderer(graphics);
        graphics.World = world;
        if (options.Audio) Runtime.Audio.OpenDevice();
        Runtime.Render += OnRender;
        int frames = 0;
        bool focused = true, minimised = false;
        try
        {
            while (!Raylib.WindowShouldClose() && !Runtime.App.QuitRequested)
            {
                if (Cap() != targetFps)
                {
                    targetFps = Cap();
                    Raylib.SetTargetFPS(targetFps);
                }
                var nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    Runtime.SendApplicationFocus(focused);
                }
                // A minimised window is the desktop's "sent to the background".
                var nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    Runtime.SendApplicationPause(minimised);
                }
                Runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                FeedInput(!options.PointerFromBeforeFrame, !options.KeysFromBeforeFrame);
                options.BeforeFrame?.Invoke(Runtime);
                _graphics = graphics;
                _lastFrame = options.Frames > 0 && frames + 1 >= options.Frames;
                _screenshot = _lastFrame ? options.ScreenshotPath : null;
                // Frame time follows the samples the audio device really played, so music and play stay together.
                float rawFrameTime = Raylib.GetFrameTime();
                if (frames > 0) stats?.Add(rawFrameTime);
                float frameTime = Runtime.Audio.SyncFrameTime(rawFrameTime);
                Runtime.RunFrame(options.FrameTime?.Invoke(frameTime) ?? frameTime);
                options.AfterFrame?.Invoke(Runtime);
                frames++;
                if (_lastFrame) break;
            }
            if (stats != null) Console.WriteLine(stats.Summary());
            if (options.ScreenshotPath != null && !_screenshotTaken)
                EngineConsole.Error($"No frame was drawn, so no screenshot was written to {options.ScreenshotPath}.");
        }
        finally
        {
            Runtime.Render -= OnRender;
            _graphics = null;
            graphics.World = null;
            Runtime.Audio.CloseDevice();
            world.Dispose(); // GPU resources go before the context does
            graphics.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private RaylibGraphics? _graphics;
    private bool _lastFrame;
    private string? _screenshot;
    private bool _screenshotTaken;

    private void OnRender()
    {
        var g = _graphics;
        if (g == null) return;
        Raylib.BeginDrawing();
        // The main camera's background, the world through that camera, then the registered overlays.
        g.NewFrame();
        g.Clear(Camera.GetMain(Runtime)?.BackgroundColor ?? new Color(0.06f, 0.06f, 0.1f));
        DrawWorld(g, Runtime);
        DrawOverlays(g, Runtime);
        Raylib.EndDrawing();
        if (_screenshot != null) SaveScreenshot(_screenshot);
    }

    /// <summary>Draws every registered world drawable through the runtime's main camera (nothing without a
    /// camera, or with graphics that are not the window's).</summary>
    public static void DrawWorld(IGraphics g, EngineRuntime runtime)
    {
        if (g is RaylibGraphics { World: { } world }) world.DrawScene(runtime);
        else if (g is RaylibWorldRenderer direct) direct.DrawScene(runtime);
    }

    /// <summary>Draws every registered overlay in order.</summary>
    public static void DrawOverlays(IGraphics g, EngineRuntime runtime)
    {
        var overlays = runtime.Rendering.Overlay;
        for (int i = 0; i < overlays.Count; i++)
        {
            try
            {
                overlays[i].DrawOverlay(g);
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"Drawing {overlays[i]}", e);
            }
        }
    }

    private void SaveScreenshot(string path)
    {
        // Read back after the frame was presented; the front buffer holds the frame just drawn.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // raylib gives RGBA8 rows from the top; encode here rather than through its exporter.
            unsafe
            {
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                PngWriter.Write(full, image.Width, image.Height, pixels);
            }
            _screenshotTaken = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"The screenshot could not be written to {full}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void FeedInput(bool pointer, bool keys)
    {
        var input = Runtime.Input;
        var m = Raylib.GetMousePosition();
        if (pointer)
        {
            input.SetPointer(new Vector2(m.X, Runtime.Screen.Height - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
            input.AddScroll(Raylib.GetMouseWheelMove());
        }
        if (!keys) return;
        foreach (var (raylib, key) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(raylib));
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.AddText(char.ConvertFromUtf32(ch));
    }
}
