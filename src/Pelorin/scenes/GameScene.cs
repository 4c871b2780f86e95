using System.Numerics;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Scenes;

/// <summary>The game scene, authored in code: the controller and its references, audio, cameras, the avatar,
/// the level root with its pools, colour schemes, the music-driven backdrop and the HUD.</summary>
public static class GameScene
{
    public const string TAG = "GameScene";

    public const string Name = "GameScene";

    public static void Build(EngineRuntime runtime)
    {
        PersistentObjects.Ensure(runtime);
        new Author(runtime).Build();
    }

    private sealed partial class Author
    {
        private readonly EngineRuntime _rt;

        public Author(EngineRuntime runtime) => _rt = runtime;

        private SceneObject Make(string name, Transform? parent = null, bool active = true)
        {
            var o = new SceneObject(_rt, name);
            if (parent != null) o.Transform.SetParent(parent, false);
            if (!active) o.SetActive(false);
            return o;
        }

        public void Build()
        {
            // The controller's object stays inactive until every reference is set, as a loaded scene would be.
            var root = Make("GameManager", active: false);
            var gm = root.AddComponent<GameManager>();
            root.AddComponent<RunReplays.Recorder>();
            root.AddComponent<RunSubmitter>();

            BuildAudio(gm);
            BuildCameras(gm);
            BuildLevel(gm);
            var avatar = BuildPlayer(gm);
            BuildColors(root, avatar);
            // After the colours: a practice's start restores them.
            root.AddComponent<PracticeController>();
            BuildWorld(gm);
            BuildHud(gm);

            root.SetActive(true);
        }

        private void BuildAudio(GameManager gm)
        {
            var music = Make("MainSound");
            gm.MainSound = music.AddComponent<AudioSource>();
            gm.MainSound.Group = AudioGroup.Music;
            gm.DieFilter = music.AddComponent<AudioLowPassFilter>();
            gm.DieFilter.CutoffFrequency = 22000f;
            var fail = Make("FailSound");
            gm.FailSound = fail.AddComponent<AudioSource>();
            gm.FailSound.Clip = SceneArt.FailClip();
            gm.FailSound.Volume = 0.8f;
        }

        private void BuildCameras(GameManager gm)
        {
            var main = Make("MainCamera");
            main.Tag = "MainCamera";
            gm.MainCamera = main.AddComponent<Camera>();
            gm.MainCamera.FarClipPlane = 400f;
            gm.MainCamera.BackgroundColor = new Color(0.03f, 0.03f, 0.08f);
            _rt.MainCamera = gm.MainCamera;
            // The camera touches are mapped through: fixed in the game pose, never drawn.
            var ui = Make("UICamera");
            ui.Transform.Position = new Vector3(0f, Utils.Defaults.CAMERA_HIGHT, -Utils.Defaults.CAMERA_DISTANCE);
            ui.Transform.Rotation = GameManager.Pitch(Utils.Defaults.CAMERA_ROTATION);
            gm.UICamera = ui.AddComponent<Camera>();
            gm.UICamera.FieldOfView = Utils.Defaults.CAMERA_VIEW_ANGLE;
            gm.UICamera.Enabled = false;
            RenderSettings.Fog = true;
            RenderSettings.FogColor = gm.MainCamera.BackgroundColor;
            RenderSettings.FogStartDistance = 40f;
        }

        private void BuildLevel(GameManager gm)
        {
            var levelRoot = Make("LevelRoot");
            gm.poolObject = levelRoot;
            var templates = Make("PoolTemplates", active: false);
            var pools = Make("Pools", active: false);
            var setup = pools.AddComponent<PoolSetup>();
            setup.poolParent = levelRoot;
            setup.pools = GamePrefabs.LevelPools(_rt, templates.Transform);
            pools.SetActive(true);

            // The tile the avatar stands on before the run: part of the level, so it moves away with it.
            var platform = GamePrefabs.Tile(_rt);
            platform.Name = "PlayerPlatform";
            platform.Transform.SetParent(levelRoot.Transform, false);
            gm.PlayerPlatform = platform.Transform;
        }

