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
        RegisterAll(runtime.Scenes.Register);
        // The song cards ask for practice through this.
        runtime.Services.Set<Menu.ISongPractice>(Gameplay.PracticeSession.For(runtime));
    }

    /// <summary>Hands every scene's name and builder to <paramref name="register"/>.</summary>
    public static void RegisterAll(Action<string, Action<EngineRuntime>> register)
    {
        register(Intro, IntroScene.Build);
        register(GameScene.Name, GameScene.Build);
        register(MainScene.Name, MainScene.Build);
        register(GdprScene.Name, GdprScene.Build);
        register(SettingsScene.Name, SettingsScene.Build);
        register(OptionsScene.Name, OptionsScene.Build);
        register(CalibrationScene.Name, CalibrationScene.Build);
        register(MidiSampleScene.Name, MidiSampleScene.Build);
    }

    /// <summary>The names of the game's scenes, in the order they are registered.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>();
            RegisterAll((name, _) => names.Add(name));
            return names;
        }
    }
}
