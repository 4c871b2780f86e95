using System.Numerics;
using Level;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Cuts a caught ball in two along a random plane; the halves come from the "LowerHull" and
/// "UpperHull" pools and fly apart spinning in opposite senses.</summary>
public sealed class SliceController : Component
{
    public const string TAG = "SliceController";
    public const string LOWER_HULL = "LowerHull";
    public const string UPPER_HULL = "UpperHull";

    public SceneObject? solidMesh;
    public Material? insideMaterial;
    public float sliceX_min, sliceX_max;
    public float sliceY_min, sliceY_max;
    public float sliceV_min, sliceV_max;

    public readonly List<Vector3> randomRotateVectors = new()
    {
        Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX,
    };

    public readonly List<Vector3> randomSlice = new()
    {
        new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(3, 1, 0), new Vector3(-3, 1, 0),
    };

    /// <summary>Random source of planes, pushes and spins: the run's unless set (tests replace it).</summary>
    public Random? random;

    private TargetController? _target;

    private Random Rng => random ??= GameManager.Instance?.RandomFor(nameof(SliceController)) ?? new Random(SeedSource.FixedStart);

    // Subscribed when the pooled ball is made, not when it is first shown during a run.
    protected override void Awake()
    {
        _target = GetComponent<TargetController>();
        if (_target != null) _target.Kill += Slice;
    }

    protected override void Start() => ReadSettings(SceneObject.Runtime.Settings);

    /// <summary>Makes the hulls of every plane a ball can be cut by now (at a level's load), so that no first
    /// cut during the run builds them.</summary>
    public void PrepareCuts()
    {
        var at = solidMesh?.Transform.Position ?? Transform.Position;
        foreach (var n in randomSlice) Slice(at, n, insideMaterial, out _);
    }

    protected override void OnDestroy()
    {
        if (_target != null) _target.Kill -= Slice;
    }

    /// <summary>Reads the push ranges; a minimum stored above its maximum is swapped.</summary>
    public void ReadSettings(SettingsStore settings)
    {
        (sliceX_min, sliceX_max) = Range(settings, Utils.Prefs.SLICE_X_MIN_F, Utils.Defaults.SLICE_X_MIN, Utils.Prefs.SLICE_X_MAX_F, Utils.Defaults.SLICE_X_MAX);
        (sliceY_min, sliceY_max) = Range(settings, Utils.Prefs.SLICE_Y_MIN_F, Utils.Defaults.SLICE_Y_MIN, Utils.Prefs.SLICE_Y_MAX_F, Utils.Defaults.SLICE_Y_MAX);
        (sliceV_min, sliceV_max) = Range(settings, Utils.Prefs.SLICE_VEL_MIN_F, Utils.Defaults.SLICE_VEL_MIN, Utils.Prefs.SLICE_VEL_MAX_F, Utils.Defaults.SLICE_VEL_MAX);
    }

    private static (float, float) Range(SettingsStore s, string minKey, float minDefault, string maxKey, float maxDefault)
    {
        float a = s.GetFloat(minKey, minDefault);
        float b = s.GetFloat(maxKey, maxDefault);
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    protected override void OnEnable() => solidMesh?.SetActive(true);

    /// <summary>Cuts the ball now and throws the halves.</summary>
    public void Slice()
    {
        if (solidMesh == null) return;
        var p = Transform.Position;
        var n = randomSlice[Rng.Next(randomSlice.Count)];
        var hull = Slice(p, n, insideMaterial, out bool shared);
        if (hull == null)
        {
            Log.Error(TAG, "The cutting plane missed the ball");
            return;
        }
        var lower = PoolManager.GetObject(LOWER_HULL, p, Quaternion.Identity);
        var upper = PoolManager.GetObject(UPPER_HULL, p, Quaternion.Identity);
        if (lower == null || upper == null)
        {
            Log.Error(TAG, "No hull pools");
            if (!shared)
            {
                hull.Lower.Destroy();
                hull.Upper.Destroy();
            }
            return;
        }
        lower.Transform.SetParent(null, true);
        upper.Transform.SetParent(null, true);
        var source = solidMesh.GetComponent<MeshRenderer>()?.Material;
        Build(lower, hull.Lower, !shared, source);
        Build(upper, hull.Upper, !shared, source);

        float x = Draw(sliceX_min, sliceX_max);
        float y = Draw(sliceY_min, sliceY_max);
        float v = Draw(sliceV_min, sliceV_max);
        var spin = randomRotateVectors[Rng.Next(randomRotateVectors.Count)];
        var scale = solidMesh.Transform.LossyScale;
        LastLowerImpulse = new Vector3(-x, y, 1f) * 0.7f * v;
        LastUpperImpulse = new Vector3(x, y, 1f) * 0.7f * v;
        Throw(lower, p, LastLowerImpulse, spin, scale);
        Throw(upper, p, LastUpperImpulse, -spin, scale);
    }

    /// <summary>The slicing library's hull of <see cref="solidMesh"/> by a world plane, or null when it misses.
    /// Balls share one mesh and are cut by a few planes, so hulls are kept by mesh, plane (in the mesh's own
    /// coordinates, rounded finely enough not to show) and inside colour, and a repeated cut reuses them.</summary>
    public SlicedHull? Slice(Vector3 planeWorldPosition, Vector3 planeWorldDirection, Material? insideSliceMaterial) =>
        Slice(planeWorldPosition, planeWorldDirection, insideSliceMaterial, out _);

    /// <summary>As above; <paramref name="kept"/> tells whether the hull is a kept one (never to be freed by a half).</summary>
    private SlicedHull? Slice(Vector3 planeWorldPosition, Vector3 planeWorldDirection, Material? insideSliceMaterial, out bool kept)
    {
        kept = false;
        var mesh = solidMesh?.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null || mesh.IsDestroyed) return null;
        var (point, normal) = MeshSlicer.ToLocalPlane(solidMesh!.Transform, planeWorldPosition, planeWorldDirection);
        if (!(normal.LengthSquared() > 1e-12f) || !float.IsFinite(normal.LengthSquared()) || !float.IsFinite(point.LengthSquared()))
            return null;
        normal = Vector3.Normalize(normal);
        var key = new HullKey(mesh, Round(point, 64f), Round(normal, 32f), insideSliceMaterial?.Color);
        var cache = Runtime.Services.GetOrAdd(_ => new KeptHulls());
        var hulls = cache.Hulls;
        lock (hulls)
        {
            if (hulls.TryGetValue(key, out var known) && !known.Lower.IsDestroyed && !known.Upper.IsDestroyed)
            {
                kept = true;
                return known;
            }
        }
        var hull = MeshSlicer.Slice(mesh, key.Point, key.Normal);
        if (hull == null) return null;
        if (insideSliceMaterial != null)
        {
            Paint(hull.Lower, hull.LowerCapStart, insideSliceMaterial.Color);
            Paint(hull.Upper, hull.UpperCapStart, insideSliceMaterial.Color);
        }
        lock (hulls)
        {
            if (hulls.Count < MaxKeptHulls)
            {
                hulls[key] = hull;
                kept = true;
                if (cache.Watched.Add(mesh)) cache.Watch(mesh);
            }
        }
        return hull;
    }