        private AvatarPrefab BuildPlayer(GameManager gm)
        {
            var avatar = AvatarPrefab.Build(_rt);
            avatar.Root.Transform.Position = new Vector3(0f, 0.41f, 0f);
            gm.player = avatar.Root.Transform;
            gm.Ninja = avatar.Player;
            var beat = SceneArt.BeatClip();
            for (int i = 0; i < 3; i++) avatar.Root.AddComponent<SoundPool>().SetClip(beat);
            return avatar;
        }

        private static void BuildColors(SceneObject root, AvatarPrefab avatar)
        {
            var colors = root.AddComponent<ColorChanger>();
            ColorSchemes.Apply(colors);
            avatar.Bind(colors);
        }

        /// <summary>The floor with its lanes and a backdrop that pulses with the music.</summary>
        private void BuildWorld(GameManager gm)
        {
            var world = Make("World");

            // A dark floor with cross lines that slide with the level, wrapped by one spacing so they never run out.
            // The floor and the skyline are most of the screen: their light and fog are worked out at the corners.
            var floorMat = new Material("Floor", PrefabAssets.TrackColor) { Lighting = 0.5f, VertexLighting = true };
            var floor = Make("Floor", world.Transform);
            floor.Transform.Position = new Vector3(0f, -1.2f, 120f);
            var fr = floor.AddComponent<MeshRenderer>();
            fr.Mesh = FloorMesh();
            fr.Material = floorMat;
            // The static groups below are each one combined mesh: one draw instead of dozens.
            var lines = Make("FloorLines", world.Transform);
            var lineMesh = MeshFactory.Box(new Vector3(96f, 0.02f, 0.12f), 0f, "FloorLine");
            var lineParts = new List<(Mesh, Matrix4x4)>();
            for (int i = 0; i < 40; i++) lineParts.Add((lineMesh, Matrix4x4.CreateTranslation(0f, -1.18f, -20f + i * FloorCellSize)));
            var linesR = lines.AddComponent<MeshRenderer>();
            linesR.Mesh = MeshFactory.Combine("FloorLines", lineParts);
            linesR.OwnsMesh = true;
            linesR.Material = new Material("FloorLine", new Color(0.25f, 0.3f, 0.6f)) { EmissionColor = new Color(0.12f, 0.16f, 0.4f), Lighting = 0f };
            lineMesh.Destroy();
            var slide = lines.AddComponent<FloorSlide>();
            slide.level = gm.poolObject.Transform;

            // Lane edges: thin glowing rails between and beside the three lanes.
            var rail = MeshFactory.Box(new Vector3(0.06f, 0.04f, 320f), 0f, "Rail");
            var railMat = new Material("Rail", new Color(0.55f, 0.75f, 1f)) { EmissionColor = new Color(0.35f, 0.55f, 0.95f), Lighting = 0f };
            float lane = Utils.Defaults.LINE_SCALE;
            foreach (var x in new[] { -1.5f * lane, -0.5f * lane, 0.5f * lane, 1.5f * lane })
            {
                var r = Make("Rail", world.Transform);
                r.Transform.Position = new Vector3(x, -1.15f, 120f);
                var mr = r.AddComponent<MeshRenderer>();
                mr.Mesh = rail;
                mr.Material = railMat;
            }

            // Backdrop far ahead: a sun disc, rings turning with the music, and skyline bars that flash on beats.
            var backdrop = Make("Backdrop", world.Transform);
            backdrop.Transform.Position = new Vector3(0f, 16f, 260f);
            var spectrum = backdrop.AddComponent<AudioSpectrumData>();
            var fx = backdrop.AddComponent<FX_Control>();
            fx.aData = spectrum;
            fx.color1 = new Color(0.35f, 0.5f, 1f);
            fx.color2 = new Color(1f, 0.35f, 0.7f);

            var sun = Make("Sun", backdrop.Transform);
            var sunR = sun.AddComponent<MeshRenderer>();
            sunR.Mesh = MeshFactory.Cylinder(30f, 0.5f, 48, "Sun");
            sunR.Material = new Material("Sun", new Color(1f, 0.55f, 0.45f, 0.9f)) { EmissionColor = new Color(0.9f, 0.4f, 0.45f), Lighting = 0f, Fog = false };
            sun.Transform.LocalRotation = GameManager.Pitch(-90f);

            var rings = new List<Transform>();
            var flash = new List<MeshRenderer>();
            for (int k = 0; k < 3; k++)
            {
                var ring = Make("Ring" + k, backdrop.Transform);
                ring.Transform.LocalPosition = new Vector3(0f, 0f, -2f - k);
                var holder = Make("Spokes", ring.Transform);
                var spoke = MeshFactory.Box(new Vector3(1.2f, 7f, 0.4f), 0f, "Spoke");
                var spokes = new List<(Mesh, Matrix4x4)>();
                for (int s = 0; s < 6 + 2 * k; s++)
                {
                    float a = s * MathF.PI * 2f / (6 + 2 * k);
                    float radius = 36f + 9f * k;
                    spokes.Add((spoke, Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f)));
                }
                var sr = holder.AddComponent<MeshRenderer>();
                sr.Mesh = MeshFactory.Combine("Spokes", spokes);
                sr.OwnsMesh = true;
                sr.Material = new Material("Spoke", new Color(0.6f, 0.7f, 1f, 0.5f)) { EmissionColor = new Color(0.4f, 0.5f, 0.9f), Lighting = 0f, Fog = false };
                spoke.Destroy();
                flash.Add(sr);
                rings.Add(ring.Transform);
            }

