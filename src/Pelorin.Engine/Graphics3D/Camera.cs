using System.Numerics;

namespace Pelorin.Engine;

/// <summary>A ray in world space.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} → {Direction})";
}

/// <summary>A perspective camera looking along its object's forward (+z) with +y up and +x to the right of
/// the picture. Screen coordinates are pixels with y counted from the bottom, as <see cref="InputState"/>
/// gives them; the z of a screen point is the distance in front of the camera.</summary>
public sealed class Camera : Component
{
    public const string TAG = nameof(Camera);
    private float _fov = 60f;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>What the picture is cleared to before the world is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.16f);

    public int PixelWidth => SceneObject.Runtime.Screen.Width;
    public int PixelHeight => SceneObject.Runtime.Screen.Height;
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The runtime's main camera: the one set on it, else the first enabled camera.</summary>
    public static Camera? Main => GetMain(EngineRuntime.Current);

    public static Camera? GetMain(EngineRuntime runtime)
    {
        var set = runtime.MainCamera;
        if (set != null && !set.IsDestroyed && set.IsActiveAndEnabled) return set;
        return runtime.FindObjectOfType<Camera>();
    }

    /// <summary>World → camera space (x right, y up, z forward).</summary>
    public Vector3 WorldToCamera(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 CameraToWorld(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>World point → screen pixels (y from the bottom) and its distance in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = WorldToCamera(world);
        float t = MathF.Tan(_fov * MathF.PI / 360f);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (z * t * Aspect);
        float ny = c.Y / (z * t);
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (ny * 0.5f + 0.5f) * PixelHeight, c.Z);
    }

    /// <summary>Screen pixels (y from the bottom) with z = distance in front of the camera → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ScreenDirection(screen.X, screen.Y);
        return CameraToWorld(dir * screen.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (y from the bottom), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var local = ScreenDirection(screen.X, screen.Y);
        var dir = Vector3.Transform(local, Transform.Rotation);
        return new Ray(CameraToWorld(local * NearClipPlane), dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Camera-space direction with z = 1 through a pixel.</summary>
    private Vector3 ScreenDirection(float x, float y)
    {
        float t = MathF.Tan(_fov * MathF.PI / 360f);
        float nx = x / PixelWidth * 2f - 1f;
        float ny = y / PixelHeight * 2f - 1f;
        return new Vector3(nx * t * Aspect, ny * t, 1f);
    }
}
