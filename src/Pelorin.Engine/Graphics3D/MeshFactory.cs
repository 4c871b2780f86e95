using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Closed primitive meshes made in code, centred on the origin (y up). Sizes are full extents.</summary>
public static class MeshFactory
{
    /// <summary>A box of <paramref name="size"/>; with a <paramref name="bevel"/> its edges and corners are cut
    /// and shaded smoothly, so it reads as rounded.</summary>
    public static Mesh Box(Vector3 size, float bevel = 0f, string name = "Box")
    {
        var h = size / 2f;
        float b = Math.Clamp(bevel, 0f, Math.Min(h.X, Math.Min(h.Y, h.Z)) * 0.99f);
        var e = h - new Vector3(b);
        var mb = new MeshBuilder();
        // Corner vertex index of face (axis, sign) at the signs (su, sv) of its two other axes.
        var corner = new int[3, 2, 2, 2];
        for (int axis = 0; axis < 3; axis++)
        for (int s = 0; s < 2; s++)
        {
            float sign = s == 0 ? -1f : 1f;
            var n = Axis(axis) * sign;
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            for (int su = 0; su < 2; su++)
            for (int sv = 0; sv < 2; sv++)
            {
                var p = n * Get(h, axis) + Axis(ua) * Get(e, ua) * (su == 0 ? -1 : 1) + Axis(va) * Get(e, va) * (sv == 0 ? -1 : 1);
                var uv = new Vector2(su, sv);
                corner[axis, s, su, sv] = mb.AddVertex(p, n, uv);
            }
            mb.AddQuad(corner[axis, s, 0, 0], corner[axis, s, 1, 0], corner[axis, s, 1, 1], corner[axis, s, 0, 1], n);
        }
        if (b <= 0f) return mb.Build(name);

        // Sign index of axis 'other' for the corner table of face 'axis'.
        static (int su, int sv) Slot(int axis, int other, int otherSign, int third, int thirdSign)
        {
            int ua = (axis + 1) % 3;
            return other == ua ? (otherSign, thirdSign) : (thirdSign, otherSign);
        }
        // Edge strips between faces of different axes.
        for (int i = 0; i < 3; i++)
        for (int j = i + 1; j < 3; j++)
        {
            int k = 3 - i - j;
            for (int si = 0; si < 2; si++)
            for (int sj = 0; sj < 2; sj++)
            {
                var (a0u, a0v) = Slot(i, j, sj, k, 0);
                var (a1u, a1v) = Slot(i, j, sj, k, 1);
                var (b0u, b0v) = Slot(j, i, si, k, 0);
                var (b1u, b1v) = Slot(j, i, si, k, 1);
                int a0 = corner[i, si, a0u, a0v], a1 = corner[i, si, a1u, a1v];
                int b0 = corner[j, sj, b0u, b0v], b1 = corner[j, sj, b1u, b1v];
                var outward = Axis(i) * (si == 0 ? -1 : 1) + Axis(j) * (sj == 0 ? -1 : 1);
                mb.AddQuad(a0, a1, b1, b0, outward);
            }
        }
        // Corner triangles.
        for (int sx = 0; sx < 2; sx++)
        for (int sy = 0; sy < 2; sy++)
        for (int sz = 0; sz < 2; sz++)
        {
            int[] signs = { sx, sy, sz };
            var idx = new int[3];
            for (int axis = 0; axis < 3; axis++)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                idx[axis] = corner[axis, signs[axis], signs[ua], signs[va]];
            }
            var outward = new Vector3(sx == 0 ? -1 : 1, sy == 0 ? -1 : 1, sz == 0 ? -1 : 1);
            mb.AddTriangle(idx[0], idx[1], idx[2], outward);
        }
        return mb.Build(name);
    }

    /// <summary>One mesh of several placed copies (each part transformed by its matrix), so a group of static
    /// shapes that share a material costs one draw.</summary>
    public static Mesh Combine(string name, IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        var mb = new MeshBuilder();
        foreach (var (m, x) in parts) mb.Append(m, x);
        return mb.Build(name);
    }

    /// <summary>A slab: a flat bevelled box, the shape of a tile.</summary>
    public static Mesh Slab(float width, float height, float depth, float bevel = 0.06f) =>
        Box(new Vector3(width, height, depth), bevel, "Slab");

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var rows = new List<(float y, float r, Vector3 center, float v)>();
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.PI * i / rings;
            rows.Add((MathF.Cos(th), MathF.Sin(th), Vector3.Zero, (float)i / rings));
        }
        return Revolve(rows, radius, segments, name);
    }

    /// <summary>A capsule of full <paramref name="height"/> (including both caps) along y.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 20, int capRings = 6, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = Math.Max(0f, height / 2f - radius);
        var rows = new List<(float y, float r, Vector3 center, float v)>();
        for (int i = 0; i <= capRings; i++)
        {
            float th = MathF.PI / 2 * i / capRings;
            rows.Add((MathF.Cos(th), MathF.Sin(th), new Vector3(0, half, 0), i / (2f * capRings)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float th = MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            rows.Add((MathF.Cos(th), MathF.Sin(th), new Vector3(0, -half, 0), 0.5f + i / (2f * capRings)));
        }
        return Revolve(rows, radius, segments, name);
    }

    /// <summary>Rows of a surface of revolution around y: unit direction (y, r) from a row centre, scaled by radius.</summary>
    private static Mesh Revolve(List<(float y, float r, Vector3 center, float v)> rows, float radius, int segments, string name)
    {
        var mb = new MeshBuilder();
        var index = new int[rows.Count, segments + 1];
        for (int i = 0; i < rows.Count; i++)
        {
            var (y, r, c, v) = rows[i];
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                var n = new Vector3(r * MathF.Cos(ph), y, r * MathF.Sin(ph));
                index[i, s] = mb.AddVertex(c + n * radius, n, new Vector2((float)s / segments, v));
            }
        }
        for (int i = 0; i + 1 < rows.Count; i++)
        for (int s = 0; s < segments; s++)
        {
            int a = index[i, s], b = index[i, s + 1], c = index[i + 1, s + 1], d = index[i + 1, s];
            float ph = 2 * MathF.PI * (s + 0.5f) / segments;
            float ym = (rows[i].y + rows[i + 1].y) / 2, rm = (rows[i].r + rows[i + 1].r) / 2 + 1e-3f;
            var outward = new Vector3(rm * MathF.Cos(ph), ym, rm * MathF.Sin(ph));
            mb.AddQuad(a, b, c, d, outward);
        }
        return mb.Build(name);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cylinder") =>
        Frustum(radius, radius, height, segments, name);

    /// <summary>A cone with its base at y = −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cone") =>
        Frustum(radius, 0f, height, segments, name);

    /// <summary>A closed truncated cone along y (a cylinder when both radii match, a cone when the top is 0).</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 24, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var mb = new MeshBuilder();
        float hy = height / 2f;
        float slope = (bottomRadius - topRadius) / Math.Max(height, 1e-6f);
        var bottom = new int[segments + 1];
        var top = new int[segments + 1];
        for (int s = 0; s <= segments; s++)
        {
            float ph = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            bottom[s] = mb.AddVertex(dir * bottomRadius - new Vector3(0, hy, 0), n, new Vector2((float)s / segments, 0));
            // The tip of a cone gets one vertex per segment so each keeps its own slanted normal.
            float tph = topRadius > 0 ? ph : 2 * MathF.PI * (s + 0.5f) / segments;
            var tn = Vector3.Normalize(new Vector3(MathF.Cos(tph), slope, MathF.Sin(tph)));
            top[s] = mb.AddVertex(dir * topRadius + new Vector3(0, hy, 0), tn, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            float ph = 2 * MathF.PI * (s + 0.5f) / segments;
            var outward = new Vector3(MathF.Cos(ph), slope, MathF.Sin(ph));
            mb.AddQuad(bottom[s], bottom[s + 1], top[s + 1], top[s], outward);
        }
        Cap(mb, bottomRadius, -hy, -1, segments);
        if (topRadius > 0) Cap(mb, topRadius, hy, 1, segments);
        return mb.Build(name);
    }

    private static void Cap(MeshBuilder mb, float radius, float y, int side, int segments)
    {
        var n = new Vector3(0, side, 0);
        int center = mb.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var ring = new int[segments + 1];
        for (int s = 0; s <= segments; s++)
        {
            float ph = 2 * MathF.PI * s / segments;
            ring[s] = mb.AddVertex(new Vector3(MathF.Cos(ph) * radius, y, MathF.Sin(ph) * radius), n,
                new Vector2(0.5f + MathF.Cos(ph) / 2, 0.5f + MathF.Sin(ph) / 2));
        }
        for (int s = 0; s < segments; s++) mb.AddTriangle(center, ring[s], ring[s + 1], n);
    }

    /// <summary>A flat rectangle in the xz plane facing +y, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var xs = new float[cellsX + 1];
        var zs = new float[cellsZ + 1];
        for (int i = 0; i <= cellsX; i++) xs[i] = ((float)i / cellsX - 0.5f) * width;
        for (int j = 0; j <= cellsZ; j++) zs[j] = ((float)j / cellsZ - 0.5f) * depth;
        return Plane(xs, zs, name);
    }

    /// <summary>A flat rectangle in the xz plane facing +y, cut at the given x and z positions (each rising,
    /// at least two): cells can be fine where something changes fast over the surface and coarse elsewhere.</summary>
    public static Mesh Plane(IReadOnlyList<float> xs, IReadOnlyList<float> zs, string name = "Plane")
    {
        if (xs.Count < 2 || zs.Count < 2) throw new ArgumentException("A plane needs at least two cuts each way.");
        float x0 = xs[0], z0 = zs[0], w = xs[^1] - x0, d = zs[^1] - z0;
        var mb = new MeshBuilder();
        var idx = new int[xs.Count, zs.Count];
        for (int i = 0; i < xs.Count; i++)
        for (int j = 0; j < zs.Count; j++)
            idx[i, j] = mb.AddVertex(new Vector3(xs[i], 0, zs[j]), Vector3.UnitY, new Vector2((xs[i] - x0) / w, (zs[j] - z0) / d));
        for (int i = 0; i + 1 < xs.Count; i++)
        for (int j = 0; j + 1 < zs.Count; j++)
            mb.AddQuad(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1], Vector3.UnitY);
        return mb.Build(name);
    }

    /// <summary>A rectangle in the xy plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var mb = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int a = mb.AddVertex(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(0, 0));
        int b = mb.AddVertex(new Vector3(width / 2, -height / 2, 0), n, new Vector2(1, 0));
        int c = mb.AddVertex(new Vector3(width / 2, height / 2, 0), n, new Vector2(1, 1));
        int d = mb.AddVertex(new Vector3(-width / 2, height / 2, 0), n, new Vector2(0, 1));
        mb.AddQuad(a, b, c, d, n);
        return mb.Build(name);
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
