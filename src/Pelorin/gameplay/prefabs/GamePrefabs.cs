using System.Numerics;
using Level;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Builders of the level's pooled objects. Each builder makes one fresh, active instance with all its
/// components and children; <see cref="LevelPools"/> wraps them into pool parts (the builders serve as the
/// pools' factories, since our engine has no prefab assets to copy).</summary>
public static class GamePrefabs
{
    public const string TAG = nameof(GamePrefabs);

    public const string LOWER_HULL = SliceController.LOWER_HULL;
    public const string UPPER_HULL = SliceController.UPPER_HULL;

    /// <summary>A tile ("Cube"): slab, landing burst, resolved look, start and normal markers, skirt and a swipe
    /// mover (disabled until the renderer makes it a swipe marker).</summary>
    public static SceneObject Tile(EngineRuntime rt)
    {
        ParticleDrawing.Install(rt);
        var root = new SceneObject(rt, TAGS.Cube) { Tag = TAGS.Cube };
        var t = root.Transform;
        root.AddComponent<PoolObject>().Factory = Tile;

        var lineFX = PrefabAssets.Empty(rt, "lineFX", t, new Vector3(0f, 0.02f, 0f));
        var burst = lineFX.AddComponent<ParticleSystem>();
        burst.Looping = false;
        burst.Duration = 0.5f;
        burst.RateOverTime = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, 22));
        burst.Shape = ParticleShape.Sphere;
        burst.Radius = 0.35f;
        burst.StartLifetimeMin = 0.25f;
        burst.StartLifetimeMax = 0.45f;
        burst.StartSpeedMin = 0.6f;
        burst.StartSpeedMax = 1.6f;
        burst.StartSizeMin = 0.04f;
        burst.StartSizeMax = 0.09f;
        burst.StartColor = new Color(1f, 1f, 1f, 0.9f);
        burst.StartColor2 = new Color(0.7f, 0.9f, 1f, 0.9f);
        burst.ColorOverLifetime = Gradient.FadeOut(Color.White);
        burst.MaxParticles = 32;
        lineFX.SetActive(false);

        var platform = PrefabAssets.Visual(rt, "platform", t, PrefabAssets.SlabMesh, PrefabAssets.Tile);
        var resolved = PrefabAssets.Visual(rt, "platformResolvedMesh", platform.Transform, PrefabAssets.ResolvedPlateMesh, PrefabAssets.Resolved);
        resolved.SetActive(false);
        var normalFx = PrefabAssets.Visual(rt, "normalFx", platform.Transform, PrefabAssets.EdgeStripMesh, PrefabAssets.EdgeGlow,
            new Vector3(0f, -0.02f, -0.47f));

        var startFx = PrefabAssets.Empty(rt, "startFx", t);
        PrefabAssets.Visual(rt, "disc", startFx.Transform, PrefabAssets.FinishDiscMesh, PrefabAssets.Finish, new Vector3(0f, 0.02f, 0f));
        PrefabAssets.Visual(rt, "pillarL", startFx.Transform, PrefabAssets.FinishPillarMesh, PrefabAssets.Finish, new Vector3(-0.5f, 0.65f, 0f));
        PrefabAssets.Visual(rt, "pillarR", startFx.Transform, PrefabAssets.FinishPillarMesh, PrefabAssets.Finish, new Vector3(0.5f, 0.65f, 0f));
        PrefabAssets.Visual(rt, "bar", startFx.Transform, PrefabAssets.FinishBarMesh, PrefabAssets.Finish, new Vector3(0f, 1.3f, 0f));
        var sparkObj = PrefabAssets.Empty(rt, "sparks", startFx.Transform, new Vector3(0f, 0.05f, 0f));
        sparkObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f); // emit upwards
        var sparks = sparkObj.AddComponent<ParticleSystem>();
        sparks.Shape = ParticleShape.Cone;
        sparks.ConeAngle = 12f;
        sparks.Radius = 0.4f;
        sparks.RateOverTime = 18f;
        sparks.StartLifetimeMin = 0.6f;
        sparks.StartLifetimeMax = 1.1f;
        sparks.StartSpeedMin = 0.8f;
        sparks.StartSpeedMax = 1.5f;
        sparks.StartSizeMin = 0.03f;
        sparks.StartSizeMax = 0.06f;
        sparks.StartColor = new Color(1f, 0.85f, 0.35f);
        sparks.ColorOverLifetime = Gradient.FadeOut(Color.White);
        sparks.MaxParticles = 40;
        startFx.SetActive(false);

        var skirt = PrefabAssets.Visual(rt, "skirt", t, PrefabAssets.SkirtMesh, PrefabAssets.Skirt, new Vector3(0f, -PrefabAssets.SlabHeight, 0f));
        skirt.Transform.LocalScale = new Vector3(0.01f, 0.014f, 0.01f);
        root.AddComponent<SkirtHolder>().skirt = skirt.Transform;

        var pc = root.AddComponent<PlatformController>();
        pc.lineFX = lineFX;
        pc.platform = platform;
        pc.platformResolvedMesh = resolved;
        pc.startFx = startFx;
        pc.normalFx = normalFx;

        root.AddComponent<SwipeManager>().Enabled = false;
        return root;
    }

    /// <summary>A decoy ("Bomb"): a dark slab carrying a spiked mine with a glowing red band.</summary>
    public static SceneObject Bomb(EngineRuntime rt)
    {
        var root = new SceneObject(rt, TAGS.Bomb) { Tag = TAGS.Bomb };
        var t = root.Transform;
        root.AddComponent<PoolObject>().Factory = Bomb;
        root.AddComponent<DespawnBehind>();
        PrefabAssets.Visual(rt, "platform", t, PrefabAssets.SlabMesh, PrefabAssets.BombBase);
        var mine = PrefabAssets.Visual(rt, "mine", t, PrefabAssets.MineMesh, PrefabAssets.Mine, new Vector3(0f, 0.3f, 0f));
        PrefabAssets.Visual(rt, "band", mine.Transform, PrefabAssets.MineBandMesh, PrefabAssets.MineGlow);
        mine.AddComponent<InfiniteRotate>();
        return root;
    }

    /// <summary>A ball ("Ball"): the sphere <c>solidMesh</c> that is cut when caught, and its shadow on the tile.</summary>
    public static SceneObject Ball(EngineRuntime rt)
    {
        var root = new SceneObject(rt, TAGS.Ball) { Tag = TAGS.Ball };
        var t = root.Transform;
        root.AddComponent<PoolObject>().Factory = Ball;
        var solid = PrefabAssets.Visual(rt, "solidMesh", t, PrefabAssets.BallMesh, PrefabAssets.Ball);
        // On the tile top below: the ball floats "BALL_HIGHT" (1.8) above the track at "BALL_SCALE" (2.7).
        var shadow = PrefabAssets.Visual(rt, "BallShadow", t, PrefabAssets.ShadowMesh, PrefabAssets.Shadow, new Vector3(0f, -0.655f, 0f));
        root.AddComponent<TargetController>();
        var slice = root.AddComponent<SliceController>();
        slice.solidMesh = solid;
        slice.insideMaterial = PrefabAssets.BallInside;
        root.AddComponent<BallController>().BallShadow = shadow;
        return root;
    }

    public static SceneObject LowerHull(EngineRuntime rt) => Hull(rt, LOWER_HULL, LowerHull);

    public static SceneObject UpperHull(EngineRuntime rt) => Hull(rt, UPPER_HULL, UpperHull);

    /// <summary>A holder of one half of a cut ball: its mesh is built at the cut; it falls and returns to its
    /// pool after a short life.</summary>
    private static SceneObject Hull(EngineRuntime rt, string name, Func<EngineRuntime, SceneObject> factory)
    {
        var root = new SceneObject(rt, name);
        root.AddComponent<PoolObject>().Factory = factory;
        var r = root.AddComponent<MeshRenderer>();
        r.Material = PrefabAssets.Ball;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.4f;
        body.AngularDrag = 0.3f;
        body.MaxAngularVelocity = 20f;
        var life = root.AddComponent<DestroyMe>();
        life.deathtimer = 1.2f;
        life.restoreScale = true;
        return root;
    }

    /// <summary>An inactive template made by <paramref name="factory"/>, wrapped in a pool part.</summary>
    public static PoolManager.PoolPart Part(EngineRuntime rt, Func<EngineRuntime, SceneObject> factory, int count, Transform? templateParent = null)
    {
        var template = factory(rt);
        template.SetActive(false);
        if (templateParent != null) template.Transform.SetParent(templateParent, false);
        return new PoolManager.PoolPart
        {
            name = template.Name,
            template = template.GetComponent<PoolObject>(),
            count = count,
            factory = factory,
        };
    }

    /// <summary>The five pools the level needs: "Cube", "Bomb", "Ball", "LowerHull", "UpperHull". The templates are
    /// kept inactive under <paramref name="templateParent"/> when given.</summary>
    public static PoolManager.PoolPart[] LevelPools(EngineRuntime rt, Transform? templateParent = null,
        int tiles = 48, int bombs = 12, int balls = 24, int hulls = 16) => new[]
    {
        Part(rt, Tile, tiles, templateParent),
        Part(rt, Bomb, bombs, templateParent),
        Part(rt, Ball, balls, templateParent),
        Part(rt, LowerHull, hulls, templateParent),
        Part(rt, UpperHull, hulls, templateParent),
    };
}
