/*
 * Checks mesh geometry by measuring it, so that no vertex lists need to be written down: closed
 * surfaces, winding, normals, volume and bounds are all worked out from the triangles. The
 * primitives run through one shared theory, and the open shapes, recalculated normals and combined
 * meshes have tests of their own. One more test steps a scene without a window to check who owns a
 * mesh and when it goes away. The winding rule throughout is that Cross(b - a, c - a) points to
 * the visible side.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests.Graphics3D;

public sealed class MeshTests
{
    /// <summary>
    /// Each row gives a name for messages, a maker and the exact volume. The capsule's height
    /// includes its caps: radius 0.5 and height 2 leave a cylinder of height 1 plus one full
    /// sphere. The frustum uses pi * h / 3 * (R² + R * r + r²).
    /// </summary>
    public static IEnumerable<object[]> ClosedMeshes() => new[]
    {
        new object[] { "box", (Func<Mesh>)(() => MeshFactory.Box(new Vector3(2, 1, 3))), 6f },
        new object[] { "bevelled box", (Func<Mesh>)(() => MeshFactory.Box(new Vector3(2, 1, 3), 0.2f)), 6f },
        new object[] { "slab", (Func<Mesh>)(() => MeshFactory.Slab(2.45f, 0.35f, 2.2f)), 2.45f * 0.35f * 2.2f },
        new object[] { "sphere", (Func<Mesh>)(() => MeshFactory.Sphere(1f)), 4f / 3f * MathF.PI },
        new object[] { "capsule", (Func<Mesh>)(() => MeshFactory.Capsule(0.5f, 2f)), MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f },
        new object[] { "cylinder", (Func<Mesh>)(() => MeshFactory.Cylinder(1f, 2f)), MathF.PI * 2f },
        new object[] { "cone", (Func<Mesh>)(() => MeshFactory.Cone(1f, 3f)), MathF.PI },
        new object[] { "frustum", (Func<Mesh>)(() => MeshFactory.Frustum(1f, 0.5f, 1f)), MathF.PI / 3f * (1f + 0.5f + 0.25f) },
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Primitives_are_closed_outward_facing_and_consistent(string what, Func<Mesh> make, float volume)
    {
        var m = make();
        Assert.True(m.TriangleCount > 0, what);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));

        // Closed and consistently wound: with positions welded, every directed edge has exactly one reverse.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var v = m.Vertices;
        double signedVolume = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // Edges are keyed by position and not by index, because vertices at a hard edge
                // are repeated with different normals and would look like a gap.
                var key = (Weld(v[p]), Weld(v[q]));
                // Two neighbours walk their shared edge in opposite directions, so each direction
                // occurs once. A flipped or doubled triangle would bring a count to 2, and a hole
                // would leave an edge without its reverse.
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
            // This is the signed volume of the tetrahedron from the origin to the triangle. Over a
            // closed mesh the parts outside the solid cancel out, wherever the origin lies.
            signedVolume += Vector3.Dot(v[a], Vector3.Cross(v[b], v[c])) / 6.0;
            // Vertex normals agree with the face they belong to.
            var face = Vector3.Normalize(Vector3.Cross(v[b] - v[a], v[c] - v[a]));
            Assert.True(Vector3.Dot(face, m.Normals[a]) > 0 && Vector3.Dot(face, m.Normals[b]) > 0 && Vector3.Dot(face, m.Normals[c]) > 0,
                $"{what}: normals face the way the triangle does");
        }
        foreach (var ((p, q), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"{what}: edge {p}-{q} has a neighbour");
        }
        // Positive signed volume: faces point outwards (Cross(b - a, c - a) is the outward normal).
        Assert.InRange(signedVolume, volume * 0.9, volume * 1.01);
    }

    /// <summary>
    /// Corners that are computed separately can differ in their last digits; four decimals make
    /// them one key.
    /// </summary>
    private static Vector3 Weld(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));

    [Fact]
    public void Plane_and_quad_face_their_documented_side()
    {
        var plane = MeshFactory.Plane(4, 6, 2, 3);
        // 2 by 3 cells of two triangles each make 12.
        Assert.Equal(12, plane.TriangleCount);
        AssertFaces(plane, Vector3.UnitY);
        var quad = MeshFactory.Quad(2, 1);
        AssertFaces(quad, -Vector3.UnitZ);
        var (min, max) = plane.GetBounds();
        Assert.Equal(new Vector3(-2, 0, -3), min);
        Assert.Equal(new Vector3(2, 0, 3), max);
    }

    private static void AssertFaces(Mesh m, Vector3 side)
    {
        var v = m.Vertices;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            // This normal comes from the winding alone. The stored normals are compared separately
            // below, since either could be wrong without the other.
            var n = Vector3.Cross(v[m.Triangles[i + 1]] - v[m.Triangles[i]], v[m.Triangles[i + 2]] - v[m.Triangles[i]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(n), side) > 0.999f);
        }
        Assert.All(m.Normals, n => Assert.Equal(side, n));
    }

    [Fact]
    public void Recalculated_normals_point_out_and_changes_bump_the_version()
    {
        var box = MeshFactory.Box(Vector3.One);
        int version = box.Version;
        var copy = box.Clone();
        // The normals are emptied first so that the result can come only from the recalculation.
        // It must match the factory's box, so edges stay hard and are not smoothed over.
        copy.Normals = Array.Empty<Vector3>();
        copy.RecalculateNormals();
        for (int i = 0; i < copy.VertexCount; i++)
            Assert.Equal(box.Normals[i], copy.Normals[i]);
        box.MarkChanged();
        Assert.True(box.Version > version);
        // The count is read while both meshes are alive. Destroying the copy twice must lower it
        // by one only.
        int live = Mesh.LiveCount;
        copy.Destroy();
        copy.Destroy();
        Assert.Equal(live - 1, Mesh.LiveCount);
    }

    [Fact]
    public void Mesh_renderers_own_their_meshes_and_nothing_reaches_a_gpu_headless()
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        TestScene.Build(rt);
        var host = new HeadlessHost(rt);
        host.Step(3);
        var renderers = rt.FindObjectsOfType<MeshRenderer>();
        Assert.True(renderers.Count > 10);
        // A GpuSlot of -1 means that the mesh was never uploaded.
        Assert.All(renderers, r => Assert.Equal(-1, r.Mesh!.GpuSlot));
        Assert.Equal(renderers.Count, rt.Rendering.World.Count);

        var avatar = renderers.First(r => r.Name == "Head").Mesh!;
        var root = rt.Find("Avatar")!;
        SceneObject.Destroy(root);
        // Destroy is followed by a step before anything is checked, so that the removal has been
        // carried out.
        host.Step();
        Assert.True(avatar.IsDestroyed, "the avatar's own meshes go with it");
        Assert.DoesNotContain(rt.Rendering.World, d => d is MeshRenderer { IsDestroyed: true });
    }

    [Fact]
    public void Combined_copies_keep_their_volume_faces_and_unit_normals()
    {
        var box = MeshFactory.Box(Vector3.One);
        // System.Numerics applies the product from left to right: scale, then rotate, then move.
        // The second copy has a volume of 2 * 4 * 1 = 8, which rotation and movement leave alone.
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (box, Matrix4x4.CreateTranslation(-3f, 0f, 0f)),
            (box, Matrix4x4.CreateScale(2f, 4f, 1f) * Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(3f, 1f, 0f)),
        };
        var combined = MeshFactory.Combine("pair", parts);

        Assert.Equal(2 * box.VertexCount, combined.VertexCount);
        Assert.Equal(2 * box.TriangleCount, combined.TriangleCount);
        Assert.All(combined.Triangles, t => Assert.InRange(t, 0, combined.VertexCount - 1));
        Assert.True(combined.Triangles.Skip(box.Triangles.Length).All(t => t >= box.VertexCount), "second copy indexes its own vertices");
        Assert.Equal(1f + 8f, MeshSlicer.Volume(combined), 3);
        Assert.All(combined.Normals, n => Assert.Equal(1f, n.Length(), 4));
        var (min, max) = combined.GetBounds();
        // The first box is centred on x = -3 and half a unit wide to each side, so the pair starts
        // at -3.5.
        Assert.Equal(-3.5f, min.X, 4);

        // A squashed slanted face keeps its normal at right angles to it.
        var mb = new MeshBuilder();
        var slope = Vector3.Normalize(new Vector3(-1f, 1f, 0f));
        int a = mb.AddVertex(Vector3.Zero, slope, Vector2.Zero), b = mb.AddVertex(new Vector3(1f, 1f, 0f), slope, Vector2.Zero);
        int c = mb.AddVertex(new Vector3(0f, 0f, 1f), slope, Vector2.Zero);
        mb.AddTriangle(a, b, c, slope);
        // The edge (1, 1, 0) becomes (3, 0.5, 0). A normal scaled like a position would be (-3,
        // 0.5, 0), with a dot product of -8.75. Dividing by the scale gives (-1/3, 2, 0) and a dot
        // product of 0, which is what Combine must do before it restores unit length.
        var squashed = MeshFactory.Combine("slope", new List<(Mesh, Matrix4x4)> { (mb.Build(), Matrix4x4.CreateScale(3f, 0.5f, 1f)) });
        var v = squashed.Vertices;
        var edge1 = v[1] - v[0];
        var edge2 = v[2] - v[0];
        Assert.All(squashed.Normals, n =>
        {
            Assert.Equal(0f, Vector3.Dot(n, edge1), 4);
            Assert.Equal(0f, Vector3.Dot(n, edge2), 4);
        });
    }
}
