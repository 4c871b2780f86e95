using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Draws live particles as small glowing beads through the world renderer, for hosts that have no
/// particle drawer of their own.</summary>
public static class ParticleDrawing
{
    public const string TAG = nameof(ParticleDrawing);

    private static readonly Lazy<Mesh> _bead = new(() => MeshFactory.Sphere(0.5f, 8, 5, "Particle"));
    private static readonly Material _material = new("Particle") { Lighting = 0f };

    /// <summary>Installs the drawer unless one is installed already.</summary>
    public static void Install()
    {
        ParticleSystem.Draw ??= Draw;
    }

    private static void Draw(IGraphics g, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> sizes, ReadOnlySpan<Color> colors)
    {
        if (g is not IWorldGraphics w) return;
        var mesh = _bead.Value;
        for (int i = 0; i < positions.Length; i++)
        {
            var c = colors[i];
            if (c.a <= 0.01f || sizes[i] <= 0f) continue;
            _material.Color = c;
            _material.EmissionColor = new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, 1f);
            w.DrawMesh(mesh, _material, Matrix4x4.CreateScale(sizes[i]) * Matrix4x4.CreateTranslation(positions[i]));
        }
    }
}
