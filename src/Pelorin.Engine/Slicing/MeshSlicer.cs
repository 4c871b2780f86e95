using System.Numerics;

namespace Pelorin.Engine;

/// <summary>The two parts of a mesh cut by a plane. <see cref="Upper"/> lies on the side the plane's normal
/// points to. Triangles from <see cref="LowerCapStart"/> / <see cref="UpperCapStart"/> (in indices, multiples
/// of 3) on are the cut faces, so a renderer can give them their own material.</summary>
public sealed class SlicedHull
{
    internal SlicedHull(Mesh lower, int lowerCapStart, Mesh upper, int upperCapStart)
    {
        Lower = lower;
        LowerCapStart = lowerCapStart;
        Upper = upper;
        UpperCapStart = upperCapStart;
    }

    public Mesh Lower { get; }
    public Mesh Upper { get; }
    public int LowerCapStart { get; }
    public int UpperCapStart { get; }
}

/// <summary>Cuts a triangle mesh by a plane into a lower and an upper hull. Each hull keeps the triangles on its
/// side, splits the triangles the plane crosses (normals, uvs and colours interpolated) and is closed by cap
/// faces triangulated from the cut polygons, with the plane's normal (pointing out of the hull) and uvs spread
/// over the cap's extent.</summary>
public static class MeshSlicer
{
    private const float Epsilon = 1e-6f;

    /// <summary>Cuts by a plane given in the object's world space; null when the plane misses the mesh.</summary>
    public static SlicedHull? Slice(Mesh mesh, Transform transform, Vector3 worldPoint, Vector3 worldNormal)
    {
        var (localPoint, localNormal) = ToLocalPlane(transform, worldPoint, worldNormal);
        return Slice(mesh, localPoint, localNormal);
    }

    /// <summary>A plane given in world space, in the object's own coordinates (the normal is not normalised).</summary>
    public static (Vector3 Point, Vector3 Normal) ToLocalPlane(Transform transform, Vector3 worldPoint, Vector3 worldNormal)
    {
        var m = transform.LocalToWorld;
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        return (transform.InverseTransformPoint(worldPoint), Vector3.TransformNormal(worldNormal, Matrix4x4.Transpose(linear)));
    }

