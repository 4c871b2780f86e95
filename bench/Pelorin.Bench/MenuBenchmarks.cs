/*
 * Runs the real menu scene headless with 200 generated songs and measures a scrolling frame and an
 * overlay draw separately. Setup writes the settings, builds the runtime, installs the songs and
 * only then loads the scene, followed by 600 warm-up frames. ScrollFrame drives both the warm-up
 * and the benchmark through one frame counter, so the finger's path continues without a jump.
 * DrawMenu sends the canvas to a counting graphics object, which keeps rasterising out of the
 * time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Menu;
using Pelorin.Scenes;

namespace Pelorin.Bench;

/// <summary>Draws nothing, counts the calls.</summary>
internal sealed class CountingGraphics : IGraphics
{
    public int Calls;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public void Clear(Color color) => Calls++;
    public void FillRect(float x, float y, float w, float h, Color color) => Calls++;
    public void FillRoundedRect(float x, float y, float w, float h, float roundness, Color color) => Calls++;
    public void StrokeRect(float x, float y, float w, float h, float thickness, Color color) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void FillGradientV(float x, float y, float w, float h, Color top, Color bottom) => Calls++;
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Calls++;
    /// <summary>
    /// Text needs a plausible size for layout, so each character counts as half the font size wide:
    /// ten characters at size 20 measure 100 by 20. Measuring is not counted as a draw call.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false) => Calls++;
    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint) => Calls++;
}

/// <summary>The song menu with 200 songs, headless: a frame of steady scrolling (input, layout, the cards'
/// updates) and the draw of what is visible. Covers load lazily, so only the cards near the view ask for one.</summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = null!;
    private Canvas _canvas = null!;
    private readonly CountingGraphics _graphics = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-menu-" + Guid.NewGuid().ToString("N"));
        // The runtime is given this folder as its data path, so the folder and its settings file
        // are put in place before the runtime is constructed.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName),
            """{ "string": { "CONTENT_CONFIG_HOST": "http://127.0.0.1:9", "CONTENT_TRACK_HOST": "http://127.0.0.1:9" } }""");
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, AssetsPath = CatalogueBenchmarks.RepoAssets(), FixedStep = true, Headless = true });
        GameScenes.RegisterAll(_runtime);
        var packaged = JsonHandler.ParseCatalogue(File.ReadAllText(Path.Combine(CatalogueBenchmarks.RepoAssets(), "Preset", "Preset.json")));
        var songs = new List<JsonHandler.LevelData>();
        for (int i = 0; i < 200; i++)
        {
            // The packaged songs repeat in turn until there are 200; the new ids 1000 to 1199 and
            // the number added to each name keep the copies distinct.
            var p = packaged.levels[i % packaged.levels.Count];
            songs.Add(new JsonHandler.LevelData
            {
                id = 1000 + i, name = p.name + " " + i, author = p.author, source = p.source, cover = p.cover,
                complexity = i % 4, ads = i % 3 == 0 ? 1 : 0, bpm = p.bpm,
            });
        }
        JsonHandler.Instance.levelData = new JsonHandler.Data { levels = songs };
        _runtime.Scenes.Load(MainScene.Name);
        // 600 frames are five full 120-frame finger cycles, so the list is back at the cycle's
        // start when the cards are counted.
        for (int i = 0; i < 600; i++) Frame();
        _canvas = _runtime.FindObjectsOfType<Canvas>().First(c => c.SceneObject.Name == "MenuCanvas");
        var pending = _runtime.FindObjectsOfType<LevelViewManager>().Count(c => c.CoverPending);
        Console.WriteLine($"// cards: {_runtime.FindObjectsOfType<LevelViewManager>().Count}, still without a cover request: {pending}");
        // What the menu's scrolling adds to what the running services (task checks, analytics timers) allocate anyway.
        _runtime.FindObjectOfType<PreviewManager>()!.StopPreview();
        // This counter covers the current thread only, so what worker threads allocate is in
        // neither figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame();
        long scrolling = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        // Calls RunFrame directly and leaves the pointer alone. The scrolling before it ended on
        // frame 119 of a cycle, with the finger lifted, so these frames have no drag.
        for (int i = 0; i < 600; i++) _runtime.RunFrame(1f / 60f);
        Console.WriteLine($"// 600 frames scrolling: {scrolling} bytes; 600 frames idle: {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
    }

    /// <summary>A finger that drags the list up and down for 50 frames, then lifts for 10 (the list glides).</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        int f = _frame++ % 120;
        // Down from 200 to 672 in 60 frames, then back from 680 to 208, 8 pixels a frame. With the
        // finger lifted from the 50th frame of each half, the first drag covers 200 to 592.
        float y = f < 60 ? 200f + (f % 60) * 8f : 680f - (f % 60) * 8f;
        _runtime.Input.SetPointer(new Vector2(270f, y), f % 60 < 50);
        _runtime.RunFrame(1f / 60f);
    }

    /// <summary>The list's draw: the visible cards only.</summary>
    [Benchmark]
    public int DrawMenu()
    {
        // Reset first, so the returned number is the calls of this one draw and not a running
        // total.
        _graphics.Calls = 0;
        _canvas.DrawOverlay(_graphics);
        return _graphics.Calls;
    }

    private void Frame() => ScrollFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
