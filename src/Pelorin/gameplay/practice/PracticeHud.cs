using System.Globalization;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Shows a practice on screen: the rate, the attempts at the current section, the checkpoints and the
/// loop on the progress bar, the count-in, notices (a clamped rate or start, a checkpoint placed), the scrubber
/// while the practice waits at its start, its pause box and its end panel. In a run it shows only the ways into
/// practice. Texts and marks change only when the practice does, so a steady frame allocates nothing.</summary>
public sealed class PracticeHud : Component
{
    public const string TAG = nameof(PracticeHud);

    /// <summary>Real seconds a notice stays up.</summary>
    public const float NoticeSeconds = 4f;

    public GameManager? game;
    public SceneObject? strip, pauseBox, fromHere, whereLost, endPanel;
    public UIText? rate, attempts, where, scrubLabel, countIn, notice, pauseRate, pauseScrubLabel, endSummary, endDetail;
    public RectTransform? marks, loop, pauseMarks;
    public UISlider? scrubber, pauseScrubber;

    private PracticeController? _practice;
    private bool _dirty = true;
    private int _shownBeat = -1;
    private float _noticeLeft;
    private bool _pauseArranged;
    private readonly List<UIImage> _marks = new();
    private static readonly string[] Beats = { "", "1", "2", "3", "4", "5", "6", "7", "8" };

    protected override void Start()
    {
        _practice = game?.Practice;
        if (_practice != null) _practice.Changed += MarkDirty;
        scrubber?.OnValueChanged.AddListener(v => Scrub(scrubber, v));
        pauseScrubber?.OnValueChanged.AddListener(v => Scrub(pauseScrubber, v));
    }

    protected override void OnDestroy()
    {
        if (_practice != null) _practice.Changed -= MarkDirty;
    }

    private void MarkDirty() => _dirty = true;

    protected override void LateUpdate()
    {
        var gm = game;
        if (gm == null) return;
        bool practising = _practice is { Practising: true };
        bool paused = gm.IsPausedScreen;
        if (!practising)
        {
            SetActive(strip, false);
            SetActive(scrubber?.SceneObject, false);
            SetActive(scrubLabel?.SceneObject, false);
            SetActive(countIn?.SceneObject, false);
            SetActive(notice?.SceneObject, false);
            SetActive(pauseBox, false);
            SetActive(endPanel, false);
            if (marks != null) SetActive(marks.SceneObject, false);
            // The ways in: the pause screen of a run under way, the completion panel of a lost run.
            SetActive(fromHere, paused && gm.CurrentLevel != null && !gm.gameEnd);
            SetActive(whereLost, gm.EndPanelShown && gm.RunFailed && gm.CurrentLevel != null && gm.Renderer is { } r && r.GetNextLine() != null);
            return;
        }
        var p = _practice!;
        SetActive(fromHere, false);
        SetActive(whereLost, false);
        SetActive(strip, !p.Finished);
        if (marks != null) SetActive(marks.SceneObject, true);
        ArrangePause(paused);
        SetActive(endPanel, p.Finished);

        bool waiting = gm.tutorialMode && !p.Started && !paused && !p.Finished;
        SetActive(scrubber?.SceneObject, waiting);
        SetActive(scrubLabel?.SceneObject, waiting);

        int beat = p.CountInBeat;
        if (beat != _shownBeat)
        {
            _shownBeat = beat;
            if (countIn != null)
            {
                countIn.Text = beat < Beats.Length ? Beats[beat] : beat.ToString(CultureInfo.InvariantCulture);
                SetActive(countIn.SceneObject, beat > 0);
            }
        }

        if (p.HasNotices && notice != null)
        {
            var all = p.TakeNotices();
            notice.Text = all[^1];
            _noticeLeft = NoticeSeconds;
        }
        if (_noticeLeft > 0f) _noticeLeft -= Time.UnscaledDeltaTime;
        SetActive(notice?.SceneObject, _noticeLeft > 0f);

        if (_dirty) Refresh(p);
    }

    /// <summary>In practice the pause screen shows the practice's box instead of the run's.</summary>
    private void ArrangePause(bool paused)
    {
        if (pauseBox == null) return;
        if (paused && !_pauseArranged)
        {
            _pauseArranged = true;
            var screen = pauseBox.Transform.Parent!;
            foreach (var child in screen.Children)
                if (child.SceneObject != pauseBox && child.SceneObject.ActiveSelf) child.SceneObject.SetActive(false);
            _dirty = true;
        }
        SetActive(pauseBox, paused);
    }

