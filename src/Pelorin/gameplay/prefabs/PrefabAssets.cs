using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Meshes and materials shared by every pooled level object (made once per process, never changed
/// per instance). The avatar's materials are per avatar, since the colour scheme recolours them.</summary>
public static class PrefabAssets
{
    public const string TAG = nameof(PrefabAssets);

    /// <summary>Height of a tile slab in its local units (a pooled tile is scaled by "BLOCK_SCALE").</summary>
    public const float SlabHeight = 0.2f;

    /// <summary>Height of the skirt mesh: at the renderer's skirt scale an elevation e gives a column of e world
    /// units under a tile of the default scale.</summary>
    public const float SkirtMeshHeight = 14.6f;

    private static readonly Lazy<Mesh> _slab = new(() => Shift(MeshFactory.Slab(0.96f, SlabHeight, 0.96f, 0.05f), -SlabHeight / 2f));
    private static readonly Lazy<Mesh> _resolvedPlate = new(() => Shift(MeshFactory.Box(new Vector3(0.8f, 0.03f, 0.8f), 0.012f), 0.004f));
    private static readonly Lazy<Mesh> _edgeStrip = new(() => MeshFactory.Box(new Vector3(0.86f, 0.035f, 0.045f), 0.012f));
    private static readonly Lazy<Mesh> _skirt = new(() => Shift(MeshFactory.Box(new Vector3(84f, SkirtMeshHeight, 84f)), -SkirtMeshHeight / 2f));
    private static readonly Lazy<Mesh> _finishDisc = new(() => MeshFactory.Cylinder(0.42f, 0.04f, 32));
    private static readonly Lazy<Mesh> _finishPillar = new(() => MeshFactory.Cylinder(0.035f, 1.3f, 10));
    private static readonly Lazy<Mesh> _finishBar = new(() => MeshFactory.Box(new Vector3(1f, 0.07f, 0.07f), 0.02f));
    private static readonly Lazy<Mesh> _mine = new(() => BuildMine());
    private static readonly Lazy<Mesh> _mineBand = new(() => MeshFactory.Cylinder(0.27f, 0.06f, 28));
    private static readonly Lazy<Mesh> _ball = new(() => MeshFactory.Sphere(0.28f, 28, 20, "Ball"));
    private static readonly Lazy<Mesh> _shadow = new(() => MeshFactory.Cylinder(0.21f, 0.004f, 28));
    private static readonly Lazy<Mesh> _slideMarks = new(() => BuildSlideMarks());

    public static Mesh SlabMesh => _slab.Value;
    public static Mesh ResolvedPlateMesh => _resolvedPlate.Value;
    public static Mesh EdgeStripMesh => _edgeStrip.Value;
    public static Mesh SkirtMesh => _skirt.Value;
    public static Mesh FinishDiscMesh => _finishDisc.Value;
    public static Mesh FinishPillarMesh => _finishPillar.Value;
    public static Mesh FinishBarMesh => _finishBar.Value;
    public static Mesh MineMesh => _mine.Value;
    public static Mesh MineBandMesh => _mineBand.Value;
    public static Mesh BallMesh => _ball.Value;
    public static Mesh ShadowMesh => _shadow.Value;
    /// <summary>Two chevrons on a sliding tile's top, pointing to the sides it slides to.</summary>
    public static Mesh SlideMarksMesh => _slideMarks.Value;

    public static readonly Color TileColor = new(0.92f, 0.93f, 0.96f);
    public static readonly Color DecoyColor = new(0.45f, 0.1f, 0f);
    public static readonly Color SlideMarksColor = new(0.08f, 0.09f, 0.14f);
    /// <summary>The floor the tiles run over.</summary>
    public static readonly Color TrackColor = new(0.07f, 0.08f, 0.16f);

    /// <summary>Tile tops: near white so that the filter textures give them their colour.</summary>
    public static readonly Material Tile = new("Tile", TileColor) { ColorFilter = ColorFilterMode.Texture };
    public static readonly Material Skirt = new("Skirt", new Color(0.42f, 0.44f, 0.52f)) { ColorFilter = ColorFilterMode.Texture };
    public static readonly Material Resolved = new("TileResolved", new Color(1f, 1f, 1f)) { EmissionColor = new Color(0.85f, 0.85f, 0.9f), Lighting = 0.2f };
    public static readonly Material EdgeGlow = new("TileEdge", new Color(1f, 1f, 1f)) { EmissionColor = new Color(0.55f, 0.6f, 0.7f), Lighting = 0f };
    public static readonly Material Finish = new("Finish", new Color(1f, 0.85f, 0.3f)) { EmissionColor = new Color(0.9f, 0.65f, 0.15f), Lighting = 0.3f };
    /// <summary>Tiles, decoys, sliding tiles and balls differ in shape and in lightness, not only in hue: a decoy's
    /// slab is a dark rust (between the light tiles and the near-black track for every kind of colour vision), a
    /// sliding tile carries dark chevrons, a ball floats as a sphere.</summary>
    public static readonly Material BombBase = new("BombBase", DecoyColor);
    public static readonly Material SlideMarks = new("SlideMarks", SlideMarksColor) { Lighting = 0.3f };
    public static readonly Material Mine = new("Mine", new Color(0.14f, 0.12f, 0.15f));
    public static readonly Material MineGlow = new("MineGlow", new Color(1f, 0.15f, 0.1f)) { EmissionColor = new Color(0.95f, 0.08f, 0.04f), Lighting = 0f };
    public static readonly Material Ball = new("Ball", new Color(1f, 1f, 1f)) { ColorFilter = ColorFilterMode.Ball, EmissionColor = new Color(0.12f, 0.12f, 0.12f) };
    public static readonly Material BallInside = new("BallInside", new Color(1f, 0.93f, 0.82f));
    public static readonly Material Shadow = new("BallShadow", new Color(0.02f, 0.02f, 0.06f, 0.4f)) { Lighting = 0f, Fog = false };

    /// <summary>A copy of <paramref name="mesh"/> moved up by <paramref name="dy"/>.</summary>
    public static Mesh Shift(Mesh mesh, float dy)
    {
        var mb = new MeshBuilder();
        mb.Append(mesh, Matrix4x4.CreateTranslation(0f, dy, 0f));
        var name = mesh.Name;
        mesh.Destroy();
        return mb.Build(name);
    }

    private static Mesh BuildSlideMarks()
    {
        var bar = MeshFactory.Box(new Vector3(0.22f, 0.012f, 0.06f), 0f, "SlideBar");
        var parts = new List<(Mesh, Matrix4x4)>();
        foreach (float side in new[] { -1f, 1f })
            foreach (float arm in new[] { -1f, 1f })
            {
                // Each arm runs from the chevron's tip back towards the tile's middle.
                var turn = Matrix4x4.CreateRotationY(side * arm * MathF.PI / 4f);
                var at = Matrix4x4.CreateTranslation(side * 0.3f, 0.008f, arm * 0.075f);
                parts.Add((bar, turn * at));
            }
        var mesh = MeshFactory.Combine("SlideMarks", parts);
        bar.Destroy();
        return mesh;
    }

    /// <summary>A spiked sea mine: a ball with cones sticking out all round.</summary>
    private static Mesh BuildMine()
    {
        var mb = new MeshBuilder();
        var core = MeshFactory.Sphere(0.22f, 20, 14);
        mb.Append(core, Matrix4x4.Identity);
        core.Destroy();
        var spike = MeshFactory.Cone(0.055f, 0.2f, 10);
        var dirs = new List<Vector3> { Vector3.UnitY };
        for (int ring = 0; ring < 2; ring++)
        {
            float elev = ring == 0 ? 0.45f : -0.25f;
            int n = ring == 0 ? 6 : 7;
            for (int k = 0; k < n; k++)
            {
                float a = (k + ring * 0.5f) / n * MathF.Tau;
                dirs.Add(Vector3.Normalize(new Vector3(MathF.Cos(a), elev, MathF.Sin(a))));
            }
        }
        foreach (var d in dirs)
        {
            // The cone points along +y; turn it onto the direction and push it out to the surface.
            var axis = Vector3.Cross(Vector3.UnitY, d);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, d), -1f, 1f));
            var rot = axis.LengthSquared() < 1e-6f ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
            mb.Append(spike, Matrix4x4.CreateTranslation(0f, 0.27f, 0f) * rot);
        }
        spike.Destroy();
        return mb.Build("Mine");
    }

    /// <summary>A child object with a mesh renderer of a shared mesh.</summary>
    public static SceneObject Visual(EngineRuntime rt, string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var o = new SceneObject(rt, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    public static SceneObject Empty(EngineRuntime rt, string name, Transform parent, Vector3 localPosition = default)
    {
        var o = new SceneObject(rt, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
