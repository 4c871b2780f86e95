using System.Numerics;
using Pelorin.Engine;
using Level;

namespace Pelorin.Gameplay;

/// <summary>A player made of code. Before each frame it sets the primary pointer as a person's finger would:
/// a press in the lower part of the screen starts the run, then drags move the avatar onto a tile of the coming
/// line (following sliding tiles). In idle mode it only presses once and lets go. A lost run's countdown is left
/// to run out and the bot gives up; once the completion panel shows it can quit the game.</summary>
public sealed class AutoplayBot
{
    public const string TAG = "AutoplayBot";

    /// <summary>How far from the target the bot accepts the avatar's x.</summary>
    private const float Tolerance = 0.15f;

    private readonly bool _idle;
    private Vector2 _pointer;
    private bool _held;
    private bool _startPressed;
    private int _endFrames = -1;

    public AutoplayBot(bool idle) => _idle = idle;

    /// <summary>Frames to keep running once the completion panel shows before asking the game to quit (0: never quit).</summary>
    public int QuitAfterEndFrames { get; set; }

    /// <summary>Where a line about each finished run goes (song, won or lost, progress, score, combo).</summary>
    public TextWriter? Summary { get; set; }

    private GameManager? _reported;

    /// <summary>"Autoplay: song 3 "Title" won, 100 %, score 420, best combo 28".</summary>
    public static string SummaryOf(GameManager gm, string who = "Autoplay")
    {
        var level = gm.CurrentLevel;
        var song = level == null ? "no song" : $"song {level.id} \"{level.name}\"";
        if (level == null || gm.Renderer == null || gm.Renderer.GetLines().Count == 0) return $"{who}: {song}: nothing to play";
        if (gm.Practice is { Practising: true } practice)
            return $"{who}: practice of {song} {practice.Describe()}: reached the end, {practice.TotalAttempts} attempt{(practice.TotalAttempts == 1 ? "" : "s")}, score {gm.score}";
        int percent = gm.RunFailed ? (int)MathF.Floor(gm.ProgressValue * 100f) : 100;
        return $"{who}: {song} {(gm.RunFailed ? "lost" : "won")}, {percent} %, score {gm.score}, best combo {gm.maxCombo}";
    }

    /// <summary>Called once per frame before the frame runs.</summary>
    public void BeforeFrame(EngineRuntime runtime)
    {
        var gm = GameManager.Instance;
        var screen = runtime.Screen;
        var rest = new Vector2(screen.Width * 0.5f, screen.Height * 0.25f);
        if (gm == null || gm.IsDestroyed || gm.player == null)
        {
            Release(runtime, rest);
            return;
        }
        if (gm.EndPanelShown || gm.PracticeDone)
        {
            if (_reported != gm)
            {
                _reported = gm;
                Summary?.WriteLine(SummaryOf(gm));
                Summary?.Flush();
            }
            Release(runtime, _pointer);
            if (QuitAfterEndFrames > 0)
            {
                if (_endFrames < 0) _endFrames = 0;
                if (++_endFrames >= QuitAfterEndFrames) runtime.App.Quit();
            }
            return;
        }
        if (gm.gameEnd)
        {
            // A lost run: let the countdown run out, then give up (a click on the give-up button).
            var revive = gm.reviveScreen?.SceneObject.GetComponent<ReviveScreenManager>();
            if (revive != null && revive.IsActiveAndEnabled && revive.CountdownDone && revive.NoThxBtn != null && !_held)
                Press(runtime, ScreenPoint(revive.NoThxBtn));
            else Release(runtime, _pointer);
            return;
        }
        if (gm.tutorialMode)
        {
            // A press while the song still loads starts nothing: wait for it, so the idle bot's one press counts.
            if (gm.SongLoading)
            {
                Release(runtime, rest);
                return;
            }
            if (_startPressed && _idle)
            {
                Release(runtime, rest);
                return;
            }
            // Press (a down frame), then keep holding while the camera moves.
            if (_held) Release(runtime, rest);
            else Press(runtime, rest);
            _startPressed = true;
            return;
        }
        if (_idle)
        {
            Release(runtime, rest);
            return;
        }
        if (!gm.tutorialEnd)
        {
            Hold(runtime, _held ? _pointer : rest);
            return;
        }
        if (!_held || !gm.isMoving)
        {
            // A fresh touch: press, steer from the next frame on.
            if (_held) Release(runtime, rest);
            else Press(runtime, rest);
            return;
        }

        float targetX = ChooseTargetX(gm);
        float dx = targetX - gm.player.Position.X;
        if (MathF.Abs(dx) <= Tolerance)
        {
            Hold(runtime, _pointer);
            return;
        }
        float perPixel = gm.SteerWorldPerPixel();
        if (!(perPixel > 0f))
        {
            Hold(runtime, _pointer);
            return;
        }
        float pixels = dx / perPixel;
        float x = gm.touchPoint.X + pixels;
        if (x < 2f || x > screen.Width - 2f)
        {
            // Out of room on the screen: lift the finger; the next press starts again from the middle.
            Release(runtime, _pointer);
            return;
        }
        Hold(runtime, new Vector2(x, gm.touchPoint.Y));
    }

    /// <summary>The x of the tile the avatar should stand on next: on the line it is approaching (or is inside
    /// before its centre), the non-decoy target nearest to the avatar; a sliding tile at its object's x.</summary>
    internal static float ChooseTargetX(GameManager gm)
    {
        var renderer = gm.Renderer;
        float px = gm.player.Position.X;
        if (renderer == null) return px;
        var line = renderer.GetNextLine();
        if (line == null) return px;
        float best = px, bestDist = float.MaxValue;
        bool found = false;
        for (int i = 0; i < line.GetTargetsCount(); i++)
        {
            var t = line.GetTarget(i);
            if (t is FakeTarget) continue;
            float x = t is SwipeTarget swipe ? swipe.CurrentX() : t.GetPosition().X;
            float d = MathF.Abs(x - px);
            if (d < bestDist)
            {
                bestDist = d;
                best = x;
                found = true;
            }
        }
        return found ? best : px;
    }

    /// <summary>The screen point (pixels, y from the bottom) at the centre of a UI element as laid out now.</summary>
    internal static Vector2 ScreenPoint(Component ui)
    {
        var rect = ui.SceneObject.GetComponent<RectTransform>();
        var canvas = ui.SceneObject.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null) return Vector2.Zero;
        canvas.UpdateLayout(force: true);
        return rect.WorldRect.Center * canvas.ScaleFactor;
    }

    private void Press(EngineRuntime runtime, Vector2 at)
    {
        _pointer = at;
        _held = true;
        runtime.Input.SetPointer(at, true);
    }

    private void Hold(EngineRuntime runtime, Vector2 at)
    {
        _pointer = at;
        _held = true;
        runtime.Input.SetPointer(at, true);
    }

    private void Release(EngineRuntime runtime, Vector2 at)
    {
        _pointer = at;
        _held = false;
        runtime.Input.SetPointer(at, false);
    }
}
