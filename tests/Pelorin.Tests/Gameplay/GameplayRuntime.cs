/*
 * Provides the small world that gameplay tests run in: a fixed-step headless engine with its own
 * data directory, simple pooled objects, and levels made from short note descriptions. A test
 * creates a GameplayRuntime, calls LevelPools to fill the static PoolManager from the Tile, Bomb
 * and Ball factories, and advances time with Step. TestLevel is independent of the runtime and
 * turns TestNote records into lines of targets. Dispose the runtime at the end of a test, since it
 * owns both the engine and the directory.
 */
using System.Numerics;
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay;

/// <summary>A headless runtime over a temp data directory, with helpers to build small pools and levels.</summary>
internal sealed class GameplayRuntime : IDisposable
{
    private readonly string _dir;

    public GameplayRuntime()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        Host = new HeadlessHost(Runtime);
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public SettingsStore Settings => Runtime.Settings;

    /// <summary>
    /// Without a parent the object is left where the SceneObject constructor puts it.
    /// </summary>
    public SceneObject Make(string name = "Object", Transform? parent = null)
    {
        var o = new SceneObject(Runtime, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A pool template built by <paramref name="factory"/> (left inactive).</summary>
    public PoolManager.PoolPart Part(string name, int count, Func<EngineRuntime, SceneObject> factory)
    {
        // The factory runs once here for the template and is also handed to the pool. It must
        // attach a PoolObject, because the template is looked up by that component.
        var template = factory(Runtime);
        template.Name = name;
        template.SetActive(false);
        return new PoolManager.PoolPart { name = name, count = count, template = template.GetComponent<PoolObject>(), factory = factory };
    }

    /// <summary>A tile like the game's: platform, markers and a swipe mover.</summary>
    public static SceneObject Tile(EngineRuntime rt)
    {
        // The controller's object references are filled with empty children, so code that switches
        // them on and off has something to act on without any meshes or effects.
        var o = new SceneObject(rt, "Cube");
        o.AddComponent<PoolObject>();
        var pc = o.AddComponent<PlatformController>();
        SceneObject Child(string n)
        {
            var c = new SceneObject(rt, n);
            c.Transform.SetParent(o.Transform, false);
            return c;
        }
        pc.lineFX = Child("lineFX");
        pc.platform = Child("platform");
        pc.platformResolvedMesh = Child("platformResolvedMesh");
        pc.startFx = Child("startFx");
        pc.normalFx = Child("normalFx");
        var skirt = Child("skirt");
        o.AddComponent<SkirtHolder>().skirt = skirt.Transform;
        // Starts disabled, so a plain tile does not slide until something enables the mover.
        o.AddComponent<SwipeManager>().Enabled = false;
        return o;
    }

    public static SceneObject Bomb(EngineRuntime rt)
    {
        var o = new SceneObject(rt, "Bomb");
        o.AddComponent<PoolObject>();
        return o;
    }

    public static SceneObject Ball(EngineRuntime rt)
    {
        var o = new SceneObject(rt, "Ball");
        // The tag is set along with the name, so the ball can be recognised by tag.
        o.Tag = TAGS.Ball;
        o.AddComponent<PoolObject>();
        o.AddComponent<TargetController>();
        var shadow = new SceneObject(rt, "BallShadow");
        shadow.Transform.SetParent(o.Transform, false);
        o.AddComponent<BallController>().BallShadow = shadow;
        return o;
    }

    /// <summary>Pools "Cube", "Bomb" and "Ball" under a level root at the world origin.</summary>
    public SceneObject LevelPools(int count = 4)
    {
        var root = Make("LevelRoot");
        // Pool names are the TAGS constants, and the count applies to each of the three pools: the
        // default of 4 asks for four tiles, four bombs and four balls.
        PoolManager.Initialize(new[] { Part(TAGS.Cube, count, Tile), Part(TAGS.Bomb, count, Bomb), Part(TAGS.Ball, count, Ball) }, root);
        return root;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>One target of a test level: its line's tick and position, lane x, kind, and whether a ball floats above.</summary>
internal sealed record TestNote(int Tick, float Y, float X = 0f, TargetType Type = TargetType.Tile, bool Ball = false, float Size = 2f);

/// <summary>A level built straight from target descriptions.</summary>
internal sealed class TestLevel : BaseGenerator<TestNote>
{
    public TestLevel(IEnumerable<TestNote> notes) : base(notes) { }

    /// <summary>
    /// The index serves as the tick and the value as the position, all in the middle lane: At(5,
    /// 10) gives tick 0 at y 5 and tick 1 at y 10.
    /// </summary>
    public static TestLevel At(params float[] positions) =>
        new(positions.Select((y, i) => new TestNote(i, y)));

    protected override void AddTarget(TestNote note)
    {
        // Lines are looked up by tick, not by position, so notes meant for the same line must
        // carry the same Tick.
        var line = FindOrCreate(note.Tick);
        var p = new Vector2(note.X, note.Y);
        // Any type other than Swipe or Fake becomes a plain tile.
        ITarget t = note.Type switch
        {
            TargetType.Swipe => new SwipeTarget(p, note.Size),
            TargetType.Fake => new FakeTarget(p, note.Size),
            _ => new TileTarget(p, note.Size),
        };
        // The property is added only when there is a ball; otherwise it is absent rather than
        // false.
        if (note.Ball) t.AddProperty(Properties.PROPERTY_HAS_BALL_B, true);
        line.AddTarget(t);
    }
}
