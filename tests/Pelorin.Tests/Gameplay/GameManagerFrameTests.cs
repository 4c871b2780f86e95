/*
 * Checks a run at frame level: default tuning, level speed, the splitting of long frames, the jump
 * arc, the miss test and steering. Apart from the two arc tests, which call the static GetCurve
 * directly, a test builds its own GameFixture, so settings and song live in a temp directory
 * deleted on disposal. Settings, platform and screen size go in through the constructor, which
 * applies them before the scene loads. StartRun comes before steering and miss checks, since it
 * presses the pointer and waits for the camera to reach the game pose. Pointer moves are followed
 * by a Step before the position is read.
 */
using System.Numerics;
using Pelorin.Gameplay;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

public class GameManagerFrameTests
{
    [Fact]
    public void Without_stored_settings_the_run_uses_the_default_tuning_and_waits_in_tutorial_mode()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(5)) });
        var gm = f.Game;
        Assert.Equal(3f, gm.speedScale);
        Assert.Equal(2f, gm.playerPhxScale);
        Assert.Equal(0.3f, gm.armPhxScale);
        Assert.Equal(2.5f, gm.lineScale);
        Assert.Equal(62f, gm.MainCamera.FieldOfView);
        Assert.Equal(new Vector3(0f, 6.82f, -14f), gm.cameraGameMode);
        Assert.Equal(14.4f, gm.cameraGameAngle);
        Assert.Equal(24f, gm.gameSpeed, 3);
        Assert.Equal(new Vector3(1.5f), gm.player.LocalScale);

        // Nobody touches: the level stays where it is and nothing is stored.
        f.Step(300);
        Assert.True(gm.tutorialMode);
        Assert.Equal(0f, gm.poolObject.Transform.Position.Z);
        // HasKey tells a missing entry from a stored 0, which reading the value with a default of
        // 0 would not.
        Assert.False(f.Settings.HasKey("LEVEL_PROGRESS_1"));
    }

    /// <summary>
    /// The expected speeds fit bpm / 60 * 4 * speed scale: 120 gives 2 * 4 * 3 = 24, and 100 gives
    /// 1.6667 * 4 * 2 = 13.3333.
    /// </summary>
    [Theory]
    [InlineData(120, 3f, 24f)]
    [InlineData(100, 2f, 13.3333f)]
    public void Game_speed_follows_the_tempo_and_the_speed_scale(int bpm, float levelSpeed, float expected)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(3), bpm) }, s => s.SetFloat("LEVEL_SPEED", levelSpeed));
        Assert.Equal(expected, f.Game.gameSpeed, 3);
    }

    [Fact]
    public void A_long_frame_moves_the_level_in_steps_of_at_most_half_the_body_radius()
    {
        RecordingRenderer? rec = null;
        using var f = new GameFixture(new[] { Song(1, Lines(5, first: 2000)) }, wrapRenderer: r => rec = new RecordingRenderer(r));
        f.StartRun();
        f.Step(2);
        // Drops the moves made while the run started, so the list holds those of the one long
        // frame below.
        rec!.Moves.Clear();
        float z = f.Game.poolObject.Transform.Position.Z;
        // At 24 units a second, 0.1 s is 2.4 units; with at most 1 unit a step that makes 1 + 1 +
        // 0.4.
        f.Runtime.RunFrame(0.1f);
        // Moves are whole steps of the song clock's grid (1/512 unit), so the last one is 0.4 to within a step.
        Assert.Equal(new[] { -1f, -1f, -0.4f }, rec.Moves.Select(m => MathF.Round(m, 2)));
        // 512 is a power of two, so the float product is exact and the remainder can be compared
        // with 0.
        Assert.All(rec.Moves, m => Assert.Equal(0f, m * 512f % 1f));
        Assert.Equal(z - 2.4f, f.Game.poolObject.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(0f, 0.41f, 0f)]    // on the line left: base at the start height, no arc
    [InlineData(24f, 0.205f, 3f)]  // halfway over 48 units: the arc peaks at 3
    [InlineData(48f, 0f, 0f)]      // arrival
    [InlineData(60f, 0f, 0f)]      // past the target the base stays at the target's height
    public void The_jump_arc_is_a_parabola_with_its_peak_halfway(float current, float expectedBase, float expectedArc)
    {
        // Both points are (position along the level, height). The result's X is the base height,
        // 0.41 falling to 0 and so 0.205 halfway; its Y is the arc on top of that.
        var c = GameManager.GetCurve(current, new Vector2(0f, 0.41f), new Vector2(48f, 0f), 0.5f);
        Assert.Equal(expectedBase, c.X, 4);
        // Past the target only the base is pinned; the arc's value there is left open.
        if (current <= 48f) Assert.Equal(expectedArc, c.Y, 4);
    }

    [Fact]
    public void A_short_gap_peaks_lower_and_the_avatar_runs_from_0_82_down_to_0_41()
    {
        // The peak grows with the gap, a sixteenth of it in both tests: 16 units give 1, 48 units
        // give 3.
        Assert.Equal(1f, GameManager.GetCurve(8f, new Vector2(0f, 0.41f), new Vector2(16f, 0f), 0.5f).Y, 4);
        var start = GameManager.GetCurve(0f, new Vector2(0f, 0.41f), new Vector2(16f, 0f), 0.5f);
        var end = GameManager.GetCurve(16f, new Vector2(0f, 0.41f), new Vector2(16f, 0f), 0.5f);
        Assert.Equal(0.82f, start.X + start.Y + 0.41f, 4);
        Assert.Equal(0.41f, end.X + end.Y + 0.41f, 4);
    }

    [Theory]
    [InlineData(2.31f, true)]
    [InlineData(2.29f, false)]
    public void The_miss_test_runs_on_the_first_frame_of_a_lines_half_window(float distance, bool lost)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(3, first: 400, spacing: 400)) });
        f.StartRun();
        // Without a held pointer no drag can shift the avatar away from the position set below.
        f.Release();
        var gm = f.Game;
        var first = gm.Renderer!.GetLines()[0];
        bool entered = false;
        // The avatar is moved inside the frame that enters the line, and the miss test must still
        // see the new position in that frame. The guard limits this to one move, at the first
        // line.
        gm.Renderer.OnLineEnter += line =>
        {
            if (line != first || entered) return;
            entered = true;
            // Stand `distance` from the tile's centre (size 2) at the moment the line is first entered.
            float dy = first.GetTargets()[0].GetPosition().Y - gm.player.Position.Z;
            // Solves the right triangle for the sideways leg: if dy were 1, a distance of 2.31
            // would need x = 2.08.
            gm.player.Position = new Vector3(MathF.Sqrt(distance * distance - dy * dy), gm.player.Position.Y, gm.player.Position.Z);
        };
        Assert.True(f.RunUntil(() => entered, 2000));
        Assert.Equal(lost, gm.gameEnd);
        if (lost)
        {
            Assert.True(gm.RunFailed);
            // The progress stored is the share of the song up to that line (50 of 150 units).
            Assert.InRange(f.Settings.GetFloat("LEVEL_PROGRESS_1", -1f), 0.3f, 0.34f);
            // A loss must not create the win counter's key.
            Assert.Equal((2, false), (f.Settings.GetInt("TOTAL_FAIL", 0), f.Settings.HasKey("TOTAL_WIN")));
            Assert.True(f.RunUntil(() => gm.reviveScreen!.SceneObject.ActiveSelf, 5), "the revive screen offers a continue");
        }
    }

    [Fact]
    public void On_a_phone_a_press_in_the_top_40_percent_neither_starts_nor_steers()
    {
        // The platform is set before the scene loads. Heights count from the bottom, so 0.61 lies
        // just inside the blocked top part, while StartRun presses at 0.25.
        using var f = new GameFixture(new[] { Song(1, Lines(5)) }, beforeLoad: g => g.Runtime.App.Platform = Pelorin.Engine.RuntimePlatform.IPhonePlayer);
        f.Press(f.Width / 2, f.Height * 0.61f);
        f.Step(90);
        f.MoveTo(f.Width, f.Height * 0.61f);
        f.Step(5);
        Assert.True(f.Game.tutorialMode);
        Assert.False(f.Game.isMoving);
        Assert.Equal(0f, f.Game.player.Position.X);
    }

    [Fact]
    public void Steering_accumulates_slow_drags_past_the_threshold_and_stops_at_two_lane_distances()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(5, first: 4000)) });
        f.StartRun();
        var gm = f.Game;
        float ppu = f.PixelsPerWorldUnit();
        float x0 = gm.player.Position.X;
        var p = f.Pointer;

        // 0.005 units is below the threshold and must not move the avatar, but it is not lost: the
        // next drag ends 0.015 from the start, and the avatar moves by all of it, not just the
        // last 0.010.
        f.MoveTo(p.X + 0.005f * ppu, p.Y);
        f.Step();
        Assert.Equal(x0, gm.player.Position.X);
        f.MoveTo(p.X + 0.015f * ppu, p.Y);
        f.Step();
        Assert.Equal(x0 + 0.015f, gm.player.Position.X, 3);

        // 40 units is far beyond the limit of two lanes, 2 * 2.5 = 5, on either side.
        f.MoveTo(p.X + 40f * ppu, p.Y);
        f.Step();
        Assert.Equal(5f, gm.player.Position.X);
        f.MoveTo(p.X - 40f * ppu, p.Y);
        f.Step();
        Assert.Equal(-5f, gm.player.Position.X);
    }

    /// <summary>A drag across a tenth of the play field (the portrait box the HUD is laid out in) moves the
    /// stored sensitivity's lanes, whatever the window's shape.</summary>
    [Theory]
    [InlineData(540, 960, null, 1f)]     // the default: one lane per tenth of the field
    [InlineData(1280, 720, null, 1f)]
    [InlineData(1920, 1080, null, 1f)]
    [InlineData(400, 700, null, 1f)]
    [InlineData(540, 1400, null, 1f)]
    [InlineData(1280, 720, 2f, 2f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(540, 960, 0.05f, 0.3f)]   // out of range: clamped
    public void A_drag_across_a_tenth_of_the_play_field_moves_the_same_lanes_in_every_window_shape(int w, int h, float? stored, float lanes)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(5, first: 4000)) }, settings: s =>
        {
            // With null the key stays unset, so the game's default sensitivity is what gets
            // tested.
            if (stored is { } v) s.SetFloat(Pelorin.Menu.PlayerOptions.STEER_SENSITIVITY_F, v);
        }, beforeLoad: g => g.Runtime.Screen.Resize(w, h));
        f.StartRun();
        var gm = f.Game;
        // The field is the largest 9:16 box that fits the window: 1280x720 gives 405 pixels,
        // 540x1400 the full 540.
        float field = MathF.Min(w, h * 9f / 16f);
        float x0 = gm.player.Position.X;
        f.MoveTo(f.Pointer.X + field * 0.1f, f.Pointer.Y);
        f.Step();
        // Lanes become world units through lineScale: at 2.5, a stored 0.05 raised to 0.3 moves
        // 0.75 units.
        Assert.Equal(x0 + lanes * gm.lineScale, gm.player.Position.X, 3);
    }
}