            var skyline = Make("Skyline", world.Transform);
            skyline.Transform.Position = new Vector3(0f, -1.2f, 200f);
            var rnd = new Random(7);
            var unit = MeshFactory.Box(Vector3.One, 0f, "Tower");
            var towers = new List<(Mesh, Matrix4x4)>();
            for (int i = 0; i < 28; i++)
            {
                float x = -84f + i * 6.2f;
                if (MathF.Abs(x) < 9f) continue;
                float h = 6f + (float)rnd.NextDouble() * 26f + MathF.Abs(x) * 0.25f;
                towers.Add((unit, Matrix4x4.CreateScale(4.2f, h, 4.2f) * Matrix4x4.CreateTranslation(x, h * 0.5f, (float)rnd.NextDouble() * 30f)));
            }
            var br = skyline.AddComponent<MeshRenderer>();
            br.Mesh = MeshFactory.Combine("Skyline", towers);
            br.OwnsMesh = true;
            br.Material = new Material("Tower", new Color(0.5f, 0.6f, 1f, 0.6f)) { EmissionColor = new Color(0.12f, 0.14f, 0.3f), Lighting = 0.5f, VertexLighting = true };
            unit.Destroy();
            var bars = new List<MeshRenderer> { br };

            fx.rotateObject = rings.ToArray();
            // The rings turn and flash; none is scaled with the music.
            fx.sprRecolor = flash.ToArray();
            fx.sprRecolorHalf = bars.ToArray();
        }

        /// <summary>The floor (96 by 320, from 40 behind the start): cut into cells by the distance from the camera, fine
        /// through the fog's ramp and near the camera, where light and fog change fastest, and one row beyond the
        /// fog's end, so that light and fog worked out at the corners look as worked out at every pixel.</summary>
        private static Mesh FloorMesh()
        {
            const float floorCentre = 120f, camera = -Utils.Defaults.CAMERA_DISTANCE;
            float[] distances = { -26f, 0f, 8f, 16f, 26f, 40f, 55f, 70f, 85f, 100f, 120f, 294f };
            var zs = distances.Select(d => camera + d - floorCentre).ToArray();
            float[] xs = { -48f, -24f, -10f, 0f, 10f, 24f, 48f };
            return MeshFactory.Plane(xs, zs, "Floor");
        }

        private void BuildHud(GameManager gm)
        {
            GameHud.Build(_rt, gm);
            GameScreens.Build(_rt, gm);
            PracticeScreens.Build(_rt, gm);
        }
    }

    /// <summary>Keeps the floor under the track moving with the level, wrapped by one grid cell.</summary>
    private sealed class FloorSlide : Component
    {
        public Transform? level;

        protected override void LateUpdate()
        {
            if (level == null) return;
            float z = level.Position.Z % FloorCellSize;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, z);
        }
    }

    private const float FloorCellSize = 8f;
}