    /// <summary>Cuts by a plane in the mesh's own coordinates; null when the plane misses the mesh (every
    /// vertex on one side) or the normal is zero.</summary>
    public static SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal)
    {
        if (planeNormal.LengthSquared() < 1e-12f || !float.IsFinite(planeNormal.LengthSquared())) return null;
        var n = Vector3.Normalize(planeNormal);
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (verts.Length == 0 || tris.Length < 3) return null;

        var (min, max) = mesh.GetBounds();
        float scale = MathF.Max(1f, (max - min).Length());
        float eps = Epsilon * scale;
        var d = new float[verts.Length];
        int aboveCount = 0, belowCount = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            float x = Vector3.Dot(verts[i] - planePoint, n);
            if (MathF.Abs(x) < eps) x = 0f;
            d[i] = x;
            if (x >= 0f) aboveCount++;
            if (x <= 0f) belowCount++;
        }
        if (aboveCount == verts.Length || belowCount == verts.Length) return null;

        var src = new Source(mesh);
        var upper = new Builder(src, d, +1, aboveCount, tris.Length * aboveCount / verts.Length + 3);
        var lower = new Builder(src, d, -1, belowCount, tris.Length * belowCount / verts.Length + 3);
        Span<int> tri = stackalloc int[3];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            tri[0] = tris[t]; tri[1] = tris[t + 1]; tri[2] = tris[t + 2];
            float d0 = d[tri[0]], d1 = d[tri[1]], d2 = d[tri[2]];
            if (d0 == 0f && d1 == 0f && d2 == 0f)
            {
                // A face lying in the plane closes the hull it faces away from.
                var fn = Vector3.Cross(verts[tri[1]] - verts[tri[0]], verts[tri[2]] - verts[tri[0]]);
                (Vector3.Dot(fn, n) > 0f ? lower : upper).AddWhole(tri);
                continue;
            }
            if (d0 >= 0f && d1 >= 0f && d2 >= 0f) { upper.AddPiece(tri); continue; }
            if (d0 <= 0f && d1 <= 0f && d2 <= 0f) { lower.AddPiece(tri); continue; }
            upper.AddPiece(tri);
            lower.AddPiece(tri);
        }

        var lowerMesh = lower.Finish(n, planePoint, mesh.Name + " lower", out int lowerCap);
        var upperMesh = upper.Finish(-n, planePoint, mesh.Name + " upper", out int upperCap);
        return new SlicedHull(lowerMesh, lowerCap, upperMesh, upperCap);
    }

    /// <summary>Volume enclosed by a closed mesh (positive when faces point outwards).</summary>
    public static float Volume(Mesh mesh)
    {
        double v = 0;
        var p = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
        return (float)(v / 6.0);
    }

    private sealed class Source
    {
        public readonly Vector3[] V;
        public readonly Vector3[]? N;
        public readonly Vector2[]? Uv;
        public readonly Color[]? C;

        public Source(Mesh m)
        {
            V = m.Vertices;
            N = m.Normals.Length == V.Length ? m.Normals : null;
            Uv = m.Uvs.Length == V.Length ? m.Uvs : null;
            C = m.Colors.Length == V.Length ? m.Colors : null;
        }
    }

    private sealed class Builder
    {
        private readonly Source _src;
        private readonly float[] _d;
        private readonly int _side;
        private readonly Dictionary<int, int> _kept;
        private readonly Dictionary<(int, int), int> _cuts;
        private readonly List<Vector3> _v;
        private readonly List<Vector3> _n;
        private readonly List<Vector2> _uv;
        private readonly List<Color> _c;
        private readonly List<int> _t;
        private readonly List<(Vector3 a, Vector3 b)> _segments;
        private readonly List<int> _poly = new(4);
        private readonly List<bool> _onPlane = new(4);

        /// <summary>A side's buffers are sized for its share of the source up front, so they do not regrow
        /// while a mesh is cut (a cut runs during play).</summary>
        public Builder(Source src, float[] d, int side, int keptVertices, int triangleIndices)
        {
            _src = src;
            _d = d;
            _side = side;
            int cuts = Math.Max(16, (int)MathF.Sqrt(src.V.Length) * 4);
            int vertices = keptVertices + cuts * 2 + 2;
            _kept = new Dictionary<int, int>(keptVertices);
            _cuts = new Dictionary<(int, int), int>(cuts);
            _v = new List<Vector3>(vertices);
            _n = new List<Vector3>(vertices);
            _uv = new List<Vector2>(vertices);
            _c = new List<Color>(vertices);
            _t = new List<int>(triangleIndices + cuts * 6);
            _segments = new List<(Vector3 a, Vector3 b)>(cuts);
        }

        public void AddWhole(ReadOnlySpan<int> tri)
        {
            _t.Add(Keep(tri[0]));
            _t.Add(Keep(tri[1]));
            _t.Add(Keep(tri[2]));
        }

        /// <summary>Adds the part of a triangle on this side and records its edges that lie in the plane.</summary>
        public void AddPiece(ReadOnlySpan<int> tri)
        {
            _poly.Clear();
            _onPlane.Clear();
            for (int k = 0; k < 3; k++)
            {
                int i = tri[k], j = tri[(k + 1) % 3];
                float di = _d[i] * _side, dj = _d[j] * _side;
                if (di >= 0f)
                {
                    _poly.Add(Keep(i));
                    _onPlane.Add(di == 0f);
                }
                if ((di > 0f && dj < 0f) || (di < 0f && dj > 0f))
                {
                    _poly.Add(Cut(i, j));
                    _onPlane.Add(true);
                }
            }
            if (_poly.Count < 3) return;
            for (int k = 1; k + 1 < _poly.Count; k++)
            {
                _t.Add(_poly[0]);
                _t.Add(_poly[k]);
                _t.Add(_poly[k + 1]);
            }
            for (int k = 0; k < _poly.Count; k++)
            {
                int k2 = (k + 1) % _poly.Count;
                if (!_onPlane[k] || !_onPlane[k2]) continue;
                var a = _v[_poly[k]];
                var b = _v[_poly[k2]];
                if (a != b) _segments.Add((b, a)); // the cap runs against the side's boundary
            }
        }

        private int Keep(int i)
        {
            if (_kept.TryGetValue(i, out var ni)) return ni;
            ni = _v.Count;
            _v.Add(_src.V[i]);
            _n.Add(_src.N?[i] ?? Vector3.Zero);
            _uv.Add(_src.Uv?[i] ?? Vector2.Zero);
            _c.Add(_src.C?[i] ?? Color.White);
            _kept[i] = ni;
            return ni;
        }

        private int Cut(int i, int j)
        {
            // Order the edge by position so that both triangles sharing it (even through split vertices) get the
            // same point, bit for bit.
            if (Less(_src.V[j], _src.V[i]) || (_src.V[j] == _src.V[i] && j < i)) (i, j) = (j, i);
            if (_cuts.TryGetValue((i, j), out var ni)) return ni;
            float t = _d[i] / (_d[i] - _d[j]);
            ni = _v.Count;
            _v.Add(Vector3.Lerp(_src.V[i], _src.V[j], t));
            _n.Add(_src.N != null ? MathUtil.NormalizeOrUp(Vector3.Lerp(_src.N[i], _src.N[j], t)) : Vector3.Zero);
            _uv.Add(_src.Uv != null ? Vector2.Lerp(_src.Uv[i], _src.Uv[j], t) : Vector2.Zero);
            _c.Add(_src.C != null ? Color.LerpUnclamped(_src.C[i], _src.C[j], t) : Color.White);
            _cuts[(i, j)] = ni;
            return ni;
        }

        private static bool Less(Vector3 a, Vector3 b) =>
            a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

        public Mesh Finish(Vector3 capNormal, Vector3 planePoint, string name, out int capStart)
        {
            capStart = _t.Count;
            CapBuilder.Build(_segments, capNormal, planePoint, _v, _n, _uv, _c, _t);
            var mesh = new Mesh(name);
            // Without source normals the mesh computes smooth ones (the cap keeps its own vertices, so stays flat).
            mesh.Set(_v.ToArray(), _t.ToArray(), _src.N != null ? _n.ToArray() : null, _uv.ToArray(),
                _src.C != null ? _c.ToArray() : null);
            return mesh;
        }
    }

}
