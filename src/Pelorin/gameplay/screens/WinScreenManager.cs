using System.Globalization;
using System.Numerics;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Gameplay;

/// <summary>Fills the result part of the end panel: the song's name and author, the score and the stored best,
/// the combo and the stored highest, and up to three stars for the share of the song played.</summary>
public sealed class WinScreenManager : Component
{
    public const string TAG = nameof(WinScreenManager);

    public UIText? LevelName, LevelAuthor;
    public UIImage? Star1, Star2, Star3;
    public UIText? Score, BestScore;
    public SceneObject? NewBest;
    public UIText? Combo, MaxCombo;
    public Texture2D? NormalStar, HighlightedStar;
    public int LevelId = -1;

    public void SetLevelId(int levelId)
    {
        LevelId = levelId;
        var level = JsonHandler.Instance.GetLevel(levelId);
        // The catalogue answers an unknown id with its first song; only the song itself names the panel.
        if (level == null || level.id != levelId) return;
        SetLevelName(level.name);
        SetLevelAuthor(level.author);
    }

    public void SetLevelName(string name)
    {
        if (LevelName != null) LevelName.Text = name;
    }

    public void SetLevelAuthor(string author)
    {
        if (LevelAuthor != null) LevelAuthor.Text = author;
    }

    public void SetScore(int score)
    {
        if (Score != null) Score.Text = score.ToString(CultureInfo.InvariantCulture);
        int best = PlayerSettings.GetInt(Prefs.LEVEL_SCORE_X.FormatWith(LevelId), 0);
        if (best > score && BestScore != null) BestScore.Text = Texts.Format("win.best_score", best);
    }

    public void SetCombo(int combo)
    {
        if (Combo != null) Combo.Text = combo.ToString(CultureInfo.InvariantCulture);
        string key = Prefs.LEVEL_COMBO_X.FormatWith(LevelId);
        int highest = PlayerSettings.HasKey(key) ? PlayerSettings.GetInt(key, combo) : combo;
        if (MaxCombo != null) MaxCombo.Text = Texts.Format("win.highest", highest);
    }

    public void SetLevelProgress(float progress)
    {
        int n = Common.GetStarCount(progress);
        HighlightStar(Star1, n >= 1);
        HighlightStar(Star2, n >= 2);
        HighlightStar(Star3, n == 3);
    }

    /// <summary>Lights a star (its picture, a larger scale, a little lower); nothing turns a star back.</summary>
    public void HighlightStar(UIImage? star, bool highlight)
    {
        if (!highlight || star == null) return;
        star.Texture = HighlightedStar;
        star.Color = Color.White;
        star.Transform.LocalScale = new Vector3(1.53f, 1.53f, 1f);
        var rect = star.RectTransform;
        rect.AnchoredPosition -= new Vector2(0f, 19f);
    }
}
