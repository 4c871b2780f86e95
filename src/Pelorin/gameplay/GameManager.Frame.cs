using System.Numerics;
using Pelorin.Core;
using Pelorin.Engine;
using Level;
using Utils;

namespace Pelorin.Gameplay;

// Once per frame: touch and steering, camera, level advance with its steps, jump arc, miss test, progress.
public sealed partial class GameManager
{
    /// <summary>Height of the avatar's feet above a line's surface.</summary>
    private const float FootHeight = 0.41f;
    /// <summary>Radius of the avatar point that must stand on a target of the line it reaches.</summary>
    private const float StandRadius = 0.3f;

    private bool _advancing;
    private bool _finishPending;

    private static readonly TargetType[] BallTypes = { TargetType.Ball };
    private static readonly TargetType[] TileTypes = { TargetType.Tile };

    protected override void Update()
    {
        if (PlayerControls.PausePressed()) PauseKey();
        TakeSongClip(wait: false);
        ShowSongLoading();
        RunTimers();
        if (IsActive(pauseScreen) || (buttonsPanel != null && buttonsPanel.ActiveInHierarchy) || IsActive(reviveScreen)) return;
        UpdatePlayer();
        if (tutorialMode || _renderer == null) return;
        if (!tutorialEnd)
        {
            if (MoveCamera(cameraGameMode, cameraGameAngle)) return;
            tutorialEnd = true;
        }
        if (PracticeHoldsLevel()) return;
        if (!intro)
        {
            intro = true;
            var next = _renderer.GetNextLine();
            float d = next == null ? 0f : MathF.Abs(next.GetDistance(AvatarPoint(playerPhxScale))) / gameSpeed;
            if (d > JUMP_DURATION)
            {
                StopRoutine(jumpRoutine);
                Log.Debug("ZX1", "Start jump from update");
                jumpRoutine = StartRoutine(StartJump(d - 0.3f));
            }
            else
            {
                Ninja.SwitchToState(PlayerManager.PlayerState.JUMP_START);
            }
        }
        UpdateLevel();
        // The bar stops where the run ended: what was stored and reported is what it shows.
        if (!gameEnd) UpdateProgress();
    }


    private void ShowSongLoading()
    {
        if (tutorialPrompt == null) return;
        var text = Texts.Get(SongLoading ? "hud.song_loading" : "hud.start");
        if (tutorialPrompt.Text != text) tutorialPrompt.Text = text;
    }

    private static bool IsActive(Transform? t) => t != null && t.SceneObject.ActiveInHierarchy;

