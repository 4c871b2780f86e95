using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Collects vertices and triangles; triangles are turned to face the outward hint given with them,
/// so callers do not have to track winding.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public Color VertexColor { get; set; } = Color.White;
    public int VertexCount => _v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position);
        _n.Add(MathUtil.NormalizeOrUp(normal));
        _uv.Add(uv);
        _c.Add(VertexColor);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle whose face points along <paramref name="outward"/>; degenerate ones are skipped.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d (corners in order around it) facing <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>Adds another builder's geometry moved by <paramref name="transform"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        int start = _v.Count;
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[i], transform));
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            _n.Add(MathUtil.NormalizeOrUp(n));
            _uv.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
            _c.Add(i < mesh.Colors.Length ? mesh.Colors[i] : VertexColor);
        }
        bool flip = transform.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
        {
            _t.Add(start + mesh.Triangles[i]);
            _t.Add(start + mesh.Triangles[flip ? i + 2 : i + 1]);
            _t.Add(start + mesh.Triangles[flip ? i + 1 : i + 2]);
        }
    }

    public Mesh Build(string name = "")
    {
        var m = new Mesh(name);
        m.Set(_v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray());
        return m;
    }
}
