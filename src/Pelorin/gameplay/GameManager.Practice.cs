using System.Numerics;
using Level;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

// Practice: the hooks the run gives its practice controller, and putting the run at any line of the song as a
// full run stands there.
public sealed partial class GameManager
{
    private PracticeController? _practice;
    private bool _practiceLooked;
    private bool _rootKnown;
    private Vector3 _rootStart;

    /// <summary>The scene's practice controller, when the scene has one.</summary>
    public PracticeController? Practice
    {
        get
        {
            if (!_practiceLooked)
            {
                _practiceLooked = true;
                _practice = GetComponent<PracticeController>();
            }
            return _practice;
        }
    }

    /// <summary>This run is a practice: its results are never stored, counted or reported as a run's.</summary>
    public bool InPractice => Practice is { Practising: true };

    /// <summary>The practice holds the level where it is (its count-in); steering goes on.</summary>
    private bool PracticeHoldsLevel() => Practice is { Practising: true } p && p.HoldsLevel();

    /// <summary>The practice takes the run's end (a loss goes back to a checkpoint, the end of the song to its
    /// panel): nothing of a run's end happens.</summary>
    private bool PracticeTakesEnd(bool failed) => Practice is { Practising: true } p && p.TakeRunEnd(failed);

    /// <summary>Whether the practice still prepares (the stretched music for its rate): the run waits for it.</summary>
    private bool PracticePreparing => Practice is { Practising: true, Preparing: true };

    /// <summary>The practice has reached the end of the song and shows its panel.</summary>
    public bool PracticeDone => Practice is { Practising: true, Finished: true };