    private void Refresh(PracticeController p)
    {
        _dirty = false;
        var map = p.Map;
        if (map == null) return;
        string rateText = Texts.Format(p.Stretching ? "practice.rate_stretching" : p.Resampled && Math.Abs(p.Rate - 1) > 1e-9 ? "practice.rate_resampled" : "practice.rate_value",
            PracticeSession.Rate2(p.Rate));
        if (rate != null) rate.Text = rateText;
        if (pauseRate != null) pauseRate.Text = rateText;
        if (attempts != null) attempts.Text = p.AttemptsText;
        string startAt = Clock(p.StartLine >= 0 ? map.TimeOf(p.StartLine) : 0);
        if (scrubLabel != null) scrubLabel.Text = Texts.Format("practice.start_drag", startAt);
        if (pauseScrubLabel != null) pauseScrubLabel.Text = Texts.Format("practice.start", startAt);
        if (where != null)
        {
            string text = p.Checkpoint >= 0 ? Texts.Format("practice.at_checkpoint", Clock(map.TimeOf(p.Checkpoint)))
                : Texts.Format("practice.from", Clock(p.StartLine >= 0 ? map.TimeOf(p.StartLine) : 0));
            if (p.LoopA >= 0)
                text = p.LoopB >= 0 ? Texts.Format("practice.loop", text, Clock(map.TimeOf(p.LoopA)), Clock(map.TimeOf(p.LoopB)))
                    : Texts.Format("practice.loop_open", text, Clock(map.TimeOf(p.LoopA)));
            where.Text = text;
        }
        float share = p.StartLine >= 0 ? map.ShareOf(p.StartLine) : 0f;
        scrubber?.SetValueWithoutNotify(share);
        pauseScrubber?.SetValueWithoutNotify(share);
        if (endSummary != null) endSummary.Text = Texts.Format(p.TotalAttempts == 1 ? "practice.summary_one" : "practice.summary", p.TotalAttempts, game!.score);
        if (endDetail != null) endDetail.Text = p.Describe();
        Marks(p, map);
    }

    /// <summary>The marks on the progress bar and the pause box's scrubber: the start (cyan), the checkpoints
    /// (white, the one in use gold) and the loop (a cyan span). Made again only when the start or the
    /// checkpoints change; passing a checkpoint only recolours two of them.</summary>
    private void Marks(PracticeController p, PracticeMap map)
    {
        var checkpoints = p.Checkpoints;
        if (!ReferenceEquals(checkpoints, _markedCheckpoints) || p.StartLine != _markedStart)
        {
            _markedCheckpoints = checkpoints;
            _markedStart = p.StartLine;
            foreach (var m in _marks) SceneObject.Destroy(m.SceneObject);
            _marks.Clear();
            _markLines.Clear();
            foreach (var parent in new[] { marks, pauseMarks })
            {
                if (parent == null) continue;
                if (p.StartLine >= 0) Mark(parent, map.ShareOf(p.StartLine), PracticeScreens.Cyan, 8f, -1);
                foreach (var c in checkpoints) Mark(parent, map.ShareOf(c), CheckpointColour, 5f, c);
            }
        }
        for (int i = 0; i < _marks.Count; i++)
        {
            if (_markLines[i] < 0) continue;
            var colour = _markLines[i] == p.Checkpoint ? PracticeScreens.Gold : CheckpointColour;
            if (_marks[i].Color != colour) _marks[i].Color = colour;
        }
        if (loop != null)
        {
            bool on = p.LoopA >= 0;
            if (loop.SceneObject.ActiveSelf != on) loop.SceneObject.SetActive(on);
            if (on)
            {
                float a = map.ShareOf(p.LoopA), b = p.LoopB >= 0 ? map.ShareOf(p.LoopB) : a + 0.005f;
                loop.AnchorMin = new Vector2(a, -0.6f);
                loop.AnchorMax = new Vector2(b, 1.6f);
                loop.SetOffsets(Vector2.Zero, Vector2.Zero);
            }
        }
    }

    private static readonly Color CheckpointColour = new(1f, 1f, 1f, 0.8f);
    private readonly List<int> _markLines = new();
    private IReadOnlyList<int>? _markedCheckpoints;
    private int _markedStart = int.MinValue;

    private void Mark(RectTransform parent, float share, Color color, float width, int line)
    {
        var img = UIBuilder.Image(parent.SceneObject, "Mark", color);
        img.RaycastTarget = false;
        img.RectTransform.Anchor(new Vector2(share, 0.5f), new Vector2(width, 44f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        _marks.Add(img);
        _markLines.Add(line);
    }

    /// <summary>A scrubber moved: the start goes to the nearest line that way (at least one line, so a key's
    /// small step never snaps back), and the run waits there.</summary>
    private void Scrub(UISlider slider, float value)
    {
        var p = _practice;
        var map = p?.Map;
        if (p == null || map == null || map.Count == 0) return;
        double seconds = value * map.Length;
        int current = p.StartLine;
        float at = current >= 0 ? map.ShareOf(current) : 0f;
        int line = map.Nearest(seconds);
        if (value > at + 1e-6f) line = Math.Max(line, current + 1);
        else if (value < at - 1e-6f) line = Math.Min(line, current - 1);
        line = Math.Clamp(line, -1, map.Count - 1);
        if (line >= 0) line = map.Standable(line);
        // Scrubbed to the very start: the song's beginning.
        if (line <= 0 && value <= 1e-3f) line = -1;
        if (line != current) p.MoveStart(line);
        slider.SetValueWithoutNotify(line >= 0 ? map.ShareOf(line) : 0f);
        _dirty = true;
    }

    /// <summary>"1:05.3".</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        int m = (int)(seconds / 60);
        return m.ToString(CultureInfo.InvariantCulture) + ":" + (seconds - m * 60).ToString("00.0", CultureInfo.InvariantCulture);
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