    /// <summary>Reads the primary pointer: a press in the lower 60% (anywhere in the window on the desktop)
    /// that no UI element takes starts the run or a steering touch, a held pointer steers once the camera is
    /// in the game pose; the camera then follows the avatar sideways.</summary>
    public void UpdatePlayer()
    {
        if (gamePaused && !tutorialMode) return;
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            // A press on a button (pause, a panel) is the button's alone: it neither starts nor steers the run.
            if (InTouchArea(pointer) && !UIEventSystem.For(SceneObject.Runtime).PressBeganOverUI())
            {
                isMoving = true;
                touchPoint = new Vector3(pointer.X, pointer.Y, touchPoint.Z);
                if (StartFromTutorial()) return;
            }
        }
        else if (PlayerControls.StartPressed() && StartFromTutorial())
        {
            return;
        }
        else if (Input.GetMouseButton(0))
        {
            if (isMoving && tutorialEnd)
            {
                float dx = (pointer.X - touchPoint.X) * SteerWorldPerPixel();
                if (MathF.Abs(dx) > 0.01f)
                {
                    _keys.Cancel(); // the finger takes over from a key's move
                    MovePlayer(dx);
                    touchPoint = new Vector3(pointer.X, pointer.Y, touchPoint.Z);
                }
            }
        }
        if (Input.GetMouseButtonUp(0)) isMoving = false;
        SteerWithKeys();
        MoveCameraForPlayer();
    }

    /// <summary>On a phone the lower 60% of the screen takes touches (the HUD sits above); a desktop window
    /// takes a press anywhere, whatever its shape.</summary>
    private bool InTouchArea(Vector2 pointer) => !SceneObject.Runtime.App.IsMobile || pointer.Y < Screen.Height * 0.6f;

    /// <summary>Leaves the tutorial for the run (a touch, or the space key); true while the camera still moves.</summary>
    private bool StartFromTutorial()
    {
        // The song is the clock: the run waits until its audio is ready (or known to be missing).
        if (!tutorialMode || _renderer == null || gameEnd || SongLoading) return false;
        _renderer.Render();
        tutorialPanel?.SceneObject.SetActive(false);
        tutorialMode = false;
        gamePaused = false;
        Ninja.SwitchToState(PlayerManager.PlayerState.RUN);
        cameraCurrentLerpTime = 0f;
        return MoveCamera(cameraGameMode, cameraGameAngle);
    }

    /// <summary>The steering keys, the d-pad and the stick: presses queue lane by lane.</summary>
    private readonly KeySteering _keys = new();

    /// <summary>The key steering of this run (the key bot reads which lane the queued presses end on).</summary>
    public KeySteering Keys => _keys;

    private void SteerWithKeys()
    {
        if (!tutorialEnd || gameEnd) return;
        float lane = lineScale > 0f ? lineScale : 1f;
        float dx = _keys.Step(SceneObject.Runtime.Input, SceneObject.Runtime.Settings, player.Position.X, lane, Time.DeltaTime, _renderer?.GetNextLine());
        if (dx != 0f) MovePlayer(dx);
    }

    /// <summary>Moves the avatar sideways, within two lane distances of the centre.</summary>
    public void MovePlayer(float diff)
    {
        var p = player.Position;
        float limit = 2f * lineScale;
        player.Position = new Vector3(Math.Clamp(p.X + diff, -limit, limit), p.Y, p.Z);
    }

    /// <summary>The camera closes part of its sideways gap to the avatar each frame and snaps when close.</summary>
    public void MoveCameraForPlayer()
    {
        var cam = MainCamera.Transform;
        float dx = player.Position.X - cam.Position.X;
        if (MathF.Abs(dx) > 0.1f)
        {
            cam.Position += cam.Right * (dx * 0.1f * cameraScale);
        }
        else
        {
            var c = cam.Position;
            cam.Position = new Vector3(player.Position.X, c.Y, c.Z);
        }
    }

    /// <summary>One frame of the camera's move into the game pose; returns whether it is still moving.</summary>
    public bool MoveCamera(Vector3 target, float angle)
    {
        cameraCurrentLerpTime = Math.Clamp(cameraCurrentLerpTime + Time.DeltaTime, 0f, cameraLerpTime);
        float t = cameraCurrentLerpTime / cameraLerpTime;
        var cam = MainCamera.Transform;
        bool moving = false;
        var c = cam.Position;
        if (MathF.Abs(c.Y - target.Y) > 0.1f || MathF.Abs(c.Z - target.Z) > 0.1f)
        {
            var p = SlerpVector(initialCameraPosition, cameraGameMode, t);
            cam.Position = new Vector3(c.X, p.Y, p.Z);
            moving = true;
        }
        var q = Pitch(angle);
        if (MathF.Abs(cam.Rotation.X - q.X) > 0.001f)
        {
            cam.Rotation = Quaternion.Slerp(initialCameraRotation, q, t);
            moving = true;
        }
        return moving;
    }

    /// <summary>Spherical interpolation of two vectors: directions rotate into each other, lengths blend linearly.</summary>
    internal static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vector3 dir;
        if (theta < 1e-5f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else
        {
            var rel = db - da * dot;
            float relLen = rel.Length();
            if (relLen < 1e-6f)
            {
                // Opposite directions: turn about any axis perpendicular to a.
                var axis = MathF.Abs(da.X) < 0.9f ? Vector3.Cross(da, Vector3.UnitX) : Vector3.Cross(da, Vector3.UnitY);
                rel = Vector3.Normalize(axis);
            }
            else rel /= relLen;
            dir = da * MathF.Cos(theta) + rel * MathF.Sin(theta);
        }
        return dir * (la + (lb - la) * t);
    }

    /// <summary>Starts (or resumes) the song where the level stands, advances the level to where the song is
    /// heard (by the frame's share of the game speed without a song), places objects, checks touches, lifts
    /// the avatar along its jump arc and tests for a miss.</summary>
    public void UpdateLevel()
    {
        if (gamePaused || gameEnd || _renderer == null) return;
        PlaySong();
        _advancing = true;
        try
        {
            AdvanceLevel(Song?.Advance(Time.DeltaTime) ?? gameSpeed * Time.DeltaTime);
            _renderer.Render();
            _renderer.CheckCollisions(AvatarPoint(armPhxScale), BallTypes);
            _renderer.CheckCollisions(AvatarPoint(playerPhxScale), TileTypes);
        }
        finally
        {
            _advancing = false;
        }
        if (_finishPending)
        {
            _finishPending = false;
            GameEnd(false);
        }
        UpdateJumpArc();
        MissTest();
    }

    /// <summary>Moves the level by <paramref name="distance"/> in steps no longer than half the body radius, so
    /// that no line's window is skipped in a long frame.</summary>
    internal void AdvanceLevel(float distance)
    {
        // On the song clock's grid, so that every move adds up exactly.
        float step = SongClock.OnGrid(playerPhxScale * 0.5f);
        float remaining = distance;
        while (remaining > step)
        {
            Step(step);
            remaining -= step;
        }
        Step(remaining);
    }

    private void Step(float s)
    {
        var root = poolObject.Transform;
        root.Position -= root.Forward * s;
        _renderer!.Translate(-s);
    }

    private void UpdateJumpArc()
    {
        // Super-sonic stretches are run flat.
        if (Ninja.GetState() == PlayerManager.PlayerState.SUPER_SONIC) return;
        var next = _renderer!.GetNextLine();
        if (next == null) return;
        var prev = _renderer.GetPreviousLine();
        float fromPos = prev != null ? prev.GetPosition() : _renderer.GetStartPosition() + player.Position.Z * 3f;
        float fromHeight = Elevation(prev, FootHeight);
        float toPos = next.GetPosition();
        float toHeight = Elevation(next, 0f);
        var start = revived ? new Vector2(toPos - reviveDist, FootHeight) : new Vector2(fromPos, fromHeight);
        var curve = GetCurve(player.Position.Z, start, new Vector2(toPos, toHeight), jumpScale);
        var p = player.Position;
        player.Position = new Vector3(p.X, curve.X + curve.Y + FootHeight, p.Z);
        var cam = MainCamera.Transform;
        var c = cam.Position;
        cam.Position = new Vector3(c.X, cameraGameMode.Y + curve.X, c.Z);
    }

    /// <summary>The width in pixels of the play field: the portrait box (9:16) the HUD and the start prompt are
    /// laid out in, the window's width in a tall window, its height's share in a wide one.</summary>
    public float PlayFieldWidth()
    {
        var screen = SceneObject.Runtime.Screen;
        return MathF.Max(1f, MathF.Min(screen.Width, screen.Height * (1080f / 1920f)));
    }

    /// <summary>How far sideways a pointer move of one pixel takes the avatar: the player's steering
    /// sensitivity (lanes per tenth of the play field's width), scaled by the tuning panel's swipe velocity
    /// against its default. The same drag across the field moves as many lanes in every window shape.</summary>
    public float SteerWorldPerPixel()
    {
        float lanes = Menu.RunSteering.For(SceneObject.Runtime).Lanes;
        float tuning = moveVelocity / Defaults.SWIPE_VELOSITY;
        return lanes * 10f * lineScale * tuning / PlayFieldWidth();
    }

    private static float Elevation(ILine? line, float otherwise) =>
        line == null ? otherwise
        : line.TryGetFloat(Properties.PROPERTY_ELEVATION_F, out float e) ? e
        : line.GetProperty(Properties.PROPERTY_ELEVATION_F) is { } other ? Convert.ToSingle(other) : otherwise;

    private void MissTest()
    {
        if (gameEnd) return;
        var cur = _renderer!.GetCurrentLine();
        if (cur == null || cur.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B) || !ReferenceEquals(cur, _renderer.GetNextLine())) return;
        var point = AvatarPoint(StandRadius);
        for (int i = 0; i < cur.GetTargetsCount(); i++)
            if (cur.GetTarget(i).IsCollided(point)) return;
        Haptics.Current.Trigger(HapticKind.HeavyImpact);
        GameEnd(true);
    }

    /// <summary>The jump arc at <paramref name="current"/>: (base height blended between the two lines, the
    /// parabola's height above it), with a peak of at most 3 halfway.</summary>
    public static Vector2 GetCurve(float current, Vector2 initial, Vector2 target, float scale)
    {
        float d = target.X - initial.X;
        if (d == 0f) return new Vector2(target.Y, 0f);
        float f = Math.Clamp((current - initial.X) / d, 0f, 1f);
        float baseHeight = initial.Y + (target.Y - initial.Y) * f;
        float h = MathF.Min(3f, d * 0.125f * scale);
        float arc = (current - target.X) * (current - initial.X) * h / (d * d * -0.25f);
        return new Vector2(baseHeight, arc);
    }

    /// <summary>A long jump: the avatar's rotate animation is stretched to last <paramref name="duration"/>.</summary>
    public IEnumerator<object?> StartJump(float duration)
    {
        if (Log.IsEnabled(LogLevel.DEBUG)) Log.Debug(TAG + "ZXC", "Duration: {0}".FormatWith(duration));
        Ninja.SwitchToState(PlayerManager.PlayerState.ROTATE, duration);
        yield return null;
    }

    /// <summary>The progress bar follows the renderer; stars light as their share is reached.</summary>
    public void UpdateProgress()
    {
        // Once the run is over the bar holds the share that was stored (the frame's advance after a miss or
        // the win's full bar must not move it on).
        if (_renderer == null || LevelProgress == null || gameEnd) return;
        LevelProgress.Value = _renderer.GetProgress();
        switch (Common.GetStarCount(LevelProgress.Value))
        {
            case 3: HighlightStar(Star3); break;
            case 2: HighlightStar(Star2); break;
            case 1: HighlightStar(Star1); break;
        }
    }

    public void HighlightStar(UIImage? star)
    {
        if (star == null) return;
        star.Texture = StarHighlighted;
        star.Transform.LocalScale = new Vector3(2.5f, 2.07f, 1f);
    }

    private Vector3 AvatarPoint(float radius) => LevelRenderer.ToRendererVector(player.Position, radius);
}
