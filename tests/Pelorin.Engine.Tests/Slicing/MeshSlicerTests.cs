/*
 * Cuts generated meshes with planes and checks that both halves are closed solids with correct
 * caps and volumes. Cube, Sphere and Tube build inputs that stress different things: hard edges
 * with split vertices, a seam with vertices lying on the plane, and a hole through the cut.
 * AssertClosed checks the topology of a hull, AssertCapFaces the triangles added along the cut,
 * and the volumes are compared with known geometry. Upper is the side the plane normal points to,
 * Lower the other. A plane that does not divide the mesh must give null.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests;

public class MeshSlicerTests
{
    /// <summary>A cube of side 2 centred on the origin, four vertices per face (hard edges), faces outwards.</summary>
    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var uv = new List<Vector2>();
        // Adds one face with normal n, spanned by the in-plane axes a and b. Each call appends
        // four vertices of its own, so neighbouring faces share positions but not indices, and the
        // slicer has to match them by position.
        void Face(Vector3 n, Vector3 a, Vector3 b)
        {
            int i = v.Count;
            // Corners c0..c3 around the face; Cross(b - a, c - a) points along n.
            var c = n - a - b; v.Add(c); uv.Add(new(0, 0));
            v.Add(n - a + b); uv.Add(new(0, 1));
            v.Add(n + a + b); uv.Add(new(1, 1));
            v.Add(n + a - b); uv.Add(new(1, 0));
            // The corner order suits only one of two opposite faces, so the winding is chosen by
            // testing the first triangle. For +X the cross product is (-4, 0, 0), against the
            // normal, and the second order is used; for -X the same product agrees with the normal
            // and the first order stands.
            if (Vector3.Dot(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]), n) > 0) t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            else t.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh("cube");
        m.Set(v.ToArray(), t.ToArray(), uvs: uv.ToArray());
        return m;
    }

    /// <summary>A UV sphere of radius 1 with shared vertices and a seam, faces outwards.</summary>
    private static Mesh Sphere(int rings = 16, int segments = 24)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The loop includes s = segments, which repeats the position of s = 0 with u = 1
            // instead of 0. That makes the seam, and 25 vertices a ring for 24 segments.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)));
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // At the poles a whole ring falls on one point. The triangle with two corners on
                // that ring would have no area, so it is left out in the first and last bands.
                if (r > 0) t.AddRange(new[] { a, b, c });
                if (r < rings - 1) t.AddRange(new[] { b, d, c });
            }
        // Orient outwards whatever the parametrisation's handedness.
        for (int i = 0; i < t.Count; i += 3)
        {
            // The sum of the corners points from the origin through the triangle's centre, which
            // is outwards on a sphere around the origin. A normal against it means the winding is
            // inverted, and swapping two indices turns it.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(n, v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        var m = new Mesh("sphere");
        m.Set(v.ToArray(), t.ToArray(), uvs: uv.ToArray());
        return m;
    }

    /// <summary>Every edge (vertices welded by position) is used once in each direction: closed and consistently wound.</summary>
    private static void AssertClosed(Mesh m)
    {
        // Welds vertices by rounding positions to a grid of 0.0001, so 0.50004 becomes 5000. Split
        // vertices at hard edges, seams and caps then count as one point, whatever their normals
        // or UVs.
        static (int, int, int) K(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = K(m.Vertices[t[i + e]]);
                var b = K(m.Vertices[t[i + (e + 1) % 3]]);
                // An edge whose ends weld to one point comes from a sliver and has no direction to
                // pair, so it is skipped.
                if (a == b) continue;
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            // Two uses in the same direction mean a doubled or wrongly wound triangle; a missing
            // reverse edge means a hole.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}->{b} has no twin");
        }
    }

    /// <summary>
    /// Checks the triangles from capStart to the end of the index array. capStart is a position in
    /// Triangles, not a triangle number, and the cap must come last.
    /// </summary>
    private static void AssertCapFaces(Mesh m, int capStart, Vector3 outward)
    {
        Assert.True(m.Triangles.Length > capStart, "no cap");
        for (int i = capStart; i < m.Triangles.Length; i += 3)
        {
            var p = m.Vertices;
            var n = Vector3.Cross(p[m.Triangles[i + 1]] - p[m.Triangles[i]], p[m.Triangles[i + 2]] - p[m.Triangles[i]]);
            // The cross product is twice the area, so this skips triangles under about 5e-7. Their
            // normal is mostly rounding noise, and normalising a zero vector gives NaN.
            if (n.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(Vector3.Normalize(n), outward) > 0.999f);
            // Stored normals and UVs are checked at the first corner of each triangle; the line
            // above tests the geometric normal.
            Assert.True(Vector3.Distance(outward, m.Normals[m.Triangles[i]]) < 1e-5f);
            var uv = m.Uvs[m.Triangles[i]];
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    /// <summary>
    /// Each row is a plane normal, normalised in the test, and the plane's distance from the origin
    /// along it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]   // through the middle, across
    [InlineData(1f, 0f, 0f, 0.3f)] // off-centre, sideways
    [InlineData(3f, 1f, 0f, 0f)]   // slanted
    [InlineData(-3f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0.2f)] // through a corner region: a hexagonal cut
    [InlineData(1f, 0f, -1f, 0f)]  // a diagonal plane through four of the cube's corners
    public void Cube_cut_gives_two_closed_capped_hulls_whose_volumes_add_up(float nx, float ny, float nz, float offset)
    {
        var cube = Cube();
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        var hull = MeshSlicer.Slice(cube, n * offset, n);
        Assert.NotNull(hull);
        AssertClosed(hull.Lower);
        AssertClosed(hull.Upper);
        // A cap faces away from the solid it closes, so the lower hull's cap looks along n and the
        // upper one's against it.
        AssertCapFaces(hull.Lower, hull.LowerCapStart, n);
        AssertCapFaces(hull.Upper, hull.UpperCapStart, -n);
        float lower = MeshSlicer.Volume(hull.Lower), upper = MeshSlicer.Volume(hull.Upper);
        Assert.True(lower > 0 && upper > 0);
        // The cut may neither lose nor add material: the cube of side 2 has volume 8, and a plane
        // through its centre halves it by symmetry.
        Assert.Equal(8f, lower + upper, 3);
        Assert.True(hull.Upper.Vertices.All(p => Vector3.Dot(p - n * offset, n) >= -1e-4f));
        Assert.True(hull.Lower.Vertices.All(p => Vector3.Dot(p - n * offset, n) <= 1e-4f));
        if (offset == 0f) Assert.Equal(4f, upper, 3);
    }

    [Fact]
    public void Sphere_cut_through_a_ring_of_vertices_stays_closed()
    {
        var sphere = Sphere(); // ring 8 of 16 lies exactly on y = 0
        // The ring's y is cos(π / 2), zero within float rounding, so the plane runs along existing
        // vertices and edges rather than across triangles. Both halves must still close there, and
        // symmetry makes them equal.
        var hull = MeshSlicer.Slice(sphere, Vector3.Zero, Vector3.UnitY);
        Assert.NotNull(hull);
        AssertClosed(hull.Lower);
        AssertClosed(hull.Upper);
        Assert.Equal(MeshSlicer.Volume(hull.Lower), MeshSlicer.Volume(hull.Upper), 3);
    }

    [Fact]
    public void Sphere_cut_off_centre_matches_the_cap_volume()
    {
        var sphere = Sphere();
        float whole = MeshSlicer.Volume(sphere);
        // y = 0.5 lies between ring 5 (0.556) and ring 6 (0.383), so here triangles really are
        // split.
        var hull = MeshSlicer.Slice(sphere, new Vector3(0, 0.5f, 0), Vector3.UnitY);
        Assert.NotNull(hull);
        AssertClosed(hull.Lower);
        AssertClosed(hull.Upper);
        AssertCapFaces(hull.Upper, hull.UpperCapStart, -Vector3.UnitY);
        float upper = MeshSlicer.Volume(hull.Upper);
        Assert.Equal(whole, MeshSlicer.Volume(hull.Lower) + upper, 3);
        // Spherical cap of height 0.5 on a unit sphere: π h² (3 - h) / 3 ≈ 0.654 (the mesh is a bit smaller).
        Assert.InRange(upper, 0.6f, 0.66f);
        // The source has UVs, so the hull must carry one for each vertex, those made by the cut
        // included.
        Assert.Equal(sphere.Uvs.Length > 0, hull.Upper.Uvs.Length == hull.Upper.Vertices.Length);
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]  // above the top
    [InlineData(0f, -1f, 0f)] // touching the bottom face only
    public void Plane_missing_the_mesh_gives_null(float x, float y, float z)
    {
        // A plane that only touches a face leaves nothing on its far side, so there is no second
        // hull to return. A zero normal defines no plane and gives null as well.
        Assert.Null(MeshSlicer.Slice(Cube(), new Vector3(x, y, z), Vector3.UnitY));
        Assert.Null(MeshSlicer.Slice(Cube(), Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void Cutting_a_ring_caps_around_the_hole()
    {
        // A square tube along y (outer half-size 1, inner 0.5), open ends closed by annular faces: cut across y.
        var tube = Tube();
        var hull = MeshSlicer.Slice(tube, Vector3.Zero, Vector3.UnitY);
        Assert.NotNull(hull);
        // The cut has an outer and an inner outline. A cap drawn across the hole would leave the
        // inner wall's edges without twins, which this check catches.
        AssertClosed(hull.Upper);
        AssertClosed(hull.Lower);
        Assert.Equal(MeshSlicer.Volume(tube), MeshSlicer.Volume(hull.Lower) + MeshSlicer.Volume(hull.Upper), 3);
        Assert.Equal(3f, MeshSlicer.Volume(hull.Upper), 3); // (4 - 1) × 2 / 2
        AssertCapFaces(hull.Upper, hull.UpperCapStart, -Vector3.UnitY);
    }

    private static Mesh Tube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // The corners must run around the quad, in either direction; the winding is then chosen so
        // that the face looks along outward.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            int i = v.Count;
            v.AddRange(new[] { a, b, c, d });
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0) t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            else t.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
        }
        Vector3 P(float x, float y, float z) => new(x, y, z);
        // Outer walls face away from the axis. The inner walls bound the hole, so sign -1 turns
        // them towards the axis, which is outwards from the solid.
        foreach (var (r, sign) in new[] { (1f, 1f), (0.5f, -1f) })
        {
            Quad(P(r, -1, -r), P(r, 1, -r), P(r, 1, r), P(r, -1, r), P(sign, 0, 0));
            Quad(P(-r, -1, -r), P(-r, 1, -r), P(-r, 1, r), P(-r, -1, r), P(-sign, 0, 0));
            Quad(P(-r, -1, r), P(-r, 1, r), P(r, 1, r), P(r, -1, r), P(0, 0, sign));
            Quad(P(-r, -1, -r), P(-r, 1, -r), P(r, 1, -r), P(r, -1, -r), P(0, 0, -sign));
        }
        foreach (var y in new[] { 1f, -1f })
        {
            var o = P(0, y, 0);
            // Four trapezoids from the outer square to the inner one.
            Quad(P(1, y, -1), P(1, y, 1), P(0.5f, y, 0.5f), P(0.5f, y, -0.5f), o);
            Quad(P(-1, y, -1), P(-1, y, 1), P(-0.5f, y, 0.5f), P(-0.5f, y, -0.5f), o);
            Quad(P(-1, y, 1), P(1, y, 1), P(0.5f, y, 0.5f), P(-0.5f, y, 0.5f), o);
            Quad(P(-1, y, -1), P(1, y, -1), P(0.5f, y, -0.5f), P(-0.5f, y, -0.5f), o);
        }
        var m = new Mesh("tube");
        // No UVs are given here, yet AssertCapFaces reads them from the hull, so they have to
        // exist for a source without any.
        m.Set(v.ToArray(), t.ToArray());
        return m;
    }

    [Fact]
    public void World_plane_is_taken_into_the_object_space()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var o = k.Make();
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scaling by 2, turning 90 degrees about z and moving by 10 gives world x = 10 - 2y', so x
        // = 11 is y' = -0.5.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // World plane x = 11 with normal +x is, in the rotated, scaled cube, the plane y' = -0.5 with normal -y'.
        var hull = MeshSlicer.Slice(Cube(), o.Transform, new Vector3(11, 0, 0), Vector3.UnitX);
        Assert.NotNull(hull);
        // Volumes are measured in the mesh's own space, before scaling: the slab from y' = -1 to
        // -0.5 is 2 × 2 × 0.5 = 2, and the rest of the 8 is 6.
        Assert.Equal(2f, MeshSlicer.Volume(hull.Upper), 3);
        Assert.Equal(6f, MeshSlicer.Volume(hull.Lower), 3);
    }
}
