using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>The desktop's extras: the keys, what a player can do once a run is over, and how a plain start
/// reaches the game.</summary>
public class GameManagerDesktopTests
{
    /// <summary>A run that ends in the middle lane: won on songs 5 and 8, lost on song 3.</summary>
    private static GameFixture EndedRun(int levelId)
    {
        // The run gets no steering, so the avatar stays in the middle: it meets the lane 1 tiles
        // of songs 5 and 8 but misses song 3's tiles in lane 2.
        var f = new GameFixture(new[] { Song(3, Lines(4, lane: 2)), Song(5, Lines(4)), Song(8, Lines(4)) }, levelId: levelId);
        f.StartRun();
        f.Release();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 2000), "the run ended");
        return f;
    }

    /// <summary>
    /// The cards list the catalogue without the song just played. After song 5 they are 3 and 8, so
    /// card 1 opens 8; after song 8 they are 3 and 5, so card 1 opens 5.
    /// </summary>
    public static TheoryData<string, int, int> Choices => new()
    {
        // what the player presses on the completion panel, song played, song opened next
        { "replay", 5, 5 },
        { "card 0", 5, 3 },
        { "card 1", 5, 8 },
        { "card 1", 8, 5 },
        { "card 0", 3, 5 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_completion_panel_plays_again_or_a_suggested_song(string action, int played, int opened)
    {
        using var f = EndedRun(played);
        // f.Game reads GameManager.Instance on every call, so the ended run has to be held here to
        // be compared with the next one.
        var first = f.Game;
        f.UntilEndPanel();
        var menu = first.WinScreenListContainer!.GetComponent<Pelorin.Menu.MenuManager>()!;
        if (action == "replay") f.Click(first.buttonsPanel!.Transform.Find("Result")!.Find("Buttons")!.Find("ReplayButton")!.SceneObject.GetComponent<UIButton>()!);
        else
        {
            f.Step(2);
            // The slice drops the five characters of "card ", leaving the index: "card 1" gives 1.
            f.Click(menu.Cards[int.Parse(action[5..])].Play!);
        }
        // The pattern also rejects null, so the wait continues if no manager exists between the
        // two scenes.
        Assert.True(f.RunUntil(() => GameManager.Instance is { } g && g != first, 30), "a new run opens");
        var next = GameManager.Instance!;
        f.Step();
        Assert.Equal(opened, next.currentLevelId);
        Assert.True(next.tutorialMode, "the new run waits for a touch");
        Assert.True(f.Settings.GetFloat("LEVEL_PROGRESS_" + played, 0f) > 0f, "the lost run's progress stays stored");

        // The new scene draws with the same textures: playing again adds none.
        Assert.Same(first.StarHighlighted, next.StarHighlighted);
        Assert.Same(ColorSchemes.FilterTextures, f.Runtime.FindObjectOfType<ColorChanger>()!.colorFilter);
    }

    [Fact]
    public void The_intro_hands_over_to_the_song_list_once_consent_is_stored()
    {
        using var f = new GameFixture(new[] { Song(4, Lines(4)) }, levelId: 4);
        // Consent has to be stored before the first scene loads, as the test covers only the start
        // of a player who has already agreed.
        f.Settings.SetInt("GDPR_APPLIED", 1);
        f.Runtime.Scenes.Load(GameScenes.First);
        f.Step(2);
        // The game scene's manager is gone by now, so f.Game must not be used in the rest of this
        // test.
        Assert.Null(GameManager.Instance);
        // 4.5 seconds at 60 frames a second is 270 frames, and five more leave room for the scene
        // change.
        f.Step((int)(4.5f * 60) + 5);
        Assert.Equal("MainScene", f.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, 540, 960, 0.9f, true)]  // the desktop: anywhere, the top included
    [InlineData(RuntimePlatform.LinuxPlayer, 1280, 720, 0.95f, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, 1280, 720, 0.05f, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, 540, 960, 0.9f, false)] // a phone: the lower 60% only
    [InlineData(RuntimePlatform.IPhonePlayer, 540, 960, 0.3f, true)]
    public void A_press_starts_the_run_where_the_platform_takes_touches(RuntimePlatform platform, int w, int h, float height, bool starts)
    {
        // beforeLoad runs ahead of the scene load, so the scene starts with this platform and
        // screen size already set.
        using var f = new GameFixture(new[] { Song(1, Lines(40)) }, levelId: 1, beforeLoad: g =>
        {
            g.Runtime.App.Platform = platform;
            g.Runtime.Screen.Resize(w, h);
        });
        // Heights count from the bottom: on a phone 960 pixels high, 0.9 is pixel 864, above the
        // limit of 576, while 0.3 is pixel 288, below it.
        f.Press(w * 0.8f, h * height);
        f.Step();
        Assert.Equal(starts, !f.Game.tutorialMode);
    }

    [Fact]
    public void A_press_on_a_button_does_not_start_the_run()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(40)) }, levelId: 1);
        int clicks = 0;
        var canvas = f.Runtime.FindObjectsOfType<Canvas>().First();
        var button = UIBuilder.Button(canvas.SceneObject, "Pause", "II", Color.Black, Color.White, onClick: () => clicks++);
        // Anchored to the top left corner with no offset, the button covers the point 20 pixels in
        // from both edges that is pressed next.
        button.GetComponent<RectTransform>()!.Anchor(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(200f, 200f), Vector2Zero);
        f.Press(20f, f.Height - 20f);
        f.Step();
        f.Release();
        f.Step();
        Assert.Equal(1, clicks);
        Assert.True(f.Game.tutorialMode, "the button took the press");
        // Same height as before but clear of the button, so it was the button and not the height
        // that held the run back.
        f.Press(f.Width / 2, f.Height - 20f);
        f.Step();
        Assert.False(f.Game.tutorialMode);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    /// <summary>A run started with the space key, the camera in the game pose (the avatar in the middle lane).</summary>
    private static GameFixture KeyRun()
    {
        // The first line far ahead: the avatar may stand anywhere for a while.
        var f = new GameFixture(new[] { Song(1, Lines(20, first: 4000)) }, levelId: 1);
        f.Runtime.Input.SetKey(Key.Space, true);
        f.Step();
        f.Runtime.Input.SetKey(Key.Space, false);
        Assert.False(f.Game.tutorialMode);
        Assert.True(f.RunUntil(() => f.Game.tutorialEnd, 300), "the camera reached the game pose");
        return f;
    }

    private static void Push(GameFixture f, InputEventKind kind, Key key = Key.None, GamepadButton button = GamepadButton.South, float axis = 0f) =>
        f.Runtime.Input.Push(new InputEvent(kind, f.Runtime.Input.PointerPosition, key, axis, button));

    /// <summary>Taps of one source, each a press and a release; <paramref name="gapFrames"/> frames between
    /// taps (0: all in one frame).</summary>
    private static void Taps(GameFixture f, string source, int dir, int count, int gapFrames)
    {
        for (int i = 0; i < count; i++)
        {
            switch (source)
            {
                case "keys":
                    Push(f, InputEventKind.KeyDown, dir > 0 ? Key.Right : Key.Left);
                    Push(f, InputEventKind.KeyUp, dir > 0 ? Key.Right : Key.Left);
                    break;
                case "d-pad":
                    Push(f, InputEventKind.PadDown, button: dir > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft);
                    Push(f, InputEventKind.PadUp, button: dir > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft);
                    break;
                default: // a flick of the stick: out past half its travel and back
                    Push(f, InputEventKind.PadAxis, axis: dir * 0.8f);
                    Push(f, InputEventKind.PadAxis, axis: 0f);
                    break;
            }
            if (gapFrames > 0) f.Step(gapFrames);
        }
    }

    public static TheoryData<string, int, int, int> TapCases => new()
    {
        // source, direction, taps, frames between them (4 frames: 67 ms; 6 frames: 100 ms; 0: one frame)
        { "keys", 1, 2, 4 },
        { "keys", 1, 2, 6 },
        { "keys", -1, 2, 0 },
        { "keys", 1, 1, 1 },
        { "d-pad", 1, 2, 4 },
        { "d-pad", -1, 2, 0 },
        { "stick", 1, 2, 4 },
        { "stick", -1, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void Each_steering_tap_is_one_lane_however_quickly_taps_follow(string source, int dir, int taps, int gapFrames)
    {
        using var f = KeyRun();
        float lane = f.Game.lineScale;
        Taps(f, source, dir, taps, gapFrames);
        // The glide is short enough for a lane change a tenth of a second after the line before.
        int frames = (int)MathF.Ceiling(KeySteering.GlideSecondsPerLane * taps * 60f) + 1;
        Assert.True(KeySteering.GlideSecondsPerLane * 60f <= 4f, "one lane in at most four frames");
        f.Step(frames);
        Assert.Equal(dir * taps * lane, f.Game.player.Position.X, 3);
        f.Step(30);
        Assert.Equal(dir * taps * lane, f.Game.player.Position.X, 3);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("d-pad")]
    [InlineData("stick")]
    public void A_held_direction_goes_on_lane_after_lane_six_a_second_up_to_the_edge(string source)
    {
        using var f = KeyRun();
        float lane = f.Game.lineScale;
        void Hold(bool down, int dir)
        {
            if (source == "keys") Push(f, down ? InputEventKind.KeyDown : InputEventKind.KeyUp, dir > 0 ? Key.Right : Key.Left);
            else if (source == "d-pad") Push(f, down ? InputEventKind.PadDown : InputEventKind.PadUp, button: dir > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft);
            else Push(f, InputEventKind.PadAxis, axis: down ? dir : 0f);
        }
        float ScreenX() => f.Game.MainCamera.WorldToScreenPoint(f.Game.player.Position).X;
        float s0 = ScreenX();
        Hold(true, 1);
        f.Step(8); // the press's lane at once; the first repeat a sixth of a second after the press
        Assert.Equal(lane, f.Game.player.Position.X, 3);
        Assert.True(ScreenX() > s0, "right moves the avatar to the right of the screen");
        f.Step(7);
        Assert.Equal(2f * lane, f.Game.player.Position.X, 3);
        Hold(false, 1);
        f.Step(30);
        Assert.Equal(2f * lane, f.Game.player.Position.X, 3);

        Hold(true, -1);
        f.Step(120);
        Hold(false, -1);
        f.Step(10);
        Assert.Equal(-2f * lane, f.Game.player.Position.X, 4);
    }
}
