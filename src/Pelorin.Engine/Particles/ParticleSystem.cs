using System.Numerics;

namespace Pelorin.Engine;

public enum ParticleShape
{
    /// <summary>From the object's origin, in every direction.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, within <see cref="ParticleSystem.ConeAngle"/> of the object's forward axis.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleSystem.Radius"/>, outwards.</summary>
    Sphere,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Draws live particles: world positions, sizes (world units) and colours, all of the same length. A
/// runtime's particles are drawn by the one in its <see cref="RenderRegistry.Particles"/>.</summary>
public interface IParticleRenderer
{
    void DrawParticles(IGraphics g, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> sizes, ReadOnlySpan<Color> colors);
}

/// <summary>CPU particles: emission by rate and bursts over a (looping) duration, random start lifetime, speed,
/// size and colour, colour and size over lifetime, gravity and drag, in local or world space. Particle data
/// lives in arrays of <see cref="MaxParticles"/> made once; steady frames allocate nothing.</summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private Vector3[] _pos = Array.Empty<Vector3>();
    private Vector3[] _vel = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private float[] _size0 = Array.Empty<float>();
    private Color[] _color0 = Array.Empty<Color>();
    private Vector3[] _drawPos = Array.Empty<Vector3>();
    private float[] _drawSize = Array.Empty<float>();
    private Color[] _drawColor = Array.Empty<Color>();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<ParticleSystem> _family = new(4); // made with the system, not at its first play
    private int _count;
    private float _time;
    private float _delayLeft;
    private float _emitCarry;
    private uint _rng = 0x9E3779B9u;
    private int _maxParticles = 1000;

