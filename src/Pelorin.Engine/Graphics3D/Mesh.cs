using System.Numerics;

namespace Pelorin.Engine;

/// <summary>A triangle mesh in local coordinates (y up, z forward, x right). Triangles list three vertex
/// indices each, clockwise when seen from the front, so that <c>Cross(b - a, c - a)</c> points out of the face.
/// Arrays may be replaced freely; call <see cref="MarkChanged"/> after editing them in place so the GPU copy
/// is refreshed. <see cref="Destroy"/> frees the GPU copy.</summary>
public sealed class Mesh
{
    private static int _live;

    public Mesh(string name = "")
    {
        Name = name;
        Interlocked.Increment(ref _live);
    }

    /// <summary>Meshes made and not yet destroyed (leak checks in tests).</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();

    /// <summary>Per-vertex colours (empty: white).</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;
    public bool IsDestroyed { get; private set; }

    /// <summary>Bumped on every change so the GPU copy is refreshed on the next draw.</summary>
    public int Version { get; private set; }

    /// <summary>Raised by <see cref="Destroy"/>; the renderer frees its GPU copy here.</summary>
    public event Action<Mesh>? Destroyed;

    /// <summary>Where the renderer keeps the uploaded copy (-1: not uploaded).</summary>
    internal int GpuSlot { get; set; } = -1;
    internal int GpuVersion { get; set; } = -1;

    public void MarkChanged() => Version++;

    /// <summary>Replaces the geometry at once.</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? Array.Empty<Vector3>();
        Uvs = uvs ?? Array.Empty<Vector2>();
        Colors = colors ?? Array.Empty<Color>();
        if (Normals.Length != Vertices.Length) RecalculateNormals();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' normals. Vertices shared
    /// by faces at a hard edge should be duplicated by the builder to keep the edge sharp.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(normals);
        var v = Vertices;
        var t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = MathUtil.NormalizeOrUp(normals[i]);
        Normals = normals;
        Version++;
    }

    /// <summary>Axis-aligned bounds of the vertices (zero size when empty).</summary>
    public (Vector3 min, Vector3 max) GetBounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var p in Vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>A deep copy (the slicer and pools work on copies).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.Set((Vector3[])Vertices.Clone(), (int[])Triangles.Clone(), (Vector3[])Normals.Clone(),
            (Vector2[])Uvs.Clone(), (Color[])Colors.Clone());
        return m;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Decrement(ref _live);
        Destroyed?.Invoke(this);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
