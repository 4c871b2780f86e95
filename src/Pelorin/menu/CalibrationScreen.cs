using Pelorin.Content;
using System.Globalization;
using System.Text;
using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>The tap-to-the-beat calibration: plays the click track, takes a press (any key but Esc, a click
/// outside the buttons, the gamepad's south button) on each of sixteen beats, shows each press's error as it
/// comes, and proposes the median as the audio offset; the player keeps it or not.</summary>
public sealed class CalibrationScreen : Component
{
    public const string TAG = nameof(CalibrationScreen);

    public AudioSource? Click;
    public UIText? Status, Errors, Proposal, ProposalDetail;
    public UIImage? Pulse;
    public SceneObject? Choice;
    public UIButton? KeepButton;

    /// <summary>The strip of presses and its dots, one a beat (shown as the presses come).</summary>
    public RectTransform? History;
    public readonly List<UIImage> Dots = new();
    public const float HistoryHeight = 260f, DotSize = 22f;

    public CalibrationSession Session { get; } = new();

    /// <summary>The proposed offset of the finished round, if enough presses agreed.</summary>
    public int? ProposedMs { get; private set; }
    public bool Finished { get; private set; }

    private readonly List<string> _lines = new();

    /// <summary>The latest presses shown in words (the strip shows them all).</summary>
    public const int ShownLines = 2;

    protected override void Start()
    {
        if (Click != null && Click.Clip == null)
        {
            var path = Path.Combine(SceneObject.Runtime.App.AssetsPath, "Audio", CalibrationTrack.Source + ".ogg");
            Click.Clip = AudioClip.FromOggFile(path);
            if (Click.Clip == null) EngineConsole.Error("The calibration click track " + path + " could not be read.");
        }
        Begin();
    }

    /// <summary>Starts a round from the top of the click track.</summary>
    public void Begin()
    {
        Session.Clear();
        _lines.Clear();
        _shownBeat = int.MinValue;
        Finished = false;
        ProposedMs = null;
        Choice?.SetActive(false);
        if (Errors != null)
        {
            Errors.Text = "";
            Errors.SceneObject.SetActive(true);
        }
        if (Proposal != null) Proposal.Text = "";
        if (ProposalDetail != null) ProposalDetail.Text = "";
        foreach (var dot in Dots) dot.SceneObject.SetActive(false);
        if (Click?.Clip == null)
        {
            SetStatus("The click track is missing; calibration cannot run.");
            Finished = true;
            return;
        }
        Click.Stop();
        Click.Play();
        // Every key counts as a press while the round runs: none walks the screen.
        Navigation.Suspended = true;
    }

    private UINavigation Navigation => UIEventSystem.For(SceneObject.Runtime).Navigation;

    protected override void OnDestroy() => Navigation.Suspended = false;

    private double SongTime => Click?.HeardSeconds ?? 0;

    protected override void Update()
    {
        if (Finished || Click == null) return;
        double song = SongTime;
        ShowBeat(song);
        var runtime = SceneObject.Runtime;
        var input = runtime.Input;
        var events = input.Events;
        bool overUi = UIEventSystem.For(runtime).PressBeganOverUI();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool press = e.Kind switch
            {
                InputEventKind.KeyDown => e.Key != Key.Escape && e.Key != Key.F11,
                InputEventKind.PointerDown => !overUi,
                InputEventKind.PadDown => e.Button == GamepadButton.South,
                _ => false,
            };
            if (press) Take(song - SinceEvent(e));
        }
        if (!Click.IsPlaying || CalibrationSession.Over(song)) Finish();
    }

    /// <summary>How long ago the event happened: its own time where the source gave one, else half a frame
    /// (a polled press happened somewhere in the frame before).</summary>
    private double SinceEvent(InputEvent e)
    {
        var clock = SceneObject.Runtime.Clock;
        return double.IsFinite(e.Time) ? Math.Max(0, clock.UnscaledTime - e.Time) : clock.UnscaledDeltaTime * 0.5;
    }

    private void Take(double songTime)
    {
        var press = Session.Record(songTime);
        if (press is not { } p) return;
        int ms = (int)Math.Round(p.Error * 1000.0);
        var text = "Beat " + (p.Beat - CalibrationSession.FirstPressBeat + 1).ToString(CultureInfo.InvariantCulture) + ": "
                   + (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms" + (p.Kept ? "" : "  (off the beat)");
        _lines.Add(text);
        PlaceDot(p);
        if (Errors != null)
        {
            var sb = new StringBuilder();
            for (int i = Math.Max(0, _lines.Count - ShownLines); i < _lines.Count; i++) sb.Append(_lines[i]).Append('\n');
            Errors.Text = sb.ToString().TrimEnd('\n');
        }
    }

    /// <summary>The press's dot: its beat's row, as far from the middle line as the press was early or late
    /// (the strip's edges are the farthest a press counts), green when it counts.</summary>
    private void PlaceDot(CalibrationSession.Press p)
    {
        int row = p.Beat - CalibrationSession.FirstPressBeat;
        if (History == null || row < 0 || row >= Dots.Count) return;
        var dot = Dots[row];
        float half = MathF.Max(0f, History.Rect.Width * 0.5f - DotSize);
        float x = (float)Math.Clamp(p.Error / CalibrationSession.MaxBeatError, -1.0, 1.0) * half;
        float inner = HistoryHeight - 60f - DotSize;
        float y = -(46f + DotSize * 0.5f + inner * row / Math.Max(1, Dots.Count - 1));
        dot.RectTransform.AnchoredPosition = new System.Numerics.Vector2(x, y);
        dot.Color = p.Kept ? new Color(0.45f, 0.92f, 0.55f) : MenuKit.Warn;
        dot.SceneObject.SetActive(true);
    }

    private int _shownBeat = int.MinValue;

    private void ShowBeat(double song)
    {
        double fromFirst = (song - CalibrationTrack.FirstBeat) / CalibrationTrack.BeatInterval;
        int beat = (int)Math.Floor(fromFirst);
        double phase = fromFirst - beat;
        if (Pulse != null)
        {
            float glow = beat >= 0 ? (float)Math.Max(0, 1 - phase * 3) : 0f;
            Pulse.Color = new Color(0.3f + 0.7f * glow, 0.5f + 0.4f * glow, 1f, 0.35f + 0.65f * glow);
            float s = 1f + 0.18f * glow;
            Pulse.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
        // The text changes with the beat only: made once a beat, not every frame of the timing.
        if (beat == _shownBeat) return;
        _shownBeat = beat;
        const int presses = CalibrationSession.PressCount;
        if (beat < CalibrationTrack.CountIn)
            SetStatus(beat < 0 ? "Listen…" : "Get ready: " + (CalibrationTrack.CountIn - beat).ToString(CultureInfo.InvariantCulture));
        else
            SetStatus("Press on the beat: " + Math.Min(presses, beat - CalibrationTrack.CountIn + 1).ToString(CultureInfo.InvariantCulture) + " / " + presses.ToString(CultureInfo.InvariantCulture));
    }

    private void Finish()
    {
        Finished = true;
        Navigation.Suspended = false;
        Click?.Stop();
        var (offset, good, total) = Session.Result();
        ProposedMs = offset;
        Choice?.SetActive(true);
        // The proposal takes the place of the words about the last press; the strip stays above it.
        Errors?.SceneObject.SetActive(false);
        if (KeepButton != null) KeepButton.SceneObject.SetActive(offset != null);
        if (Pulse != null) Pulse.Color = new Color(0.3f, 0.5f, 1f, 0.35f);
        if (offset is { } ms)
        {
            SetStatus("Done");
            SetProposal("Proposed offset: " + (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms");
            if (ProposalDetail != null)
                ProposalDetail.Text = good.ToString(CultureInfo.InvariantCulture) + " of " + CalibrationSession.PressCount.ToString(CultureInfo.InvariantCulture)
                                      + " presses agree; the offset is " + PlayerOptions.AudioOffsetMs.ToString(CultureInfo.InvariantCulture) + " ms now";
        }
        else
        {
            SetStatus("Not enough");
            SetProposal("Too few good presses");
            if (ProposalDetail != null)
                ProposalDetail.Text = good.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture) +
                                      " near the beat and together; " + CalibrationSession.MinGoodPresses.ToString(CultureInfo.InvariantCulture) + " needed. Try again.";
        }
    }

    /// <summary>Stores the proposed offset and goes back to the options.</summary>
    public void Keep()
    {
        if (ProposedMs is not { } ms) return;
        PlayerOptions.AudioOffsetMs = ms;
        PlayerSettings.Save();
        Back();
    }

    /// <summary>Back to the options without storing anything.</summary>
    public void Back() => SceneObject.Runtime.Scenes.Load(OptionsScreen.SceneName);

    protected override void LateUpdate()
    {
        // Esc leaves, as the back button does.
        if (SceneObject.Runtime.Input.GetKeyDown(Key.Escape)) Back();
    }

    private void SetStatus(string text)
    {
        if (Status != null && Status.Text != text) Status.Text = text;
    }

    private void SetProposal(string text)
    {
        if (Proposal != null) Proposal.Text = text;
    }
}