    private readonly record struct HullKey(Mesh Mesh, Vector3 Point, Vector3 Normal, Color? Inside);

    private const int MaxKeptHulls = 64;

    /// <summary>The hulls a runtime keeps, by mesh, plane and inside colour.</summary>
    private sealed class KeptHulls
    {
        public readonly Dictionary<HullKey, SlicedHull> Hulls = new();
        public readonly HashSet<Mesh> Watched = new(ReferenceEqualityComparer.Instance);

        /// <summary>When a cut mesh goes, so do the hulls kept for it.</summary>
        public void Watch(Mesh mesh)
        {
            mesh.Destroyed += gone =>
            {
                lock (Hulls)
                {
                    Watched.Remove(gone);
                    foreach (var key in Hulls.Keys.Where(k => ReferenceEquals(k.Mesh, gone)).ToList())
                    {
                        Hulls[key].Lower.Destroy();
                        Hulls[key].Upper.Destroy();
                        Hulls.Remove(key);
                    }
                }
            };
        }
    }

    private static Vector3 Round(Vector3 v, float steps) =>
        new(MathF.Round(v.X * steps) / steps, MathF.Round(v.Y * steps) / steps, MathF.Round(v.Z * steps) / steps);

    /// <summary>The last push given to a half (for inspection).</summary>
    public Vector3 LastLowerImpulse { get; private set; }
    public Vector3 LastUpperImpulse { get; private set; }

    private float Draw(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    private void Throw(SceneObject half, Vector3 p, Vector3 impulse, Vector3 torque, Vector3 scale)
    {
        half.Transform.Position = p;
        var body = half.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.AddForce(impulse, ForceMode.Impulse);
            body.AddTorque(torque, ForceMode.Impulse);
        }
        half.Transform.LocalScale = scale;
    }

    /// <summary>Shows a hull on a half; a mesh of its own is freed when replaced, a kept one never.</summary>
    private static void Build(SceneObject half, Mesh mesh, bool owned, Material? material)
    {
        var r = half.GetComponent<MeshRenderer>() ?? half.AddComponent<MeshRenderer>();
        var old = r.Mesh;
        bool oldOwned = r.OwnsMesh;
        r.Mesh = mesh;
        r.OwnsMesh = owned;
        if (material != null) r.Material = material;
        if (old != null && oldOwned && !ReferenceEquals(old, mesh)) old.Destroy();
    }

    /// <summary>Gives the cut faces the inside colour through vertex colours (the rest stays white).</summary>
    private static void Paint(Mesh mesh, int capStart, Color inside)
    {
        var colors = new Color[mesh.VertexCount];
        for (int i = 0; i < colors.Length; i++) colors[i] = Color.White;
        var tris = mesh.Triangles;
        for (int i = capStart; i < tris.Length; i++) colors[tris[i]] = inside;
        mesh.Colors = colors;
        mesh.MarkChanged();
    }
}
