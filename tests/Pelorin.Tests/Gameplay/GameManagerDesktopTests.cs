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
        var f = new GameFixture(new[] { Song(3, Lines(4, lane: 2)), Song(5, Lines(4)), Song(8, Lines(4)) }, levelId: levelId);
        f.StartRun();
        f.Release();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 2000), "the run ended");
        return f;
    }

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
        var first = f.Game;
        f.UntilEndPanel();
        var menu = first.WinScreenListContainer!.GetComponent<Pelorin.Menu.MenuManager>()!;
        if (action == "replay") f.Click(first.buttonsPanel!.Transform.Find("Result")!.Find("Buttons")!.Find("ReplayButton")!.SceneObject.GetComponent<UIButton>()!);
        else
        {
            f.Step(2);
            f.Click(menu.Cards[int.Parse(action[5..])].Play!);
        }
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
        f.Settings.SetInt("GDPR_APPLIED", 1);
        f.Runtime.Scenes.Load(GameScenes.First);
        f.Step(2);
        Assert.Null(GameManager.Instance);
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
        using var f = new GameFixture(new[] { Song(1, Lines(40)) }, levelId: 1, beforeLoad: g =>
        {
            g.Runtime.App.Platform = platform;
            g.Runtime.Screen.Resize(w, h);
        });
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
        button.GetComponent<RectTransform>()!.Anchor(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(200f, 200f), Vector2Zero);
        f.Press(20f, f.Height - 20f);
        f.Step();
        f.Release();
        f.Step();
        Assert.Equal(1, clicks);
        Assert.True(f.Game.tutorialMode, "the button took the press");
        f.Press(f.Width / 2, f.Height - 20f);
        f.Step();
        Assert.False(f.Game.tutorialMode);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Fact]
    public void Space_starts_the_run_and_the_arrow_keys_steer_within_the_limits()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(40)) }, levelId: 1);
        f.Runtime.Input.SetKey(Key.Space, true);
        f.Step();
        f.Runtime.Input.SetKey(Key.Space, false);
        Assert.False(f.Game.tutorialMode);
        Assert.True(f.RunUntil(() => f.Game.tutorialEnd, 300), "the camera reached the game pose");

        float ScreenX() => f.Game.MainCamera.WorldToScreenPoint(f.Game.player.Position).X;
        float x0 = f.Game.player.Position.X, s0 = ScreenX();
        f.Runtime.Input.SetKey(Key.Right, true);
        f.Step(5);
        f.Runtime.Input.SetKey(Key.Right, false);
        float moved = f.Game.player.Position.X - x0;
        Assert.Equal(5 / 60f * GameManager.KeySteerLanesPerSecond * f.Game.lineScale, moved, 3);
        Assert.True(ScreenX() > s0, "right moves the avatar to the right of the screen");

        f.Runtime.Input.SetKey(Key.Left, true);
        f.Step(120);
        f.Runtime.Input.SetKey(Key.Left, false);
        Assert.Equal(-2f * f.Game.lineScale, f.Game.player.Position.X, 4);
    }
}
