using Utils;
using System.Numerics;
using Pelorin.Core;
using Pelorin.Engine;

namespace Level;

/// <summary>The base renderer. Level positions along the track equal the world z of the placed objects:
/// the objects sit at their targets' initial positions under the level root, and the root and the logical
/// lines are moved by the same amounts.</summary>
public class LevelRenderer : ILevelRenderer
{
    public const string TAG = nameof(LevelRenderer);

    public event Action? OnLevelStart;
    public event Action? OnLevelFinished;
    public event OnLineInteractionHandler? OnLineEnter;
    public event OnLineInteractionHandler? OnLineExit;
    public event OnCollisionDetectedHandler? OnCollisionDetected;

    protected bool levelStarted;
    protected bool levelEnded;
    protected readonly ILevelGenerator _generator;
    protected readonly Transform? _parent;
    protected readonly float initDistance;
    protected readonly float swipeSpeed;
    protected readonly float lineScale;
    protected readonly int lineCount;
    protected readonly float ballScale;
    protected readonly float ballHight;
    protected readonly float blockScale;
    protected ILine? _currentLine;
    protected ILine? _prevLine;
    protected ILine? _nextLine;
    protected Vector3 _zero;
    protected float _start;
    protected int swipeDir;

    // A cursor over the lines: where the last look-up ended. Lines lie in order along the track (checked once;
    // the level only ever moves as a whole), so each look-up walks from there over a few lines instead of from
    // the first line. A level out of order is searched from its first line as before.
    private int _cursor;
    private readonly BallTarget[] _caught = Enumerable.Range(0, 8).Select(_ => new BallTarget(Vector2.Zero, 0f)).ToArray();
    private int _nextCaught;
    private bool _ordered;
    private float _widestWindow;
    private readonly EngineRuntime _runtime;
    private ILevelObjects? _objects => _runtime.Services.TryGet<ILevelObjects>();

    public LevelRenderer(ILevelGenerator generator, Transform? parentObject, float offset)
    {
        // The tuning values and pooled objects of the runtime the level is shown in.
        var runtime = parentObject?.SceneObject.Runtime ?? EngineRuntime.Current;
        var PlayerSettings = runtime.Settings;
        _runtime = runtime;
        initDistance = PlayerSettings.GetFloat(Prefs.LEVEL_RENDER_DEPTH_F, Defaults.RENDER_DEPTH);
        swipeSpeed = PlayerSettings.GetFloat(Prefs.SWIPE_SPEED_F, Defaults.SWIPE_SPEED);
        lineScale = PlayerSettings.GetFloat(Prefs.LINE_SCALE_F, Defaults.LINE_SCALE);
        lineCount = PlayerSettings.GetInt(Prefs.LINE_COUNT_I, Defaults.LINE_COUNT);
        ballScale = PlayerSettings.GetFloat(Prefs.BALL_SCALE_F, Defaults.BALL_SCALE);
        ballHight = PlayerSettings.GetFloat(Prefs.BALL_HIGHT_F, Defaults.BALL_HIGHT);
        blockScale = PlayerSettings.GetFloat(Prefs.BLOCK_SCALE_F, Defaults.OBJECT_SCALE);
        swipeDir = 1;
        _generator = generator;
        _parent = parentObject;
        _zero = new Vector3(0f, offset, 0f);
        MeasureOrder();
        Translate(parentObject != null ? parentObject.Position.Z : 0f);
    }

    /// <summary>The direction the next sliding tile placed starts in (1 or −1; each one placed turns it): a level
    /// built to start mid-song takes it from the sliding tiles of the lines before.</summary>
    public int SwipeDirection
    {
        get => swipeDir;
        set => swipeDir = value < 0 ? -1 : 1;
    }

    /// <summary>A tester point (world x, world z, radius) from a world position and a radius.</summary>
    public static Vector3 ToRendererVector(Vector3 position, float size) => new(position.X, position.Z, size);

