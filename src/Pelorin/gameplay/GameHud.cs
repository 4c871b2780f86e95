using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Authors the game scene's HUD and panels and hands them to the controller.</summary>
public static class GameHud
{
    public static void Build(EngineRuntime rt, GameManager gm)
    {
        SceneObject Make(string name, Transform? parent = null, bool active = true)
        {
            var o = new SceneObject(rt, name);
            if (parent != null) o.Transform.SetParent(parent, false);
            if (!active) o.SetActive(false);
            return o;
        }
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
