/*
 * Shows how the finished run fares on the online board and lets the player open the song's top
 * runs and watch their replays. Build creates the status line, the button and a hidden board with
 * fixed rows, which later answers only refill. Network calls are never awaited: Ask and Watch
 * store a task, and Update polls it on later frames, so the interface is changed from the frame
 * loop. The last good answer stays in _shown, where Fill draws it and Watch looks up the run
 * behind a row.
 */
using System.Globalization;
using System.Numerics;
using Pelorin.Engine;
using Velmora.Leaderboard;

namespace Pelorin.Gameplay;

/// <summary>The completion panel's part of the online board: a line with the run's state ("submitting…",
/// "verified, rank N", "rejected (why)", offline) and a TOP 10 button that opens the song's top ten with the
/// player's own rank, each entry with WATCH. Shown only when the player takes part in the boards.</summary>
public sealed class LeaderboardPanel : Component
{
    public const string TAG = nameof(LeaderboardPanel);
    /// <summary>
    /// Sets both the number of rows built and the number of entries asked for. The tenth row ends
    /// 1190 below the top of the box and the player's own line starts at 1230, so an eleventh would
    /// overlap it.
    /// </summary>
    public const int Top = 10;
    public const string Submitting = "submitting…";
    public const string OfflineText = "offline: the run is kept and sent when the server answers";

    private static readonly Color Ink = new(1f, 1f, 1f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.7f);
    private static readonly Color Good = new(0.55f, 0.95f, 0.6f);
    private static readonly Color Bad = new(1f, 0.55f, 0.5f);

    public GameManager? Game;
    public UIText? Status;
    public UIButton? BoardButton;
    public SceneObject? Overlay;
    public UIText? BoardTitle, BoardSelf, BoardMessage;
    /// <summary>
    /// A row's index is also the index of its entry in _shown.Entries; Watch relies on that.
    /// </summary>
    public readonly List<(UIText Text, UIButton Watch)> Rows = new();

    /// <summary>
    /// The board request under way, or null when none is waiting to be read.
    /// </summary>
    private Task<Answer<BoardAnswer>>? _board;
    /// <summary>
    /// The last board read successfully. It outlives a failed refresh and a closed board, so old
    /// rows stay visible and usable meanwhile.
    /// </summary>
    private BoardAnswer? _shown;
    /// <summary>
    /// The run's submission status when the board was last asked for; UpdateBoard compares against
    /// it to notice a new verdict.
    /// </summary>
    private SubmissionStatus? _askedAt;
    /// <summary>
    /// The replay being fetched. While it is set, Watch ignores further presses.
    /// </summary>
    private Task<string>? _download;

