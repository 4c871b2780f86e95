using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The ways into a practice: from a song card, from the pause screen of a run ("practise from here"),
/// from a lost run's completion panel ("practise where I lost", a few seconds before the losing line). The run
/// that was under way is left as the menu would leave it: nothing of it is stored.</summary>
public static class PracticeEntry
{
    public const string TAG = nameof(PracticeEntry);

    /// <summary>Practice of the run's song from where it stands (the line last reached).</summary>
    public static void FromHere(GameManager gm)
    {
        if (gm.CurrentLevel == null || gm.InPractice) return;
        PracticeSession.For(gm.SceneObject.Runtime).Begin(gm.currentLevelId, gm.LevelTime, 1, "pause");
        gm.OpenPractice();
    }

    /// <summary>Practice of the lost run's song from <see cref="PracticeSession.BeforeLoss"/> seconds before the
    /// line it was lost at.</summary>
    public static void WhereLost(GameManager gm)
    {
        if (gm.CurrentLevel == null || gm.InPractice) return;
        PracticeSession.For(gm.SceneObject.Runtime).Begin(gm.currentLevelId, Math.Max(0, gm.LevelTime - PracticeSession.BeforeLoss), 1, "lost");
        gm.OpenPractice();
    }
}
