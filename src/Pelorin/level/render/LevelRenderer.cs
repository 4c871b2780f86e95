using Utils;
using System.Numerics;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Gameplay;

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

    public LevelRenderer(ILevelGenerator generator, Transform? parentObject, float offset)
    {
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
        Translate(parentObject != null ? parentObject.Position.Z : 0f);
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

        var q = _generator.FindLine(_zero);
        if (q != null)
        {
            if (!ReferenceEquals(q, _currentLine))
            {
                OnLineExit?.Invoke(_currentLine);
                _currentLine = q;
                OnLineEnter?.Invoke(q);
            }
            if (!levelEnded && _generator.Index(q) == _generator.Count() - 1)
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
        var l = _generator.FindLine(point);
        if (l == null) return;
        var targets = l.GetTargets();
        for (int ti = 0; ti < types.Length; ti++)
        {
            var type = types[ti];
            for (int k = 0; k < targets.Count; k++)
            {
                var t = targets[k];
                if (t.ContainProperty(Properties.PROPERTY_COLLISION_DETECTED_B)) continue;
                if (type == TargetType.Ball && t.ContainProperty(Properties.PROPERTY_BALL_OBJECT_GO))
                {
                    if (!t.IsCollided(point)) continue;
                    var ball = new BallTarget(t.GetPosition(), t.GetSize());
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
        for (int i = 0; i < count; i++)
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
        var targets = line.GetTargets();
        for (int k = 0; k < targets.Count; k++) RenderTarget(targets[k]);
    }

    public virtual bool RenderTarget(ITarget t)
    {
        if (t.ContainProperty(Properties.PROPERTY_GAME_OBJECT_GO) || !t.ContainProperty(Properties.PROPERTY_TYPE_I))
            return false;
        if (!t.TryGetVector2(Properties.PROPERTY_INITIAL_POSITION_V2, out var initial)) initial = (Vector2)t.GetProperty(Properties.PROPERTY_INITIAL_POSITION_V2)!;
        var p = new Vector3(initial.X, 0f, initial.Y);
        var type = TypeOf(t);
        var obj = PoolManager.GetObject(type == TargetType.Fake ? TAGS.Bomb : TAGS.Cube, p, Quaternion.Identity);
        if (obj == null)
        {
            Log.Error(TAG, "No pooled object for a target of type " + type);
            return false;
        }
        t.AddProperty(Properties.PROPERTY_GAME_OBJECT_GO, obj);

        var swipe = obj.GetComponent<SwipeManager>();
        var platform = obj.GetComponent<PlatformController>();
        switch (type)
        {
            case TargetType.Tile:
                if (swipe != null) swipe.Enabled = false;
                if (platform != null)
                {
                    platform.startFx?.SetActive(false);
                    platform.normalFx?.SetActive(true);
                }
                break;
            case TargetType.Swipe:
                if (swipe != null)
                {
                    swipe.Enabled = true;
                    swipe.bound = lineScale * (lineCount / 2);
                    swipe.speed = swipeSpeed;
                    swipe.direction = swipeDir;
                    swipeDir = -swipeDir;
                }
                break;
        }

        var line = t.GetLine();
        bool superSonic = line != null && line.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B);
        if (line != null && _generator.Index(line) + 1 == _generator.Count() && platform != null)
        {
            var s = obj.Transform.LocalScale;
            obj.Transform.LocalScale = new Vector3(blockScale * 1.4f, s.Y, blockScale * 1.4f);
            platform.startFx?.SetActive(true);
            platform.normalFx?.SetActive(false);
        }
        else if (superSonic)
        {
            obj.SetActive(false);
        }

        if (t.ContainProperty(Properties.PROPERTY_HAS_BALL_B) || superSonic)
        {
            var ball = PoolManager.GetObject(TAGS.Ball, p, Quaternion.Identity);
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
        int i = _generator.Index(line);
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
                _currentLine = _generator.FindLine(_zero);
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
            var targets = l.GetTargets();
            for (int k = 0; k < targets.Count; k++)
            {
                float x = targets[k].GetPosition().X;
                DebugSegments.Add(new Vector3(x, 0f, d + 1f), new Vector3(x, 0f, d - 1f), red, 0.5f);
            }
        }
    }

    /// <summary>The target's kind from its "Properties_type" entry.</summary>
    protected static TargetType TypeOf(ITarget t) => t.GetProperty(Properties.PROPERTY_TYPE_I) switch
    {
        TargetType tt => tt,
        int n => (TargetType)n,
        _ => (TargetType)(-1),
    };
}