    /// <summary>Adds the status line and the TOP 10 button to the result card and the board over the panel.</summary>
    public static LeaderboardPanel Build(SceneObject panel, SceneObject result, GameManager gm)
    {
        var lb = panel.AddComponent<LeaderboardPanel>();
        lb.Game = gm;
        // Beside the combo: the state on the left, the board's button on the right.
        lb.Status = UIBuilder.Text(result, "LeaderboardStatus", "", 34f, Dim, TextAlign.Center);
        lb.Status.ShrinkToFit = true;
        lb.Status.WordWrap = true;
        lb.Status.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(270f, 170f), new Vector2(-355f, -640f));
        lb.BoardButton = UIBuilder.Button(result, "BoardButton", "TOP 10", new Color(0.22f, 0.3f, 0.6f), Ink, 36f, lb.OpenBoard);
        lb.BoardButton.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(220f, 80f), new Vector2(355f, -685f));

        // The board is a canvas of its own above the screens, so that the keys and the pad walk its buttons alone.
        var canvas = UIBuilder.Canvas(panel.Runtime, "BoardCanvas", sortOrder: 25);
        var overlay = UIBuilder.Image(canvas.SceneObject, "Board", new Color(0.01f, 0.02f, 0.06f, 0.97f));
        overlay.RectTransform.Stretch();
        // Holds the canvas object rather than the image, so opening and closing the board switches
        // the whole canvas.
        lb.Overlay = canvas.SceneObject;
        var box = UIBuilder.Node(overlay.SceneObject, "Box");
        box.Anchor(new Vector2(0.5f, 0.5f), new Vector2(960f, 1500f), Vector2.Zero);
        var b = box.SceneObject;
        lb.BoardTitle = Line(b, "Title", "TOP 10", 64f, Ink, -20f, 90f, bold: true);
        lb.BoardMessage = Line(b, "Message", "", 40f, Dim, -130f, 60f);
        for (int i = 0; i < Top; i++)
        {
            // Rows step down by 100 and are 80 high: the first starts at -210, the last at -1110.
            float y = -210f - i * 100f;
            var text = UIBuilder.Text(b, "Entry" + i, "", 38f, Ink, TextAlign.Left);
            text.ShrinkToFit = true;
            text.WordWrap = false;
            text.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(700f, 80f), new Vector2(-120f, y));
            // A for loop has a single i that all its lambdas would share, and after the loop each
            // button would ask for row 10. The copy gives each button its own number.
            int row = i;
            var watch = UIBuilder.Button(b, "Watch" + i, "WATCH", new Color(1f, 0.78f, 0.25f), new Color(0.08f, 0.06f, 0.02f), 30f, () => lb.Watch(row));
            // Two lower than the text, which centres a button 76 high on a row 80 high.
            watch.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(200f, 76f), new Vector2(370f, y - 2f));
            text.SceneObject.SetActive(false);
            watch.SceneObject.SetActive(false);
            lb.Rows.Add((text, watch));
        }
        lb.BoardSelf = Line(b, "Self", "", 42f, new Color(1f, 0.84f, 0.32f), -1230f, 70f, bold: true);
        var close = UIBuilder.Button(b, "CloseBoard", "CLOSE", new Color(0.22f, 0.3f, 0.6f), Ink, 44f, lb.CloseBoard);
        close.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(400f, 120f), new Vector2(0f, 30f));
        canvas.SceneObject.SetActive(false);
        return lb;
    }

    private static UIText Line(SceneObject parent, string name, string text, float size, Color color, float y, float height, bool bold = false)
    {
        var t = UIBuilder.Text(parent, name, text, size, color, bold: bold);
        t.ShrinkToFit = true;
        t.WordWrap = false;
        t.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(940f, height), new Vector2(0f, y));
        return t;
    }

    /// <summary>
    /// Read afresh on each use, so a board that is replaced or removed is noticed at once.
    /// </summary>
    private ILeaderboard? Board => RunSubmitter.Leaderboard;

    private Submission? Current => SceneObject.Runtime.Services.TryGet<RunSubmissions>()?.Last;

    /// <summary>
    /// Runs the whole panel. When the board is off, no song is loaded or the song has no board, it
    /// hides its two controls and returns, and any finished task waits until the conditions hold
    /// again.
    /// </summary>
    protected override void Update()
    {
        var board = Board;
        bool on = board is { IsOn: true } && Game?.CurrentLevel is { } song && RunSubmitter.HasBoard(song.id);
        Show(Status, on);
        Show(BoardButton, on);
        if (!on) return;
        // A reason for not submitting the run comes before the state of any submission.
        var (text, color) = SceneObject.Runtime.Services.TryGet<RunSubmissions>()?.NotSubmitted is { } why ? (why, Dim) : StatusLine(board!, Current);
        if (Status!.Text != text) Status.Text = text;
        Status.Color = color;

        if (Overlay is { ActiveSelf: true })
        {
            // Answers are read only while the board is open. One that arrives later is left in
            // _board, and the next opening asks anew.
            UpdateBoard(board!);
            // Escape, Backspace or the pad's east or back button close the board too.
            var input = SceneObject.Runtime.Input;
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.East) || input.GetGamepadButtonDown(GamepadButton.Back))
                CloseBoard();
        }
        if (_download is { IsCompleted: true } d)
        {
            // Cleared before the result is used, so WATCH works again after a failure too.
            _download = null;
            if (d.IsCompletedSuccessfully) ReplayWatch.Start(SceneObject.Runtime, d.Result);
            else if (BoardMessage != null) BoardMessage.Text = "the replay cannot be had: " + (d.Exception?.InnerException?.Message ?? "no answer");
        }
    }

    /// <summary>What the status line says about the run's submission.</summary>
    public static (string Text, Color Color) StatusLine(ILeaderboard board, Submission? submission)
    {
        // Without a submission there is nothing to report except that the server is out of reach.
        if (submission == null)
            return board.State == LeaderboardState.Offline ? ("offline", Dim) : ("", Dim);
        var s = submission.Current;
        // The order of the arms matters: a queued run that is itself marked offline reads as
        // offline even when the name is taken. Whatever no arm catches shows as submitting. A
        // verified run without a rank reads "verified, rank ?".
        return s.Status switch
        {
            SubmissionStatus.Verified => ("verified, rank " + (s.Rank?.ToString(CultureInfo.InvariantCulture) ?? "?"), Good),
            SubmissionStatus.Rejected => ("rejected (" + (s.Reason ?? "no reason given") + ")", Bad),
            SubmissionStatus.Queued when s.Offline || board.State == LeaderboardState.Offline => (OfflineText, Dim),
            SubmissionStatus.Queued when board.State == LeaderboardState.NameTaken => ("waiting: " + (board.Problem ?? "the name is taken") + "; choose another in the options", Bad),
            _ => (Submitting, Dim),
        };
    }

    /// <summary>
    /// Opens at once with the rows of the last answer, if there is one, and refreshes them when the
    /// new answer comes.
    /// </summary>
    public void OpenBoard()
    {
        if (Overlay == null) return;
        Overlay.SetActive(true);
        Ask();
    }

    public void CloseBoard() => Overlay?.SetActive(false);

    /// <summary>
    /// Replaces any request still pending, whose answer is then never read. Does nothing without a
    /// song or with the board off.
    /// </summary>
    private void Ask()
    {
        var song = Game?.CurrentLevel;
        if (song == null || Board is not { IsOn: true } board) return;
        _board = board.Board(song.id, Top);
        _askedAt = Current?.Current.Status;
        if (BoardTitle != null) BoardTitle.Text = "TOP 10 · " + song.name;
        // Rows already on show are not covered by a loading message.
        if (BoardMessage != null && _shown == null) BoardMessage.Text = "loading…";
    }

    private void UpdateBoard(ILeaderboard board)
    {
        // The run's own verdict can change the board: ask again once it came.
        var now = Current?.Current.Status;
        // Example: opened while Queued, the board is asked for again once the status turns
        // Verified. Ask then records Verified, so it happens only once.
        if (_board == null && now != _askedAt && now is SubmissionStatus.Verified) Ask();
        if (_board is not { IsCompleted: true } task) return;
        _board = null;
        // Result would throw on a failed or cancelled task, so it is read only after success.
        var answer = task.IsCompletedSuccessfully ? task.Result : default;
        if (!answer.Ok)
        {
            if (BoardMessage != null)
                BoardMessage.Text = answer.Unreachable || !task.IsCompletedSuccessfully ? "offline: the board cannot be reached" : answer.Message ?? "the board cannot be read";
            return;
        }
        _shown = answer.Value;
        Fill(_shown!, board.PlayerId);
    }

    /// <summary>
    /// Refills the fixed rows: those past the last entry are hidden, and entries past the last row
    /// are left out.
    /// </summary>
    private void Fill(BoardAnswer answer, string? me)
    {
        if (BoardMessage != null) BoardMessage.Text = answer.Entries.Count == 0 ? "no verified runs yet" : answer.Players.ToString(CultureInfo.InvariantCulture) + " players";
        for (int i = 0; i < Rows.Count; i++)
        {
            var (text, watch) = Rows[i];
            bool has = i < answer.Entries.Count;
            text.SceneObject.SetActive(has);
            watch.SceneObject.SetActive(has);
            if (!has) continue;
            var e = answer.Entries[i];
            // The percent sign is plain text here, so the fraction is multiplied by hand: a
            // progress of 0.873 prints as 87%.
            text.Text = string.Format(CultureInfo.InvariantCulture, "{0}. {1}   {2}   {3:0}%   x{4}", e.Rank, e.Name, e.Score, e.Progress * 100f, e.Combo);
            // Set on each fill because rows are reused, and the player's own may have moved to
            // another one.
            text.Color = e.Player == me ? new Color(1f, 0.84f, 0.32f) : Ink;
        }
        if (BoardSelf != null)
            BoardSelf.Text = answer.Self is { } self
                ? string.Format(CultureInfo.InvariantCulture, "You: rank {0} of {1}, score {2}", self.Rank, answer.Players, self.Score)
                : "You: not on this board yet";
    }

    /// <summary>
    /// Starts the download only; Update launches the replay or reports the failure. The row is
    /// checked against the entries shown.
    /// </summary>
    private void Watch(int row)
    {
        if (_shown == null || row >= _shown.Entries.Count || _download != null || Board is not { } board) return;
        _download = board.DownloadReplay(_shown.Entries[row].RunId);
        if (BoardMessage != null) BoardMessage.Text = "fetching the replay…";
    }

    /// <summary>
    /// The board has a canvas of its own and would not vanish with the panel, so it is closed by
    /// hand.
    /// </summary>
    protected override void OnDisable() => CloseBoard();

    /// <summary>
    /// Hides as well as shows, and skips a missing component or one already in the wanted state.
    /// </summary>
    private static void Show(Component? c, bool on)
    {
        if (c != null && c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
    }
}
