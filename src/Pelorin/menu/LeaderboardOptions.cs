/*
 * Shows the player's online-board settings and passes changes to the board service. Build creates
 * the controls, Start fills them from the service and the stored settings and attaches the
 * callbacks, and Update turns the service's state into the status line. NameField runs the edit by
 * itself: a press opens it, its Update gathers the typed text, and an accepted name leaves through
 * Committed, while its Problem is read back for the status line. An open edit suspends the
 * runtime's menu navigation, so each way out of it has to lift that again.
 */
using System.Numerics;
using Pelorin.Engine;
using Velmora.Core;
using Velmora.Leaderboard;

namespace Pelorin.Menu;

/// <summary>The options' online-board section: take part or not, the name shown on the boards, and the state of
/// the connection ("online", "offline", the name taken).</summary>
public sealed class LeaderboardOptions : Component
{
    public const string TAG = nameof(LeaderboardOptions);

    public UIToggle? OptIn;
    public NameField? NameInput;
    public UIText? Status;

    public static LeaderboardOptions Build(SceneObject content)
    {
        MenuKit.HeaderRow(content.Transform, "Online boards");
        var row = UIBuilder.Image(content, "OnlineBoards", MenuKit.Panel, roundness: 0.2f);
        row.RectTransform.SizeDelta = new Vector2(0f, 360f);
        var r = row.SceneObject;
        var options = r.AddComponent<LeaderboardOptions>();
        options.OptIn = UIBuilder.Toggle(r, "LeaderboardOptIn", "Show my runs on the online boards", MenuKit.Track, MenuKit.Fill, MenuKit.Ink, 42f, false);
        options.OptIn.Rect().StretchTop(90f, 16f, 34f);
        var label = UIBuilder.Text(r, "NameLabel", "Name", 40f, MenuKit.Ink, TextAlign.Left);
        label.RectTransform.StretchTop(90f, 130f, 34f);
        // The name field is 520 wide and sits 30 in from the right edge, so it takes 550; ending
        // the label at -560 leaves a gap of 10.
        label.RectTransform.SetOffsets(new Vector2(34f, label.RectTransform.OffsetMin.Y), new Vector2(-560f, label.RectTransform.OffsetMax.Y));
        options.NameInput = NameField.Build(r, "LeaderboardName");
        options.NameInput.Button!.Rect().Anchor(new Vector2(1f, 1f), new Vector2(520f, 90f), new Vector2(-30f, -130f));
        options.Status = UIBuilder.Text(r, "LeaderboardStatus", "", 32f, MenuKit.Dim, TextAlign.Left);
        options.Status.ShrinkToFit = true;
        options.Status.RectTransform.StretchTop(80f, 250f, 34f);
        return options;
    }

    /// <summary>
    /// Looked up on each use, so the callbacks work with the service registered at that moment;
    /// null is a normal result here.
    /// </summary>
    private static ILeaderboard? Board => Bootstrap.GetService<ILeaderboard>();

    protected override void Start()
    {
        var board = Board;
        if (OptIn != null)
        {
            // Set silently: showing the present choice is not a change made by the player and must
            // not reach Configure.
            OptIn.SetIsOnWithoutNotify(board?.OptedIn ?? false);
            OptIn.OnValueChanged.AddListener(on => Board?.Configure(on, null));
        }
        if (NameInput != null)
        {
            // The chosen name; until there is one, the one the boards show (made from the key) stands in grey.
            NameInput.Value = SceneObject.Runtime.Settings.GetString(LeaderboardService.NameKey, "");
            NameInput.Placeholder = board?.PlayerName ?? "";
            NameInput.Check = text => LeaderboardProtocol.NameProblem(text, out _);
            // Sends the toggle's present state along, so committing a name does not switch the
            // boards on by itself.
            NameInput.Committed = text => Board?.Configure(OptIn?.IsOn ?? false, text);
        }
    }

