using Level;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Gameplay;

/// <summary>Steering by the bound keys, the d-pad and the left stick. Every press is one lane, however quickly
/// presses follow one another (they are counted from the frame's events, so two taps within one frame are two
/// lanes): presses queue up as the lane the avatar is heading for, and the avatar glides there at
/// <see cref="GlideSecondsPerLane"/> a lane. A direction held on adds a lane every <see cref="RepeatSeconds"/>
/// (six lanes a second). The stick counts as pressed past <see cref="StickPress"/> of its travel and as let go
/// back within <see cref="StickRelease"/>. Once a press has steered, the avatar stands on its lane's tile of the
/// coming line: a sliding tile within <see cref="FollowReach"/> of the lane's centre is followed, so a tile
/// that slides between two lanes can be met from either of them.</summary>
public sealed class KeySteering
{
    public const string TAG = nameof(KeySteering);

    /// <summary>Seconds the avatar takes to glide one lane: well inside the closest lane changes of the packaged
    /// charts (a tenth of a second between two lines).</summary>
    public const float GlideSecondsPerLane = 0.06f;

    /// <summary>A held direction adds a lane this often (the first one this long after the press).</summary>
    public const float RepeatSeconds = 1f / 6f;

    /// <summary>Stick travel past which the stick is a press.</summary>
    public const float StickPress = 0.5f;

    /// <summary>Stick travel within which the stick counts as let go.</summary>
    public const float StickRelease = PlayerControls.StickDeadZone;

    /// <summary>How far from a lane's centre, in lanes, a tile of the coming line is followed.</summary>
    public const float FollowReach = 0.75f;

    /// <summary>Lanes either side of the middle the avatar can stand on.</summary>
    public const int LaneLimit = 2;

    private bool _moving;
    private int _targetLane;
    private int _heldDir;
    private float _heldFor;
    private int _stickDir;

    /// <summary>Whether presses steer the avatar: from the first press until the pointer takes over.</summary>
    public bool Moving => _moving;

    /// <summary>The lane (-2 to 2, 0 the middle) the queued presses end on, valid while <see cref="Moving"/>.</summary>
    public int TargetLane => _targetLane;

    /// <summary>The lane the avatar ends on when the queued presses are done, from its x.</summary>
    public int LaneAfterPresses(float x, float lane) => _moving ? _targetLane : (int)MathF.Round(Math.Clamp(x / lane, -LaneLimit, LaneLimit));

    /// <summary>Forgets the queued presses (the pointer took over, a continue put the avatar back).</summary>
    public void Cancel()
    {
        _moving = false;
        _heldDir = 0;
        _heldFor = 0f;
    }

    /// <summary>One frame: reads the frame's presses in order, the hold repeat, and returns how far the avatar
    /// moves sideways this frame (from <paramref name="x"/>, lanes <paramref name="lane"/> apart) towards its
    /// lane's tile of <paramref name="coming"/> (the line it meets next), else the lane's centre.</summary>
    public float Step(InputState input, SettingsStore settings, float x, float lane, float dt, ILine? coming)
    {
        var left = KeyBindings.Get(settings, GameAction.SteerLeft);
        var right = KeyBindings.Get(settings, GameAction.SteerRight);
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            int dir = PressOf(events[i], left, right);
            if (dir == 0) continue;
            Press(dir, x, lane);
            _heldDir = dir;
            _heldFor = 0f;
        }
        int held = Held(input, left, right);
        if (held == 0 || held != _heldDir) _heldDir = 0;
        else
        {
            _heldFor += dt;
            while (_heldFor >= RepeatSeconds)
            {
                _heldFor -= RepeatSeconds;
                Press(held, x, lane);
            }
        }
        if (!_moving) return 0f;
        float goal = Goal(_targetLane, lane, coming);
        float step = lane / GlideSecondsPerLane * dt;
        float dx = Math.Clamp(goal - x, -step, step);
        if (MathF.Abs(goal - (x + dx)) < 1e-4f) dx = goal - x;
        return dx;
    }

    /// <summary>Where the avatar stands in lane <paramref name="index"/>: on the coming line's tile nearest to the
    /// lane's centre when one lies within <see cref="FollowReach"/> of it (decoys left out), else the centre.</summary>
    public static float Goal(int index, float lane, ILine? coming)
    {
        float centre = index * lane;
        if (coming == null) return centre;
        float best = centre, bestDist = FollowReach * lane;
        for (int i = 0; i < coming.GetTargetsCount(); i++)
        {
            var t = coming.GetTarget(i);
            if (t is FakeTarget) continue;
            float tx = t is SwipeTarget swipe ? swipe.CurrentX() : t.GetPosition().X;
            float d = MathF.Abs(tx - centre);
            if (d < bestDist)
            {
                bestDist = d;
                best = tx;
            }
        }
        return best;
    }

    private void Press(int dir, float x, float lane)
    {
        int from = _moving ? _targetLane : NextLaneFrom(x, dir, lane) - dir;
        _targetLane = Math.Clamp(from + dir, -LaneLimit, LaneLimit);
        _moving = true;
    }

    /// <summary>The lane a press in direction <paramref name="dir"/> goes to from <paramref name="x"/>: the next
    /// lane centre that way (from between two lanes, the nearer one ahead).</summary>
    private static int NextLaneFrom(float x, int dir, float lane)
    {
        float at = x / lane;
        int next = dir > 0 ? (int)MathF.Floor(at + 1e-3f) + 1 : (int)MathF.Ceiling(at - 1e-3f) - 1;
        return Math.Clamp(next, -LaneLimit, LaneLimit);
    }

    /// <summary>-1 or 1 for an event that presses a steering direction (a bound key, the d-pad, the stick pushed
    /// past <see cref="StickPress"/> from rest or from the other side), else 0.</summary>
    private int PressOf(in InputEvent e, Key left, Key right)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                return e.Key == right ? 1 : e.Key == left ? -1 : 0;
            case InputEventKind.PadDown:
                return e.Button == GamepadButton.DPadRight ? 1 : e.Button == GamepadButton.DPadLeft ? -1 : 0;
            case InputEventKind.PadAxis when e.Axis == GamepadAxis.LeftX:
            {
                float v = e.Scroll;
                if (MathF.Abs(v) <= StickRelease)
                {
                    _stickDir = 0;
                    return 0;
                }
                int dir = v > 0f ? 1 : -1;
                if (MathF.Abs(v) < StickPress || dir == _stickDir) return 0;
                _stickDir = dir;
                return dir;
            }
            default:
                return 0;
        }
    }

    /// <summary>The direction held at the end of the frame (0: none, or both ways).</summary>
    private int Held(InputState input, Key left, Key right)
    {
        if (MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftX)) <= StickRelease) _stickDir = 0;
        int r = input.GetKey(right) || input.GetGamepadButton(GamepadButton.DPadRight) || _stickDir > 0 ? 1 : 0;
        int l = input.GetKey(left) || input.GetGamepadButton(GamepadButton.DPadLeft) || _stickDir < 0 ? 1 : 0;
        return r - l;
    }
}
