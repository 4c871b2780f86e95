using System.Globalization;
using System.Numerics;
using Pelorin.Engine;
using Velmora.Core;
using Velmora.Leaderboard;

namespace Pelorin.Menu;

/// <summary>The player's rank on a song's online board ("#3"), on the song's card, when the player takes part
/// in the boards and has a verified run of the song; nothing otherwise. Looked at twice a second.</summary>
public sealed class SongCardRank : Component
{
    public const string TAG = nameof(SongCardRank);

    public LevelViewManager? Card;
    public UIText? Text;
    private double _next;

    public static SongCardRank Build(SceneObject card, LevelViewManager view, float left)
    {
        var text = UIBuilder.Text(card, "BoardRank", "", 34f, new Color(1f, 0.84f, 0.32f), TextAlign.Left, bold: true);
        text.WordWrap = false;
        text.ShrinkToFit = true;
        text.RectTransform.Anchor(new Vector2(0f, 0f), new Vector2(120f, 46f), new Vector2(left, 30f), new Vector2(0f, 0f));
        var rank = card.AddComponent<SongCardRank>();
        rank.Card = view;
        rank.Text = text;
        return rank;
    }

    protected override void Update()
    {
        double now = SceneObject.Runtime.Clock.UnscaledTime;
        if (now < _next || Text == null || Card == null) return;
        _next = now + 0.5;
        var board = Bootstrap.GetService<ILeaderboard>();
        var rank = board is { IsOn: true } ? board.RankOf(Card.LevelId) : null;
        var text = rank is { } r ? "#" + r.ToString(CultureInfo.InvariantCulture) : "";
        if (Text.Text != text) Text.Text = text;
    }
}
