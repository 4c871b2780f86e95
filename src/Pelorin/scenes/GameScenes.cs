using Pelorin.Engine;

namespace Pelorin.Scenes;

/// <summary>Every scene of the game, registered by name with the builder that authors it.</summary>
public static class GameScenes
{
    public const string TAG = "GameScenes";

    public const string Intro = "Intro";

    /// <summary>The scene a run starts in.</summary>
    public static string First => Intro;

    public static void RegisterAll(EngineRuntime runtime)
    {
        runtime.Scenes.Register(Intro, IntroScene.Build);
        runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        runtime.Scenes.Register(MainScene.Name, MainScene.Build);
        runtime.Scenes.Register(GdprScene.Name, GdprScene.Build);
        runtime.Scenes.Register(SettingsScene.Name, SettingsScene.Build);
        runtime.Scenes.Register(OptionsScene.Name, OptionsScene.Build);
    }
}
