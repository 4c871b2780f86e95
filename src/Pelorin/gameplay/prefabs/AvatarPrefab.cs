/*
 * Builds one avatar in code and keeps references to the parts other code needs. Build creates the
 * root with its physics body, makes three new materials, hangs the model and the slash effect
 * under the root, and adds the player component last, once the animator and effect it points to
 * exist. Bind is a separate later step that passes this avatar's materials to a ColorChanger.
 * Since each Build makes its own materials, recolouring one avatar leaves others unchanged.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The avatar as the game scene needs it: a root with <see cref="PlayerManager"/> and a physics
/// body, an animated model child (figure and blade from primitives), the slash effect, and its own
/// materials for the colour scheme to recolour.</summary>
public sealed class AvatarPrefab
{
    public const string TAG = nameof(AvatarPrefab);

    /// <summary>Scale of the figure inside the avatar root (the game scales the root by "PLAYER_SCALE").</summary>
    public const float ModelScale = 0.72f;

    public required SceneObject Root { get; init; }
    public required PlayerManager Player { get; init; }
    public required Rigidbody Body { get; init; }
    public required Animator Animator { get; init; }
    public required AvatarRig Rig { get; init; }
    public required ParticleSystem Slash { get; init; }
    public required Material CharacterMaterial { get; init; }
    public required Material KatanaMaterial { get; init; }
    public required Material KatanaGlowMaterial { get; init; }

    /// <summary>Builds the avatar named "Ninja" (under <paramref name="parent"/> when given).</summary>
    public static AvatarPrefab Build(EngineRuntime rt, Transform? parent = null, string name = "Ninja")
    {
        // Sets a particle drawer only where the runtime has none, so repeated builds keep the
        // existing one.
        ParticleDrawing.Install(rt);
        var root = new SceneObject(rt, name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1f;
        body.Drag = 0.6f;
        body.AngularDrag = 0.4f;
        body.MaxAngularVelocity = 12f;

        var character = new Material("Character", new Color(0.95f, 0.96f, 1f));
        var katana = new Material("Katana", new Color(0.95f, 0.96f, 1f)) { EmissionColor = new Color(0.1f, 0.1f, 0.12f) };
        var glow = new Material("KatanaGlow", new Color(1f, 1f, 1f, 0.45f)) { EmissionColor = new Color(0.9f, 0.9f, 1f), Lighting = 0f };

        var model = AvatarModel.Create(rt, character, katana, glow, root.Transform, "Model");
        // Scaling the model's root rather than the avatar's leaves the slash offset and radius
        // outside this factor; a root scale multiplies with it.
        model.Root.Transform.LocalScale = new Vector3(ModelScale, ModelScale, ModelScale);
        var rig = model.Root.AddComponent<AvatarRig>();
        rig.Body = model.Body;
        rig.Head = model.Head;
        rig.LeftArm = model.LeftArm;
        rig.RightArm = model.RightArm;
        rig.LeftLeg = model.LeftLeg;
        rig.RightLeg = model.RightLeg;
        rig.Blade = model.Blade;
        // Apply skips null joints, so the assignments above must come first. The rest pose puts
        // the body at 0.98 in model units, about 0.71 in root units after the 0.72 scale.
        rig.Apply(AvatarPose.Rest);
        var animator = model.Root.AddComponent<Animator>();
        animator.Controller = AvatarAnimations.Controller;

        var slashObj = new SceneObject(rt, "Slash");
        slashObj.Transform.SetParent(root.Transform, false);
        slashObj.Transform.LocalPosition = new Vector3(0.3f, 1.1f, 0.6f);
        var slash = slashObj.AddComponent<ParticleSystem>();
        slash.PlayOnAwake = false;
        slash.Looping = false;
        slash.Duration = 0.3f;
        slash.RateOverTime = 0f;
        // With a zero rate and no looping, this burst of 26 at time 0 is all that one play emits,
        // within the cap of 40.
        slash.Bursts.Add(new ParticleBurst(0f, 26));
        slash.Shape = ParticleShape.Sphere;
        slash.Radius = 0.45f;
        slash.StartLifetimeMin = 0.15f;
        slash.StartLifetimeMax = 0.3f;
        slash.StartSpeedMin = 2f;
        slash.StartSpeedMax = 4.5f;
        slash.StartSizeMin = 0.04f;
        slash.StartSizeMax = 0.1f;
        slash.StartColor = new Color(1f, 1f, 1f);
        slash.StartColor2 = new Color(0.75f, 0.9f, 1f);
        slash.ColorOverLifetime = Gradient.FadeOut(Color.White);
        // Emitted particles stay where they were born instead of following the moving avatar.
        slash.SimulationSpace = SimulationSpace.World;
        slash.MaxParticles = 40;

        var player = root.AddComponent<PlayerManager>();
        // These references are set after AddComponent returns, so code running during that call
        // cannot read them yet.
        player.animator = animator;
        player.Slash = slash;

        return new AvatarPrefab
        {
            Root = root, Player = player, Body = body, Animator = animator, Rig = rig, Slash = slash,
            CharacterMaterial = character, KatanaMaterial = katana, KatanaGlowMaterial = glow,
        };
    }

    /// <summary>Hands the avatar's materials to the colour scheme.</summary>
    public void Bind(ColorChanger colors)
    {
        // Passes references, not copies, so later colour changes show on this avatar. Binding
        // another avatar to the same ColorChanger replaces all three.
        colors.characterMaterial = CharacterMaterial;
        colors.katanaMaterial = KatanaMaterial;
        colors.katanaGlowMaterial = KatanaGlowMaterial;
    }
}
