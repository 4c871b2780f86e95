using System.Numerics;
using Raylib_cs;
using PadButton = Pelorin.Engine.GamepadButton;
using PadAxis = Pelorin.Engine.GamepadAxis;

namespace Pelorin.Engine;

/// <summary>Runs the game in a raylib window: portrait 540x960 by default, resizable, 60 fps target; the mouse
/// is the primary pointer and a few keys are extras.</summary>
public sealed class WindowHost
{
    /// <summary>Every engine key with the raylib key of the same name.</summary>
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap = Enum.GetValues<Key>()
        .Where(k => k is not Key.None and not Key.Count)
        .Select(k => (ok: Enum.TryParse<KeyboardKey>(k.ToString(), out var r), r, k))
        .Where(x => x.ok)
        .Select(x => (x.r, x.k))
        .ToArray();

    private static readonly (Raylib_cs.GamepadButton raylib, PadButton button)[] PadMap =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, PadButton.South), (Raylib_cs.GamepadButton.RightFaceRight, PadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, PadButton.West), (Raylib_cs.GamepadButton.RightFaceUp, PadButton.North),
        (Raylib_cs.GamepadButton.LeftFaceUp, PadButton.DPadUp), (Raylib_cs.GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (Raylib_cs.GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (Raylib_cs.GamepadButton.MiddleRight, PadButton.Start), (Raylib_cs.GamepadButton.MiddleLeft, PadButton.Back),
        (Raylib_cs.GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (Raylib_cs.GamepadButton.RightTrigger1, PadButton.RightShoulder),
    };

    public WindowHost(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public int Run(HostOptions options)
    {
        if (!Open(options)) return 1;
        try
        {
            while (Step()) { }
        }
        finally
        {
            Close();
        }
        return 0;
    }

    private HostOptions _options = new();
    private FrameStats? _stats;
    private RaylibWorldRenderer? _world;
    private RealTimeFrames? _wallFrames;
    private int _targetFps, _frames;
    private bool _open, _focused, _minimised;

    private int Cap() => _options.FrameRateCap ?? Runtime.Clock.TargetFrameRate;

    /// <summary>Opens the window and its graphics for <paramref name="options"/>; false (with the reason on the
    /// console) when no window can be made. Then <see cref="Step"/> runs the frames and <see cref="Close"/> ends.</summary>
    public bool Open(HostOptions options)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            EngineConsole.Error($"The window could not be opened: {problem}. Is a display available? Try --headless.");
            return false;
        }
        _options = options;
        Runtime.Clock.HostFrameRateCap = options.FrameRateCap;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.FrameRateCap == null ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Runtime.Screen.Width, Runtime.Screen.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineConsole.Error("The window could not be opened (is a display available? try --headless).");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // Button and key events as they come, so that sub-frame clicks and taps count (else polled per frame).
        GlfwEventHooks.Install();
        Runtime.Input.DropsThroughHost = true;
        // No cap: no wait for the display either, whatever the driver's default.
        if (options.FrameRateCap == 0) GlfwEventHooks.SetSwapInterval(0);
        _targetFps = Cap();
        Raylib.SetTargetFPS(_targetFps);
        _stats = options.FrameRateCap != null ? new FrameStats() : null;
        var graphics = new RaylibGraphics(Runtime.App.AssetsPath);
        _world = new RaylibWorldRenderer(graphics);
        graphics.World = _world;
        _graphics = graphics;
        // Without a sound card (or with audio off) sound goes to the null output paced by the wall clock, so the
        // song keeps real time either way.
        if (options.Audio) Runtime.Audio.OpenDevice();
        else Runtime.Audio.UsePacedOutput();
        _wallFrames = new RealTimeFrames(Runtime.Audio.RealTime);
        Runtime.Render += OnRender;
        _frames = 0;
        _focused = true;
        _minimised = false;
        _open = true;
        return true;
    }

    /// <summary>Runs one frame of the open window; false once the window should close (closed, quit, or the
    /// frame limit reached).</summary>
    public bool Step()
    {
        if (!_open || Raylib.WindowShouldClose() || Runtime.App.QuitRequested) return false;
        var options = _options;
        long mark = Runtime.AllocationMark();
        if (Cap() != _targetFps)
        {
            _targetFps = Cap();
            Raylib.SetTargetFPS(_targetFps);
        }
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != _focused)
        {
            _focused = nowFocused;
            Runtime.SendApplicationFocus(_focused);
        }
        // A minimised window is the desktop's "sent to the background".
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != _minimised)
        {
            _minimised = nowMinimised;
            Runtime.SendApplicationPause(_minimised);
        }
        Runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Runtime.ReportAllocation("window: focus, pause and size", null, mark);
        mark = Runtime.AllocationMark();
        FeedInput(!options.PointerFromBeforeFrame, !options.KeysFromBeforeFrame);
        Runtime.ReportAllocation("window: input", null, mark);
        mark = Runtime.AllocationMark();
        options.BeforeFrame?.Invoke(Runtime);
        Runtime.ReportAllocation("window: before frame", options.BeforeFrame?.Target, mark);
        mark = Runtime.AllocationMark();
        FollowFullscreen(); // after the script's keys too
        _lastFrame = options.Frames > 0 && _frames + 1 >= options.Frames;
        _screenshot = _lastFrame ? options.ScreenshotPath : null;
        // Frame time is the wall time since the last frame; while a song plays, the game's song clock
        // moves the level by the song's heard position instead.
        float frameTime = _wallFrames!.Next();
        if (_frames > 0) _stats?.Add(frameTime);
        if (options.FrameTime is { } step) frameTime = step(frameTime);
        Runtime.ReportAllocation("window: frame time", null, mark);
        Runtime.RunFrame(frameTime);
        mark = Runtime.AllocationMark();
        options.AfterFrame?.Invoke(Runtime);
        Runtime.ReportAllocation("window: after frame", options.AfterFrame?.Target, mark);
        _frames++;
        return !_lastFrame;
    }

    /// <summary>Ends a window run: the frame times (with a cap set), the screenshot of a run that stopped before
    /// its frame limit, and the window and its GPU resources.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        var options = _options;
        try
        {
            if (_stats != null) Console.WriteLine(_stats.Summary());
            if (options.ScreenshotPath != null && !_screenshotTaken && _frames > 0)
            {
                // Closed or quit before a frame limit: the shot is of the window as it was left.
                _screenshot = options.ScreenshotPath;
                OnRender();
            }
            if (options.ScreenshotPath != null && !_screenshotTaken)
                EngineConsole.Error($"No frame was drawn, so no screenshot was written to {options.ScreenshotPath}.");
        }
        finally
        {
            Runtime.Render -= OnRender;
            Runtime.Clock.HostFrameRateCap = null;
            var graphics = _graphics!;
            _graphics = null;
            graphics.World = null;
            Runtime.Audio.CloseDevice();
            _world!.Dispose(); // GPU resources go before the context does
            _world = null;
            graphics.Dispose();
            Raylib.CloseWindow();
            GlfwEventHooks.Uninstall();
        }
    }

    private RaylibGraphics? _graphics;
    private bool _lastFrame;
    private string? _screenshot;
    private bool _screenshotTaken;

    private void OnRender()
    {
        var g = _graphics;
        if (g == null) return;
        long mark = Runtime.AllocationMark();
        Raylib.BeginDrawing();
        // The main camera's background, the world through that camera, then the registered overlays.
        g.NewFrame();
        g.Clear(Camera.GetMain(Runtime)?.BackgroundColor ?? new Color(0.06f, 0.06f, 0.1f));
        Runtime.ReportAllocation("render: begin and clear", null, mark);
        DrawWorld(g, Runtime);
        DrawOverlays(g, Runtime);
        mark = Runtime.AllocationMark();
        Raylib.EndDrawing();
        Runtime.ReportAllocation("render: present and frame pacing", null, mark);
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
            long mark = runtime.AllocationMark();
            try
            {
                overlays[i].DrawOverlay(g);
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"Drawing {overlays[i]}", e);
            }
            runtime.ReportAllocation("render: overlay", overlays[i], mark);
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

    private (int w, int h) _windowed;

    /// <summary>F11 flips fullscreen; the window follows the screen's wanted state (the windowed size is
    /// kept, so leaving fullscreen gives it back).</summary>
    private void FollowFullscreen()
    {
        var screen = Runtime.Screen;
        if (Runtime.Input.GetKeyDown(Key.F11)) screen.Fullscreen = !screen.Fullscreen;
        if (screen.Fullscreen == Raylib.IsWindowFullscreen()) return;
        if (screen.Fullscreen)
        {
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowed.w > 0) Raylib.SetWindowSize(_windowed.w, _windowed.h);
        }
    }

    private readonly List<GlfwEventHooks.Event> _hooked = new();

    private Vector2 ToPointer(Vector2 mouse) => new(mouse.X, Runtime.Screen.Height - mouse.Y);

    private static bool TryMap(int raylibKey, out Key key)
    {
        foreach (var (raylib, k) in KeyMap)
        {
            if ((int)raylib != raylibKey) continue;
            key = k;
            return true;
        }
        key = Key.None;
        return false;
    }

    /// <summary>Files dropped on the window, as raylib reports them (scripted drops are handed to raylib's drop
    /// callback first, so they take the same path).</summary>
    private static unsafe void FeedDrops(InputState input)
    {
        if (input.ScriptedDrops.Count > 0)
        {
            var paths = input.ScriptedDrops.ToArray();
            input.ScriptedDrops.Clear();
            if (GlfwEventHooks.Drop(paths)) EngineConsole.Log($"Scripted drop of {paths.Length} file(s) handed to raylib's drop callback");
            else
                foreach (var p in paths) input.AddDroppedFile(p);
        }
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) input.AddDroppedFile(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    /// <summary>The frame's input in the order it came: the hooked button and key events first, then the polled
    /// state (which only adds what the events did not already say).</summary>
    private void FeedInput(bool pointer, bool keys)
    {
        var input = Runtime.Input;
        FeedDrops(input);
        if (GlfwEventHooks.Installed)
        {
            foreach (var e in GlfwEventHooks.Drain(_hooked))
            {
                if (e.Action is not (0 or 1)) continue; // repeats
                if (e.Key)
                {
                    if (keys && TryMap(e.Code, out var key)) input.SetKey(key, e.Action == 1);
                }
                else if (pointer && e.Code == (int)MouseButton.Left)
                {
                    var p = ToPointer(e.Mouse);
                    input.MovePointer(p);
                    input.SetPointer(p, e.Action == 1);
                }
            }
        }
        else if (keys)
        {
            // raylib queues the keys pressed since the last frame: a tap within one frame still counts.
            int pressed;
            while ((pressed = Raylib.GetKeyPressed()) != 0)
                if (TryMap(pressed, out var key) && !input.GetKey(key)) input.SetKey(key, true);
        }
        var m = Raylib.GetMousePosition();
        if (pointer)
        {
            input.SetPointer(ToPointer(m), Raylib.IsMouseButtonDown(MouseButton.Left));
            input.AddScroll(Raylib.GetMouseWheelMove());
        }
        if (!keys) return;
        foreach (var (raylib, key) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(raylib));
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (raylib, button) in PadMap) input.SetGamepadButton(button, pad && Raylib.IsGamepadButtonDown(0, raylib));
        input.SetGamepadAxis(PadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0f);
        input.SetGamepadAxis(PadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0f);
        input.SetGamepadAxis(PadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0f);
        input.SetGamepadAxis(PadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0f);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.AddText(char.ConvertFromUtf32(ch));
    }
}