    public void Translate(float diff)
    {
        _start += diff;
        int count = _generator.Count();
        if (count == 0) return;

        OffsetModificator.Apply(_generator, new Vector2(0f, diff));

        if (_zero.Y > _start && !levelStarted)
        {
            levelStarted = true;
            OnLevelStart?.Invoke();
        }

        var q = FindLine(_zero);
        if (q != null)
        {
            if (!ReferenceEquals(q, _currentLine))
            {
                OnLineExit?.Invoke(_currentLine);
                _currentLine = q;
                OnLineEnter?.Invoke(q);
            }
            if (!levelEnded && ReferenceEquals(q, _generator.Get(_generator.Count() - 1)))
            {
                levelEnded = true;
                OnLevelFinished?.Invoke();
            }
        }
        else if (_currentLine != null)
        {
            var left = _currentLine;
            OnLineExit?.Invoke(left);
            _currentLine = null;
        }

        UpdateNeighbours();
    }

    private void UpdateNeighbours()
    {
        _prevLine = null;
        _nextLine = null;
        int count = _generator.Count();
        if (_ordered)
        {
            // The next line is the first one ahead of the zero point, the previous one the line before it.
            int next = FirstAhead(_zero.Y);
            _prevLine = next > 0 ? _generator.Get(next - 1) : null;
            _nextLine = next < count ? _generator.Get(next) : null;
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var l = _generator.Get(i)!;
            if (l.GetDistance(_zero) < 0f)
            {
                _nextLine = l;
                break;
            }
            _prevLine = l;
        }
    }

    public float GetProgress()
    {
        int count = _generator.Count();
        if (count <= 1 || _zero.Y < _start) return 0f;
        float last = _generator.Get(count - 1)!.GetPosition();
        return MathF.Abs((_zero.Y - _start) / (last - _start));
    }

    public void SetProgress(float progress) { }

    public List<ILine> GetLines()
    {
        int count = _generator.Count();
        var list = new List<ILine>(count);
        for (int i = 0; i < count; i++) list.Add(_generator.Get(i)!);
        return list;
    }

    public ILine? GetCurrentLine() => _currentLine;
    public ILine? GetPreviousLine() => _prevLine;
    public ILine? GetNextLine() => _nextLine;
    public float GetStartPosition() => _start;
    public float GetCurrentPosition() => 0f;
    public float GetEndPosition() => 0f;

