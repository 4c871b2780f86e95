using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Draws live particles as small glowing beads through the world renderer, for hosts that have no
/// particle drawer of their own.</summary>
public sealed class ParticleDrawing : IParticleRenderer
{
    public const string TAG = nameof(ParticleDrawing);

    private readonly Lazy<Mesh> _bead = new(() => MeshFactory.Sphere(0.5f, 8, 5, "Particle"));
    private readonly Material _material = new("Particle") { Lighting = 0f };

    /// <summary>Installs a drawer in <paramref name="runtime"/> unless it has one already.</summary>
    public static void Install(EngineRuntime runtime)
    {
        runtime.Rendering.Particles ??= new ParticleDrawing();
    }

    public void DrawParticles(IGraphics g, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> sizes, ReadOnlySpan<Color> colors)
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