    // ---- main --------------------------------------------------------------------------------------
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetimeMin { get; set; } = 5f;
    public float StartLifetimeMax { get; set; } = 5f;
    public float StartSpeedMin { get; set; } = 5f;
    public float StartSpeedMax { get; set; } = 5f;
    public float StartSizeMin { get; set; } = 1f;
    public float StartSizeMax { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is a random blend of <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2 { get; set; }
    /// <summary>Multiplies the runtime's gravity.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            value = Math.Max(0, value);
            if (value == _maxParticles) return;
            _maxParticles = value;
            if (_pos.Length > 0) Allocate();
        }
    }

    // ---- emission and shape ------------------------------------------------------------------------
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public IList<ParticleBurst> Bursts => _bursts;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ConeAngle { get; set; } = 25f;
    public float Radius { get; set; } = 1f;

    // ---- over lifetime -----------------------------------------------------------------------------
    /// <summary>Multiplies each particle's start colour over its life (0 at birth, 1 at death).</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies each particle's start size over its life.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    public uint RandomSeed
    {
        set => _rng = value == 0 ? 0x9E3779B9u : value;
    }

    // ---- state -------------------------------------------------------------------------------------
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Playing and within its duration (or looping): new particles are still coming.</summary>
    public bool IsEmitting => IsPlaying && !IsPaused && (Looping || _time < Duration);
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public new float Time => _time;

    /// <summary>Emitting or with live particles (children included by default).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren) return IsEmitting || _count > 0;
        foreach (var ps in Family())
            if (ps.IsEmitting || ps._count > 0) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    /// <summary>Clears and plays again from the start of the cycle (a playing system's <see cref="Play"/> only continues).</summary>
    public void Restart(bool withChildren = true)
    {
        Stop(withChildren, clear: true);
        Play(withChildren);
    }

    /// <summary>Stops emitting; live particles die out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.IsPlaying = false;
            ps.IsPaused = false;
            if (clear) ps._count = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) if (ps.IsPlaying) ps.IsPaused = true;
    }

    /// <summary>Removes every live particle (emission state is unchanged).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (_pos.Length != _maxParticles) Allocate();
        for (int i = 0; i < count && _count < _maxParticles; i++) Spawn();
    }

    private void PlaySelf()
    {
        if (IsPlaying && IsPaused)
        {
            IsPaused = false;
            return;
        }
        if (IsPlaying) return;
        if (_pos.Length != _maxParticles) Allocate();
        IsPlaying = true;
        IsPaused = false;
        _time = 0f;
        _delayLeft = StartDelay;
        _emitCarry = 0f;
        FireBursts(-1f, 0f);
    }

    private List<ParticleSystem> Family(bool withChildren = true)
    {
        _family.Clear();
        if (withChildren) SceneObject.GetComponentsInChildren(_family, includeInactive: true);
        else _family.Add(this);
        return _family;
    }

    private void Allocate()
    {
        int n = _maxParticles;
        Array.Resize(ref _pos, n);
        Array.Resize(ref _vel, n);
        Array.Resize(ref _age, n);
        Array.Resize(ref _life, n);
        Array.Resize(ref _size0, n);
        Array.Resize(ref _color0, n);
        _drawPos = new Vector3[n];
        _drawSize = new float[n];
        _drawColor = new Color[n];
        _count = Math.Min(_count, n);
    }

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (PlayOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        IsPaused = false;
        _count = 0;
    }

    protected override void Update()
    {
        var clock = SceneObject.Runtime.Clock;
        Simulate(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>Advances emission and every live particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || IsPaused) return;
        if (_count > 0) Age(dt);
        if (!IsPlaying) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
        }
        float before = _time;
        float after = _time + dt;
        float end = Looping ? after : MathF.Min(after, Duration);
        if (end > before)
        {
            _emitCarry += RateOverTime * (end - before);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n && _count < _maxParticles; i++) Spawn();
        }
        FireBursts(before, end);
        if (Looping && Duration > 0f && after >= Duration)
        {
            after -= Duration * MathF.Floor(after / Duration);
            FireBursts(-1f, after); // bursts early in the new cycle
        }
        _time = after;
        if (!Looping && _time >= Duration && _count == 0) IsPlaying = false;
    }

    private void FireBursts(float after, float upTo)
    {
        for (int b = 0; b < _bursts.Count; b++)
        {
            var burst = _bursts[b];
            if (burst.Time > after && burst.Time <= upTo)
                for (int i = 0; i < burst.Count && _count < _maxParticles; i++) Spawn();
        }
    }

    private void Age(float dt)
    {
        var g = SceneObject.Runtime.Physics.Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _count; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                RemoveAt(i);
                i--;
                continue;
            }
            _vel[i] = (_vel[i] + g * dt) * keep;
            _pos[i] += _vel[i] * dt;
        }
        if (!Looping && IsPlaying && _time >= Duration && _count == 0) IsPlaying = false;
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _pos[i] = _pos[last];
        _vel[i] = _vel[last];
        _age[i] = _age[last];
        _life[i] = _life[last];
        _size0[i] = _size0[last];
        _color0[i] = _color0[last];
    }

    private void Spawn()
    {
        if (_pos.Length != _maxParticles) Allocate();
        if (_count >= _maxParticles) return;
        Vector3 p, dir;
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float a = Rand() * MathF.PI * 2f, r = Radius * MathF.Sqrt(Rand());
                p = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89.9f) * MathUtil.Deg2Rad);
                float b = Rand() * MathF.PI * 2f, s = spread * MathF.Sqrt(Rand());
                dir = Vector3.Normalize(new Vector3(MathF.Cos(b) * s, MathF.Sin(b) * s, 1f));
                break;
            }
            case ParticleShape.Sphere:
                dir = RandomUnit();
                p = dir * Radius * MathF.Cbrt(Rand());
                break;
            default:
                p = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
        var v = dir * Range(StartSpeedMin, StartSpeedMax);
        if (SimulationSpace == SimulationSpace.World)
        {
            p = Transform.TransformPoint(p);
            v = Transform.TransformDirection(v);
        }
        int i = _count++;
        _pos[i] = p;
        _vel[i] = v;
        _age[i] = 0f;
        _life[i] = MathF.Max(1e-4f, Range(StartLifetimeMin, StartLifetimeMax));
        _size0[i] = Range(StartSizeMin, StartSizeMax);
        _color0[i] = StartColor2 is Color c2 ? Color.LerpUnclamped(StartColor, c2, Rand()) : StartColor;
    }

    private Vector3 RandomUnit()
    {
        float z = Rand() * 2f - 1f, a = Rand() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    private float Range(float min, float max) => min + (max - min) * Rand();

    private float Rand()
    {
        // xorshift32: deterministic per system, no allocation.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // ---- reading and drawing -----------------------------------------------------------------------

    /// <summary>Writes the live particles' world positions, current sizes and colours into the spans (each at
    /// least <see cref="ParticleCount"/> long); returns the count.</summary>
    public int GetParticles(Span<Vector3> positions, Span<float> sizes, Span<Color> colors)
    {
        int n = Math.Min(_count, Math.Min(positions.Length, Math.Min(sizes.Length, colors.Length)));
        bool local = SimulationSpace == SimulationSpace.Local;
        var m = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        float scale = local ? Transform.LossyScale.X : 1f;
        for (int i = 0; i < n; i++)
        {
            float t = _age[i] / _life[i];
            positions[i] = local ? Vector3.Transform(_pos[i], m) : _pos[i];
            sizes[i] = _size0[i] * (SizeOverLifetime?.Evaluate(t) ?? 1f) * scale;
            colors[i] = ColorOverLifetime != null ? _color0[i] * ColorOverLifetime.Evaluate(t) : _color0[i];
        }
        return n;
    }

    public void DrawWorld(IGraphics g)
    {
        // Until the game installs a particle renderer, particles are simulated but not drawn.
        var renderer = SceneObject.Runtime.Rendering.Particles;
        if (renderer == null || _count == 0) return;
        int n = GetParticles(_drawPos, _drawSize, _drawColor);
        renderer.DrawParticles(g, _drawPos.AsSpan(0, n), _drawSize.AsSpan(0, n), _drawColor.AsSpan(0, n));
    }
}