    public void CheckCollisions(Vector3 point, TargetType[]? types)
    {
        if (types == null || types.Length == 0) return;
        var l = FindLine(point);
        if (l == null) return;
        for (int ti = 0; ti < types.Length; ti++)
        {
            var type = types[ti];
            for (int k = 0; k < l.GetTargetsCount(); k++)
            {
                var t = l.GetTarget(k);
                if (t.ContainProperty(Properties.PROPERTY_COLLISION_DETECTED_B)) continue;
                if (type == TargetType.Ball && t.ContainProperty(Properties.PROPERTY_BALL_OBJECT_GO))
                {
                    if (!t.IsCollided(point)) continue;
                    // A caught ball is reported as a ball target of its own; the last few are reused in turn.
                    var ball = _caught[_nextCaught];
                    _nextCaught = (_nextCaught + 1) % _caught.Length;
                    ball.Reuse(t.GetPosition(), t.GetSize());
                    ball.AddProperty(Properties.PROPERTY_BALL_OBJECT_GO, t.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO)!);
                    t.RemoveProperty(Properties.PROPERTY_BALL_OBJECT_GO);
                    ball.SetLine(l);
                    OnCollisionDetected?.Invoke(ball);
                }
                else if (TypeOf(t) == type && t.IsCollided(point))
                {
                    OnCollisionDetected?.Invoke(t);
                }
            }
        }
    }

    public void Render()
    {
        int count = _generator.Count();
        // Lines behind the zero point are passed over: in an ordered level, start at the first one not behind.
        for (int i = _ordered ? FirstAhead(_zero.Y, orAt: true) : 0; i < count; i++)
        {
            var l = _generator.Get(i)!;
            float d = l.GetDistance(_zero);
            if (d > 0f) continue;
            if (d < 0f && MathF.Abs(d) > initDistance) break;
            RenderLine(l);
        }
    }

    public virtual void RenderLine(ILine line)
    {
        for (int k = 0; k < line.GetTargetsCount(); k++) RenderTarget(line.GetTarget(k));
    }

    public virtual bool RenderTarget(ITarget t)
    {
        if (t.ContainProperty(Properties.PROPERTY_GAME_OBJECT_GO) || !t.ContainProperty(Properties.PROPERTY_TYPE_I))
            return false;
        if (!t.TryGetVector2(Properties.PROPERTY_INITIAL_POSITION_V2, out var initial)) initial = (Vector2)t.GetProperty(Properties.PROPERTY_INITIAL_POSITION_V2)!;
        var p = new Vector3(initial.X, 0f, initial.Y);
        var type = TypeOf(t);
        var obj = _objects?.GetObject(type == TargetType.Fake ? TAGS.Bomb : TAGS.Cube, p, Quaternion.Identity);
        if (obj == null)
        {
            Log.Error(TAG, "No pooled object for a target of type " + type);
            return false;
        }
        t.AddProperty(Properties.PROPERTY_GAME_OBJECT_GO, obj);

        var swipe = obj.GetComponent<ISwipeMover>();
        var platform = obj.GetComponent<ITileMarkers>();
        switch (type)
        {
            case TargetType.Tile:
                if (swipe != null) swipe.Enabled = false;
                if (platform != null)
                {
                    platform.StartMarker?.SetActive(false);
                    platform.NormalMarker?.SetActive(true);
                }
                break;
            case TargetType.Swipe:
                if (swipe != null)
                {
                    swipe.Enabled = true;
                    swipe.Bound = lineScale * (lineCount / 2);
                    swipe.Speed = swipeSpeed;
                    swipe.Direction = swipeDir;
                    swipeDir = -swipeDir;
                }
                break;
        }

        var line = t.GetLine();
        bool superSonic = line != null && line.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B);
        if (line != null && ReferenceEquals(line, _generator.Get(_generator.Count() - 1)) && platform != null)
        {
            var s = obj.Transform.LocalScale;
            obj.Transform.LocalScale = new Vector3(blockScale * 1.4f, s.Y, blockScale * 1.4f);
            platform.StartMarker?.SetActive(true);
            platform.NormalMarker?.SetActive(false);
        }
        else if (superSonic)
        {
            obj.SetActive(false);
        }

        if (t.ContainProperty(Properties.PROPERTY_HAS_BALL_B) || superSonic)
        {
            var ball = _objects?.GetObject(TAGS.Ball, p, Quaternion.Identity);
            if (ball != null)
            {
                ball.Transform.LocalPosition = new Vector3(p.X, ballHight, p.Z);
                ball.Transform.LocalScale = new Vector3(ballScale, ballScale, ballScale);
                t.AddProperty(Properties.PROPERTY_BALL_OBJECT_GO, ball);
                var bc = ball.GetComponent<BallController>();
                bc?.BallShadow?.SetActive(!superSonic);
            }
            else
            {
                Log.Error(TAG, "No pooled ball object");
            }
        }
        return true;
    }

    public ILine? Next(ILine line)
    {
        int i = IndexOf(line);
        if (i < 0 || i + 1 >= _generator.Count()) return null;
        return _generator.Get(i + 1);
    }

    public void TrimTo(ILine? line)
    {
        if (line == null) return;
        while (_generator.Count() > 0)
        {
            var first = _generator.Get(0)!;
            if (ReferenceEquals(first, line))
            {
                _cursor = 0;
                _currentLine = FindLine(_zero);
                UpdateNeighbours();
                return;
            }
            first.Dispose();
            _generator.RemoveLine(0);
        }
    }

    public void DrawDebug()
    {
        var red = Color.Red;
        int count = _generator.Count();
        for (int i = 0; i < count; i++)
        {
            var l = _generator.Get(i)!;
            float d = l.GetDistance(_zero);
            DebugSegments.Add(new Vector3(-6f, 0f, d), new Vector3(6f, 0f, d), red, 0.5f);
            for (int k = 0; k < l.GetTargetsCount(); k++)
            {
                float x = l.GetTarget(k).GetPosition().X;
                DebugSegments.Add(new Vector3(x, 0f, d + 1f), new Vector3(x, 0f, d - 1f), red, 0.5f);
            }
        }
    }

    /// <summary>Grows the pools to the most tiles, decoys and balls the level shows at once: those of the lines
    /// within the render depth ahead and <paramref name="behind"/> units behind, which stay up until they are
    /// put away. A level out of order is left to grow them as it goes.</summary>
    public void ReservePools(float behind)
    {
        if (!_ordered) return;
        int count = _generator.Count();
        float span = initDistance + behind;
        int tiles = 0, bombs = 0, balls = 0, maxTiles = 0, maxBombs = 0, maxBalls = 0;
        for (int first = 0, end = 0; first < count; first++)
        {
            float from = _generator.Get(first)!.GetPosition();
            for (; end < count && _generator.Get(end)!.GetPosition() <= from + span; end++) Count(_generator.Get(end)!, 1);
            maxTiles = Math.Max(maxTiles, tiles);
            maxBombs = Math.Max(maxBombs, bombs);
            maxBalls = Math.Max(maxBalls, balls);
            Count(_generator.Get(first)!, -1);
        }
        _objects?.Reserve(TAGS.Cube, maxTiles + 2);
        _objects?.Reserve(TAGS.Bomb, maxBombs + 2);
        _objects?.Reserve(TAGS.Ball, maxBalls + 4);

        void Count(ILine line, int sign)
        {
            bool sonic = line.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B);
            for (int k = 0; k < line.GetTargetsCount(); k++)
            {
                var t = line.GetTarget(k);
                if (TypeOf(t) == TargetType.Fake) bombs += sign;
                else tiles += sign;
                if (sonic || t.ContainProperty(Properties.PROPERTY_HAS_BALL_B)) balls += sign;
            }
        }
    }

    /// <summary>Whether the lines lie in order along the track, and the widest catch window of a line.</summary>
    private void MeasureOrder()
    {
        _ordered = true;
        float last = float.NegativeInfinity;
        for (int i = 0, n = _generator.Count(); i < n; i++)
        {
            var line = _generator.Get(i)!;
            float p = line.GetPosition();
            if (!(p >= last)) _ordered = false;
            last = p;
            for (int k = 0; k < line.GetTargetsCount(); k++) _widestWindow = MathF.Max(_widestWindow, line.GetTarget(k).GetSize());
        }
        if (!float.IsFinite(_widestWindow)) _ordered = false;
    }

    /// <summary>Index of the first line lying beyond <paramref name="y"/> (or at it, with <paramref name="orAt"/>);
    /// the count when there is none. Walks from the cursor; the level must be ordered.</summary>
    private int FirstAhead(float y, bool orAt = false)
    {
        int count = _generator.Count();
        int i = Math.Clamp(_cursor, 0, count);
        while (i > 0 && Ahead(_generator.Get(i - 1)!.GetPosition(), y, orAt)) i--;
        while (i < count && !Ahead(_generator.Get(i)!.GetPosition(), y, orAt)) i++;
        _cursor = i;
        return i;
    }

    private static bool Ahead(float position, float y, bool orAt) => orAt ? position >= y : position > y;

    /// <summary>The first line, in level order, whose window holds the point: in an ordered level only the
    /// lines within the widest window of the point can, so only those are tested.</summary>
    private ILine? FindLine(Vector3 point)
    {
        if (!_ordered) return _generator.FindLine(point);
        int count = _generator.Count();
        for (int i = FirstAhead(point.Y - _widestWindow); i < count; i++)
        {
            var line = _generator.Get(i)!;
            if (line.GetPosition() >= point.Y + _widestWindow) break;
            if (line.IsInLine(point)) return line;
        }
        return null;
    }

    /// <summary>Position of the line in the level, looked for near the cursor first.</summary>
    private int IndexOf(ILine line)
    {
        int count = _generator.Count();
        for (int d = -2; d <= 2; d++)
        {
            int i = _cursor + d;
            if (i >= 0 && i < count && ReferenceEquals(_generator.Get(i), line)) return i;
        }
        return _generator.Index(line);
    }

    /// <summary>The target's kind from its "Properties_type" entry.</summary>
    protected static TargetType TypeOf(ITarget t) => t.GetProperty(Properties.PROPERTY_TYPE_I) switch
    {
        TargetType tt => tt,
        int n => (TargetType)n,
        _ => (TargetType)(-1),
    };
}
