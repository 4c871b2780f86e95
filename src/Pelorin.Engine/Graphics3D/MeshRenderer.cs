namespace Pelorin.Engine;

/// <summary>Draws a mesh with a material at its object's world transform. Meshes and textures upload to the
/// GPU on first draw in the window host; nothing is uploaded headless.</summary>
public sealed class MeshRenderer : Component, IWorldDrawable
{
    public const string TAG = nameof(MeshRenderer);

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Destroy the mesh with the component (meshes made for this object only).</summary>
    public bool OwnsMesh { get; set; }

    public void DrawWorld(IGraphics g)
    {
        if (Mesh == null || Mesh.IsDestroyed) return;
        if (g is IWorldGraphics w) w.DrawMesh(Mesh, Material, Transform.LocalToWorld);
    }

    protected override void OnDestroy()
    {
        if (OwnsMesh) Mesh?.Destroy();
    }
}

/// <summary>What world drawables draw with, besides the flat calls of <see cref="IGraphics"/>.</summary>
public interface IWorldGraphics
{
    void DrawMesh(Mesh mesh, Material? material, System.Numerics.Matrix4x4 localToWorld);
}
