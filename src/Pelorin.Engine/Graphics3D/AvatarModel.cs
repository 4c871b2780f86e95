using System.Numerics;

namespace Pelorin.Engine;

/// <summary>A figure with a blade made from primitives: root at the feet, facing +z, about 1.7 units tall.
/// Every limb is its own object whose origin sits at its joint (shoulders, hips, neck, hand), so a procedural
/// animation turns a part's local rotation to swing it.</summary>
public sealed class AvatarModel
{
    public const string TAG = nameof(AvatarModel);

    private AvatarModel(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public Transform Body { get; private set; } = null!;
    public Transform Head { get; private set; } = null!;
    public Transform LeftArm { get; private set; } = null!;
    public Transform RightArm { get; private set; } = null!;
    public Transform LeftLeg { get; private set; } = null!;
    public Transform RightLeg { get; private set; } = null!;

    /// <summary>The blade, held in the right hand and pointing forward.</summary>
    public Transform Blade { get; private set; } = null!;

    /// <summary>The blade's glow (a slightly larger shell with the glow material), when one was given.</summary>
    public Transform? BladeGlow { get; private set; }

    /// <summary>Every part with a mesh, in building order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Builds the figure under <paramref name="parent"/> (or at the top level).</summary>
    public static AvatarModel Create(EngineRuntime runtime, Material body, Material blade, Material? bladeGlow = null,
        Transform? parent = null, string name = "Avatar")
    {
        var root = new SceneObject(runtime, name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var a = new AvatarModel(root);

        a.Body = a.Part("Body", root.Transform, new Vector3(0, 0.98f, 0), body,
            Shaped(MeshFactory.Capsule(0.24f, 0.8f, 20, 6), Matrix4x4.CreateScale(1f, 1f, 0.78f)));
        a.Head = a.Part("Head", a.Body, new Vector3(0, 0.42f, 0), body,
            Shaped(MeshFactory.Sphere(0.2f, 20, 14), Matrix4x4.CreateTranslation(0, 0.17f, 0)));
        // A head band in the blade's colour, with its tails.
        a.Part("Band", a.Head, new Vector3(0, 0.2f, 0), blade, MeshFactory.Cylinder(0.206f, 0.07f, 20));

        var arm = Shaped(MeshFactory.Capsule(0.075f, 0.6f, 12, 4), Matrix4x4.CreateTranslation(0, -0.26f, 0));
        a.LeftArm = a.Part("LeftArm", a.Body, new Vector3(-0.31f, 0.26f, 0), body, arm);
        a.RightArm = a.Part("RightArm", a.Body, new Vector3(0.31f, 0.26f, 0), body, arm.Clone());
        a.LeftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.18f);
        a.RightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f);

        var leg = Shaped(MeshFactory.Capsule(0.095f, 0.7f, 12, 4), Matrix4x4.CreateTranslation(0, -0.3f, 0));
        a.LeftLeg = a.Part("LeftLeg", a.Body, new Vector3(-0.13f, -0.32f, 0), body, leg);
        a.RightLeg = a.Part("RightLeg", a.Body, new Vector3(0.13f, -0.32f, 0), body, leg.Clone());

        // Grip at the hand; the blade runs along the part's +y, turned to point forward.
        var bladeMesh = new MeshBuilder();
        bladeMesh.Append(MeshFactory.Cylinder(0.028f, 0.22f, 10), Matrix4x4.Identity);
        bladeMesh.Append(MeshFactory.Box(new Vector3(0.13f, 0.025f, 0.13f), 0.008f), Matrix4x4.CreateTranslation(0, 0.12f, 0));
        bladeMesh.Append(MeshFactory.Box(new Vector3(0.055f, 0.95f, 0.014f), 0.005f), Matrix4x4.CreateTranslation(0, 0.6f, 0));
        bladeMesh.Append(MeshFactory.Cone(0.035f, 0.1f, 8), Matrix4x4.CreateScale(0.8f, 1f, 0.25f) * Matrix4x4.CreateTranslation(0, 1.12f, 0));
        a.Blade = a.Part("Blade", a.RightArm, new Vector3(0, -0.55f, 0.02f), blade, bladeMesh.Build("Blade"));
        a.Blade.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        if (bladeGlow != null)
        {
            a.BladeGlow = a.Part("BladeGlow", a.Blade, new Vector3(0, 0.6f, 0), bladeGlow,
                MeshFactory.Box(new Vector3(0.1f, 1.02f, 0.04f), 0.018f));
        }
        return a;
    }

    private Transform Part(string name, Transform parent, Vector3 localPosition, Material material, Mesh mesh)
    {
        var o = new SceneObject(parent.SceneObject.Runtime, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        mesh.Name = name;
        r.Mesh = mesh;
        r.Material = material;
        r.OwnsMesh = true;
        _renderers.Add(r);
        return o.Transform;
    }

    private static Mesh Shaped(Mesh mesh, Matrix4x4 transform)
    {
        var mb = new MeshBuilder();
        mb.Append(mesh, transform);
        mesh.Destroy();
        return mb.Build(mesh.Name);
    }

    /// <summary>Finds a part by name ("Body", "Head", "LeftArm", …).</summary>
    public Transform? Find(string name)
    {
        foreach (var r in _renderers)
            if (r.SceneObject.Name == name) return r.Transform;
        return null;
    }
}
