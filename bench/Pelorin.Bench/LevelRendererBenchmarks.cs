/*
 * Builds a synthetic level of `Lines` rows once, then measures one renderer frame on it over and
 * over. Setup turns a list of note tuples into targets through the nested generator, moves the
 * renderer to its starting place and renders once, so the first measured frame already finds its
 * objects placed. Each benchmark call shifts the level, renders and tests two collision points,
 * and leaves the renderer's position behind for the next call to undo.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Bench;

/// <summary>The renderer's share of a frame on a long level: three translation steps, placement and both
/// collision checks, with every object already placed (steady state).</summary>
[MemoryDiagnoser]
public class LevelRendererBenchmarks
{
    private static readonly TargetType[] Balls = { TargetType.Ball };
    private static readonly TargetType[] Tiles = { TargetType.Tile };

    private EngineRuntime _runtime = null!;
    private string _dir = null!;
    private ElevationRenderer _renderer = null!;
    /// <summary>
    /// Direction of the next call's movement. It flips after each call, so -1.2 is followed by +1.2
    /// and two calls end where they began, apart from float rounding.
    /// </summary>
    private float _sign = -1f;

    [Params(2000)]
    public int Lines;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        var root = new SceneObject(_runtime, "LevelRoot");
        PoolManager.Initialize(GamePrefabs.LevelPools(_runtime, null, 64, 16, 32, 4), root);
        var notes = new List<(int, float, float, bool)>();
        for (int i = 0; i < Lines; i++)
        {
            notes.Add((i, 6f + i * 8f, (i % 3 - 1) * 2.5f, i % 2 == 0));
            // Every fourth row gets a second, non-ball note in the neighbouring lane: row 4 has
            // its ball at x 0 and this one at 2.5. Consecutive remainders of 3 differ, so the two
            // never overlap.
            if (i % 4 == 0) notes.Add((i, 6f + i * 8f, ((i + 1) % 3 - 1) * 2.5f, false));
        }
        _renderer = new ElevationRenderer(24f, new Notes(notes), root.Transform, 0f);
        _renderer.Translate(-20f);
        _renderer.Render();
        _renderer.OnCollisionDetected += _ => { };
        _renderer.OnLineEnter += _ => { };
    }

    [Benchmark]
    public void RendererFrame()
    {
        // Back and forth by 1.2 so the same lines stay in view.
        for (int k = 0; k < 3; k++) _renderer.Translate(_sign * 0.4f);
        _sign = -_sign;
        _renderer.Render();
        var point = LevelRenderer.ToRendererVector(new Vector3(0f, 0.41f, 0f), 2f);
        _renderer.CheckCollisions(point with { Z = 0.3f }, Balls);
        _renderer.CheckCollisions(point, Tiles);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }

    private sealed class Notes : BaseGenerator<(int tick, float y, float x, bool ball)>
    {
        public Notes(IEnumerable<(int, float, float, bool)> notes) : base(notes.Select(n => ((int tick, float y, float x, bool ball))n)) { }

        protected override void AddTarget((int tick, float y, float x, bool ball) note)
        {
            var line = FindOrCreate(note.tick);
            var t = new TileTarget(new Vector2(note.x, note.y), 2f);
            if (note.ball) t.AddProperty(Properties.PROPERTY_HAS_BALL_B, true);
            line.AddTarget(t);
        }
    }
}
