using Pelorin.Engine;
using Pelorin.Menu;
using Level;

namespace Pelorin.Gameplay;

/// <summary>A player with a keyboard and no pointer (<c>--autoplay keys</c>). Before each frame it pushes key
/// events into the frame's input, as the window pushes real keys: the bound start key starts the run, and once
/// the line before has passed it taps the bound steering keys, one tap a lane, so the queued presses end on the
/// lane of a tile of the coming line (for a sliding tile, where it will be on arrival). A lost run's countdown
/// runs out and the bot gives up through the focus keys (Down, then Enter); once the completion panel shows it
/// can quit the game.</summary>
public sealed class KeyAutoplayBot
{
    public const string TAG = nameof(KeyAutoplayBot);

    private GameManager? _reported;
    private int _endFrames = -1;
    private bool _tappedLastFrame;

    /// <summary>Frames to keep running once the completion panel shows before asking the game to quit (0: never quit).</summary>
    public int QuitAfterEndFrames { get; set; }

    /// <summary>Where a line about each finished run goes (the same line as the pointer bot's).</summary>
    public TextWriter? Summary { get; set; }

    /// <summary>Taps pushed so far, steering taps counted by direction (a test reads them).</summary>
    public int SteerTaps { get; private set; }

    /// <summary>Called once per frame before the frame runs.</summary>
    public void BeforeFrame(EngineRuntime runtime)
    {
        bool tapped = _tappedLastFrame;
        _tappedLastFrame = false;
        var gm = GameManager.Instance;
        if (gm == null || gm.IsDestroyed || gm.player == null) return;
        if (gm.EndPanelShown)
        {
            if (_reported != gm)
            {
                _reported = gm;
                Summary?.WriteLine(AutoplayBot.SummaryOf(gm));
                Summary?.Flush();
            }
            if (QuitAfterEndFrames > 0)
            {
                if (_endFrames < 0) _endFrames = 0;
                if (++_endFrames >= QuitAfterEndFrames) runtime.App.Quit();
            }
            return;
        }
        if (gm.gameEnd)
        {
            var revive = gm.reviveScreen?.SceneObject.GetComponent<ReviveScreenManager>();
            if (revive == null || !revive.IsActiveAndEnabled || !revive.CountdownDone || revive.NoThxBtn == null || tapped) return;
            var nav = UIEventSystem.For(runtime).Navigation;
            Tap(runtime, ReferenceEquals(nav.Selected, revive.NoThxBtn) ? Key.Enter : Key.Down);
            return;
        }
        if (gm.tutorialMode)
        {
            // A press while the song still loads starts nothing; a tap every other frame until the run starts.
            if (gm.SongLoading || tapped) return;
            Tap(runtime, KeyBindings.Get(runtime.Settings, GameAction.Start));
            return;
        }
        if (!gm.tutorialEnd || gm.gamePaused) return;
        float lane = gm.lineScale > 0f ? gm.lineScale : 1f;
        int from = gm.Keys.LaneAfterPresses(gm.player.Position.X, lane);
        int to = LaneFor(gm, from, lane);
        if (to == from) return;
        var key = KeyBindings.Get(runtime.Settings, to > from ? GameAction.SteerRight : GameAction.SteerLeft);
        for (int i = 0; i < Math.Abs(to - from); i++)
        {
            Tap(runtime, key);
            SteerTaps++;
        }
    }

    /// <summary>The lane to stand on for the coming line: that of its tile nearest to lane <paramref name="from"/>
    /// (decoys left out; a sliding tile where it will be when the avatar reaches the line).</summary>
    internal static int LaneFor(GameManager gm, int from, float lane)
    {
        var renderer = gm.Renderer;
        var line = renderer?.GetNextLine();
        if (line == null) return from;
        float fromX = from * lane;
        float speed = gm.GameSpeed > 0f ? gm.GameSpeed : 1f;
        float seconds = MathF.Max(0f, line.GetPosition() - gm.player.Position.Z) / speed;
        float best = fromX, bestDist = float.MaxValue;
        for (int i = 0; i < line.GetTargetsCount(); i++)
        {
            var t = line.GetTarget(i);
            if (t is FakeTarget) continue;
            float x = t.GetPosition().X;
            if (t is SwipeTarget && t.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is SceneObject { IsDestroyed: false } placed
                && placed.GetComponent<SwipeManager>() is { Enabled: true } slide)
                x = slide.XAfter(seconds, 1f / 60f);
            float d = MathF.Abs(x - fromX);
            if (d < bestDist)
            {
                bestDist = d;
                best = x;
            }
        }
        return (int)MathF.Round(Math.Clamp(best / lane, -KeySteering.LaneLimit, KeySteering.LaneLimit));
    }

    /// <summary>A key pressed and let go within the coming frame.</summary>
    private void Tap(EngineRuntime runtime, Key key)
    {
        var at = runtime.Input.PointerPosition;
        runtime.Input.Push(new InputEvent(InputEventKind.KeyDown, at, key));
        runtime.Input.Push(new InputEvent(InputEventKind.KeyUp, at, key));
        _tappedLastFrame = true;
    }
}