    /// <summary>Puts the run at line <paramref name="index"/> of the song (−1: its very start) as a full run stands
    /// when the line reaches the avatar: a fresh level moved there, its lines behind passed, the sliding tiles
    /// ahead starting the way they would, the colour scheme and its blend, the avatar on the line's tile at its
    /// height. The music stops and starts again from there when the level next moves. With
    /// <paramref name="waitForTouch"/> the run waits for a touch (the camera behind the avatar), else it stays
    /// in the game pose.</summary>
    internal void SeekToLine(int index, PracticeMap map, bool waitForTouch)
    {
        var level = CurrentLevel;
        if (level == null || _renderer == null) return;
        MainSound?.Stop();
        FailSound?.Stop();
        StopRoutine(jumpRoutine);
        jumpRoutine = null;
        for (int i = 0; i < _delayedSounds.Length; i++) _delayedSounds[i].timer.Clear();

        // Every placed object goes back to its pool; the old level hears nothing more.
        var root = poolObject.Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).SceneObject;
            if (!child.ActiveSelf || (PlayerPlatform != null && child == PlayerPlatform.SceneObject)) continue;
            var tc = child.GetComponent<TargetController>();
            if (tc != null) tc.Despawn();
            else child.SetActive(false);
        }
        DetachRenderer(_renderer);
        // The avatar back in its place first (a loss throws it off the track): the level is placed against it.
        Ninja.SwitchToState(PlayerManager.PlayerState.RESTORE);

        // A fresh level, its root moved so that the line stands at the avatar (on the song clock's grid, at or
        // just behind it: the line is reached, the next one is ahead).
        var generator = MakeGenerator(level);
        float distance = 0f;
        if (index >= 0 && index < generator.Count())
            distance = MathF.Max(0f, MathF.Ceiling((generator.Get(index)!.GetPosition() - player.Position.Z) / SongClock.Grid) * SongClock.Grid);
        root.Position = _rootStart - root.Forward * distance;
        _levelZero = player.Position.Z;
        var renderer = new ElevationRenderer(gameSpeed, generator, root, _levelZero);
        PlaceAsPassed(renderer, index, map);
        AttachRenderer(Wrapped(renderer));
        SlideAsPlaced(renderer, index, map);
        Song = MakeSongClock(level);

        gameEnd = false;
        RunFailed = false;
        gamePaused = false;
        revived = false;
        intro = false;
        isMoving = false;
        _keys.Cancel();
        _finishPending = false;
        score = 0;
        combo = 0;
        maxCombo = 0;
        if (scoreLabel != null) scoreLabel.Text = Numbers.ToText(0);
        _catches.Clear();
        HideCombo();
        NormalizeSound();
        if (PlayerPlatform != null && index < 0) PlayerPlatform.SceneObject.SetActive(true);

        // The avatar on a tile of the line, at the line's height.
        var line = index >= 0 ? _renderer.GetLines()[index] : null;
        float x = line != null ? TileX(line) : 0f;
        player.Position = new Vector3(0f, player.Position.Y, player.Position.Z);
        MovePlayer(x);
        // Its height on the jump arc from this line to the next, as the level's advance puts it.
        UpdateJumpArc();
        float height = _renderer.GetNextLine() != null ? MainCamera.Transform.Position.Y - cameraGameMode.Y : Elevation(line, 0f);

        var colours = GetComponent<ColorChanger>();
        if (colours != null)
        {
            var (changes, since) = index >= 0 ? map.ColoursAt(index) : (0, double.PositiveInfinity);
            colours.Restore(currentLevelId, changes, (float)Math.Min(since, ColorChanger.FinishedBlend));
            colours.HoldBlend = true;
        }

        var cam = MainCamera.Transform;
        cameraCurrentLerpTime = 0f;
        if (waitForTouch)
        {
            tutorialMode = true;
            tutorialEnd = false;
            cam.Position = new Vector3(player.Position.X, cameraTutorialMode.Y + height, cameraTutorialMode.Z);
            cam.Rotation = Pitch(6.1f);
            tutorialPanel?.SceneObject.SetActive(true);
        }
        else
        {
            tutorialMode = false;
            tutorialEnd = true;
            tutorialPanel?.SceneObject.SetActive(false);
            cam.Position = new Vector3(player.Position.X, cameraGameMode.Y + height, cameraGameMode.Z);
            cam.Rotation = Pitch(cameraGameAngle);
        }
        initialCameraPosition = cam.Position;
        initialCameraRotation = cam.Rotation;
        UpdateProgress();
        RaiseLevelRebuilt();
    }

    /// <summary>Units behind the avatar that placed objects stay up before they are put away.</summary>
    private const float KeptBehind = 10f;

    /// <summary>The lines a run has just passed, within sight behind the avatar, placed as it left them: their
    /// tiles up and reached, their balls gone. Placed first, so that the sliding tiles take turns as in a run.</summary>
    private void PlaceAsPassed(LevelRenderer renderer, int index, PracticeMap map)
    {
        if (index < 0) return;
        var lines = renderer.GetLines();
        float zero = player.Position.Z;
        int first = index;
        while (first > 0 && zero - lines[first - 1].GetPosition() < KeptBehind) first--;
        renderer.SwipeDirection = map.SwipeDirectionAt(first);
        for (int i = first; i <= index; i++)
        {
            var line = lines[i];
            renderer.RenderLine(line);
            if (i == index) continue;
            line.SetFlag(Properties.PROPERTY_COLLISION_DETECTED_B);
            for (int k = 0; k < line.GetTargetsCount(); k++)
            {
                var t = line.GetTarget(k);
                t.SetFlag(Properties.PROPERTY_COLLISION_DETECTED_B);
                if (t.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO) is SceneObject ball)
                {
                    ball.SetActive(false);
                    t.RemoveProperty(Properties.PROPERTY_BALL_OBJECT_GO);
                }
            }
        }
    }

    /// <summary>Sliding tiles have slid since their line came within the render depth: each placed one is moved
    /// on by that much of the song, frame by frame as a run would have.</summary>
    private void SlideAsPlaced(LevelRenderer renderer, int index, PracticeMap map)
    {
        if (index < 0) return;
        double now = map.TimeOf(index);
        double depth = PlayerSettings.GetFloat(Utils.Prefs.LEVEL_RENDER_DEPTH_F, Utils.Defaults.RENDER_DEPTH) / (double)gameSpeed;
        var lines = renderer.GetLines();
        for (int i = Math.Max(0, index - 8); i < lines.Count && map.TimeOf(i) <= now + depth; i++)
        {
            var line = lines[i];
            for (int k = 0; k < line.GetTargetsCount(); k++)
            {
                if (line.GetTarget(k).GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is not SceneObject obj) continue;
                var swipe = obj.GetComponent<SwipeManager>();
                if (swipe == null || !swipe.Enabled) continue;
                double slid = now - (map.TimeOf(i) - depth);
                const float frame = 1f / 60f;
                for (double t = slid; t > 1e-9; t -= frame) swipe.Step((float)Math.Min(frame, t));
            }
        }
    }

    /// <summary>The x of the tile to stand on in <paramref name="line"/>: the tile (not a decoy) nearest the
    /// middle lane; the middle without one.</summary>
    private static float TileX(ILine line)
    {
        float best = 0f, bestDist = float.MaxValue;
        for (int k = 0; k < line.GetTargetsCount(); k++)
        {
            var t = line.GetTarget(k);
            if (t.GetProperty(Properties.PROPERTY_TYPE_I) is TargetType.Fake or (int)TargetType.Fake) continue;
            float x = t.GetPosition().X;
            if (MathF.Abs(x) < bestDist)
            {
                bestDist = MathF.Abs(x);
                best = x;
            }
        }
        return bestDist < float.MaxValue ? best : 0f;
    }

    private void DetachRenderer(ILevelRenderer renderer)
    {
        renderer.OnLevelStart -= _renderer_OnLevelStart;
        renderer.OnLevelFinished -= _renderer_OnLevelFinished;
        renderer.OnLineEnter -= _renderer_OnLineEnter;
        renderer.OnLineExit -= _renderer_OnLineExit;
        renderer.OnCollisionDetected -= _renderer_OnCollisionDetected;
    }

    /// <summary>Raised when the run's level is built anew (a practice restart): the renderer is another one.</summary>
    public event Action<ILevelRenderer>? LevelRebuilt;

    private void RaiseLevelRebuilt() => LevelRebuilt?.Invoke(_renderer!);

    /// <summary>Opens the game scene again for the practice the runtime's session now asks for (the run under
    /// way is left, as the menu button leaves it, without an interstitial).</summary>
    internal void OpenPractice()
    {
        if (_leaving) return;
        _leaving = true;
        StartRoutine(OpenPracticeScene(), nameof(OpenPracticeScene));
    }

    private IEnumerator<object?> OpenPracticeScene()
    {
        LoadingScreen?.SetActive(true);
        Time.Scale = 1f;
        var op = SceneObject.Runtime.Scenes.LoadAsync(Scenes.GameScene.Name);
        while (!op.IsDone) yield return null;
    }

    /// <summary>The pause screen shows.</summary>
    internal bool IsPausedScreen => IsActive(pauseScreen);

    /// <summary>The level's line the avatar last reached (−1 before the first): a practice's point.</summary>
    public int ReachedLine
    {
        get
        {
            if (_renderer?.GetPreviousLine() is not { } prev) return -1;
            return _renderer.GetLines().IndexOf(prev);
        }
    }

    /// <summary>The elevation of the line the avatar last reached (0 off any hill).</summary>
    public float ReachedElevation => Elevation(_renderer?.GetPreviousLine(), 0f);

    /// <summary>The colour scheme the run shows (the song's first scheme plus the changes so far).</summary>
    public int ColourScheme => GetComponent<ColorChanger>()?.i ?? currentLevelId;
}