    protected override void Update()
    {
        if (Status == null) return;
        var board = Board;
        // The first matching arm wins, so the order is a ranking: with the boards off, a bad name
        // being typed still reads "Off", but once they are on its problem hides the connection
        // state.
        string text = board switch
        {
            null => "Online boards are not available in this build.",
            { ServerUrl: null } => "No board server is set.",
            { IsOn: false } => "Off: your runs stay on this computer.",
            _ when NameInput?.Problem is { } p => p,
            { State: LeaderboardState.Offline } => "Offline: runs are kept and sent when the server answers.",
            { State: LeaderboardState.NameTaken } => (board.Problem ?? "The name is taken") + ": choose another.",
            { State: LeaderboardState.Online } => "Online: each run is checked by the server before it ranks.",
            _ => "Runs are checked by the server before they rank.",
        };
        if (Status.Text != text) Status.Text = text;
        if (NameInput != null && !NameInput.Editing && board != null) NameInput.Placeholder = board.PlayerName;
    }
}

/// <summary>A one-line text field: pressed (or Enter on it), it takes typed characters, Backspace removes the
/// last, Enter keeps the text when it passes <see cref="Check"/>, Escape gives up.</summary>
public sealed class NameField : Component
{
    public const string TAG = nameof(NameField);
    /// <summary>
    /// Counts UTF-16 units before trimming, so spaces at the ends use up room too.
    /// </summary>
    public const int MaxLength = 40;

    public UIButton? Button;
    public UIText? Label;
    public string Value { get; set; } = "";
    /// <summary>Shown while <see cref="Value"/> is empty.</summary>
    public string Placeholder { get; set; } = "";
    public Func<string, string?>? Check;
    public Action<string>? Committed;
    public bool Editing { get; private set; }
    /// <summary>Why the text being typed would be refused, if it would.</summary>
    public string? Problem { get; private set; }
    private string _text = "";
    private int _openedFrame = -1;

    public static NameField Build(SceneObject parent, string name)
    {
        var button = UIBuilder.Button(parent, name, "", MenuKit.Track, MenuKit.Ink, 38f);
        var field = button.SceneObject.AddComponent<NameField>();
        field.Button = button;
        field.Label = button.GetComponentInChildren<UIText>();
        button.OnClick.AddListener(field.Open);
        return field;
    }

    public void Open()
    {
        if (Editing) return;
        Editing = true;
        // Edits a copy, so Escape leaves Value as it was.
        _text = Value;
        _openedFrame = SceneObject.Runtime.Clock.FrameCount;
        UIEventSystem.For(SceneObject.Runtime).Navigation.Suspended = true;
    }

    private void Close()
    {
        Editing = false;
        Problem = null;
        UIEventSystem.For(SceneObject.Runtime).Navigation.Suspended = false;
    }

    protected override void Update()
    {
        // Skips input of the opening frame, or the Enter that pressed the button could also commit
        // the text: opened in frame 100, the field reads keys from 101.
        if (Editing && SceneObject.Runtime.Clock.FrameCount != _openedFrame)
        {
            var input = SceneObject.Runtime.Input;
            foreach (var c in input.TypedText)
                if (!char.IsControl(c) && _text.Length < MaxLength) _text += c;
            if (input.GetKeyDown(Key.Backspace) && _text.Length > 0) _text = _text[..^1];
            // Checked after this frame's typing and before Enter, so Enter is judged on the latest
            // text, trimmed as it will be stored. Null means accepted; without a Check every text
            // passes, even an empty one.
            Problem = Check?.Invoke(_text.Trim());
            if (input.GetKeyDown(Key.Enter) && Problem == null)
            {
                Value = _text.Trim();
                // Closed before the callback, which therefore sees the edit finished and
                // navigation running again.
                Close();
                Committed?.Invoke(Value);
            }
            else if (input.GetKeyDown(Key.Escape)) Close();
        }
        var shown = Editing ? _text + "_" : Value.Length > 0 ? Value : Placeholder.Length > 0 ? Placeholder : "(choose a name)";
        if (Label != null && Label.Text != shown)
        {
            Label.Text = shown;
            Label.Color = Editing || Value.Length > 0 ? MenuKit.Ink : MenuKit.Dim;
        }
    }

    protected override void OnDestroy()
    {
        // Close does not run when the field is destroyed in mid-edit, and navigation would stay
        // suspended for the whole runtime.
        if (Editing) UIEventSystem.For(SceneObject.Runtime).Navigation.Suspended = false;
    }
}
