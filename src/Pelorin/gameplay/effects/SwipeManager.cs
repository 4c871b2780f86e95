using Level;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Slides a swipe marker from side to side, slowing towards the edges of the track.</summary>
public sealed class SwipeManager : Component, ISwipeMover
{
    public const string TAG = nameof(SwipeManager);

    public float speed = 1f;
    public float bound = 1.5f;
    public int direction = 1;

    float ISwipeMover.Bound { set => bound = value; }
    float ISwipeMover.Speed { set => speed = value; }
    int ISwipeMover.Direction { set => direction = value; }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of motion over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var p = Transform.Position;
        p.X = Advance(p.X, ref direction, speed, bound, dt);
        Transform.Position = p;
    }

    /// <summary>Where the marker will be after <paramref name="seconds"/> more of frames of <paramref name="dt"/>.</summary>
    public float XAfter(float seconds, float dt)
    {
        float x = Transform.Position.X;
        int dir = direction;
        if (dt <= 0f) return x;
        for (float t = dt; t <= seconds + dt * 0.5f; t += dt) x = Advance(x, ref dir, speed, bound, dt);
        return x;
    }

    private static float Advance(float x, ref int dir, float speed, float bound, float dt)
    {
        float factor = bound != 0f ? Math.Clamp(1.4f - MathF.Abs(x / bound), 0.4f, 1f) : 1f;
        float nx = x + factor * speed * dt * dir;
        if (nx > bound || nx < -bound) dir = -dir;
        return Math.Clamp(nx, -MathF.Abs(bound), MathF.Abs(bound));
    }
}
