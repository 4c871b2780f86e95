using System.Numerics;
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Scenes;

/// <summary>The game scene, authored in code: the controller and its references, audio, cameras, the avatar,
/// the level root with its pools, colour schemes, the backdrop and the HUD.</summary>
public static class GameScene
{
    public const string Name = "GameScene";

    public static void Build(EngineRuntime runtime) => new Author(runtime).Build();

    private sealed class Author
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

            BuildAudio(gm);
            BuildCameras(gm);
            BuildLevel(gm);
            BuildPlayer(gm);
            BuildColors(root);
            BuildHud(gm);

            root.SetActive(true);
        }

        private void BuildAudio(GameManager gm)
        {
            var music = Make("MainSound");
            gm.MainSound = music.AddComponent<AudioSource>();
            gm.DieFilter = music.AddComponent<AudioLowPassFilter>();
            var fail = Make("FailSound");
            gm.FailSound = fail.AddComponent<AudioSource>();
            gm.FailSound.Clip = SceneArt.FailClip();
        }

        private void BuildCameras(GameManager gm)
        {
            var main = Make("MainCamera");
            main.Tag = "MainCamera";
            gm.MainCamera = main.AddComponent<Camera>();
            // The camera touches are mapped through: fixed in the game pose, never drawn.
            var ui = Make("UICamera");
            ui.Transform.Position = new Vector3(0f, 6.82f, -14f);
            ui.Transform.Rotation = GameManager.Pitch(14.4f);
            gm.UICamera = ui.AddComponent<Camera>();
            gm.UICamera.Enabled = false;
        }

        private void BuildLevel(GameManager gm)
        {
            var levelRoot = Make("LevelRoot");
            gm.poolObject = levelRoot;
            var pools = Make("Pools", active: false);
            var setup = pools.AddComponent<PoolSetup>();
            setup.poolParent = levelRoot;
            setup.pools = new[]
            {
                Part(TAGS.Cube, 24, InterimPrefabs.Tile),
                Part(TAGS.Bomb, 8, InterimPrefabs.Bomb),
                Part(TAGS.Ball, 12, InterimPrefabs.Ball),
                Part("LowerHull", 6, rt => InterimPrefabs.Hull(rt, "LowerHull")),
                Part("UpperHull", 6, rt => InterimPrefabs.Hull(rt, "UpperHull")),
            };
            pools.SetActive(true);

            var platform = InterimPrefabs.Tile(_rt);
            platform.Name = "PlayerPlatform";
            platform.GetComponent<PoolObject>()!.Enabled = false;
            gm.PlayerPlatform = platform.Transform;
        }

        private PoolManager.PoolPart Part(string name, int count, Func<EngineRuntime, SceneObject> factory)
        {
            var template = factory(_rt);
            template.Name = name;
            template.SetActive(false);
            return new PoolManager.PoolPart { name = name, count = count, template = template.GetComponent<PoolObject>(), factory = factory };
        }

        private void BuildPlayer(GameManager gm)
        {
            var avatar = Make("Player");
            avatar.Transform.Position = new Vector3(0f, 0.41f, 0f);
            gm.player = avatar.Transform;
            gm.Ninja = avatar.AddComponent<PlayerManager>();
            var beat = SceneArt.BeatClip();
            for (int i = 0; i < 3; i++) avatar.AddComponent<SoundPool>().SetClip(beat);
            var model = InterimPrefabs.Avatar(_rt);
            model.Transform.SetParent(avatar.Transform, false);
        }

        private static void BuildColors(SceneObject root)
        {
            root.AddComponent<ColorChanger>();
        }

        private void BuildHud(GameManager gm)
        {
            var hud = Make("HUD");
            gm.scoreLabel = Make("Score", hud.Transform).AddComponent<UIText>();
            gm.scoreLabel.Text = "0";
            gm.LevelProgress = Make("LevelProgress", hud.Transform).AddComponent<UISlider>();
            gm.Star1 = Make("Star1", hud.Transform).AddComponent<UIImage>();
            gm.Star2 = Make("Star2", hud.Transform).AddComponent<UIImage>();
            gm.Star3 = Make("Star3", hud.Transform).AddComponent<UIImage>();
            gm.LevelProgressFx = Make("LevelProgressFx", hud.Transform).AddComponent<ParticleSystem>();
            var combo = Make("Combo", hud.Transform, active: false);
            combo.AddComponent<ComboAnimation>();
            gm.comboSection = combo.Transform;
            gm.comboValue = Make("ComboValue", combo.Transform).AddComponent<UIText>();
            gm.missLabel = Make("Miss", hud.Transform, active: false).AddComponent<UIText>();
            gm.missLabel.Text = "Miss";
            gm.tutorialPanel = Make("TutorialPanel", hud.Transform).Transform;
            gm.resultLabel = Make("Result", hud.Transform, active: false).AddComponent<UIText>();
            gm.DieScreen = Make("DieScreen", hud.Transform, active: false);
            gm.gameOverScreen = Make("GameOverScreen", hud.Transform, active: false);
            gm.buttonsPanel = Make("ButtonsPanel", hud.Transform, active: false);
            gm.pauseScreen = Make("PauseScreen", hud.Transform, active: false).Transform;
            gm.reviveScreen = Make("ReviveScreen", hud.Transform, active: false).Transform;
            gm.LoadingScreen = Make("LoadingScreen", hud.Transform, active: false);
            gm.WinScreenListContainer = Make("WinScreenListContainer", gm.buttonsPanel.Transform);
        }
    }
}
