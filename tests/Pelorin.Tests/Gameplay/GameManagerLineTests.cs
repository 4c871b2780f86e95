using System.Numerics;
using Pelorin.Gameplay;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

public class GameManagerLineTests
{
    private const float BallVelocity = 0.95f;

    [Fact]
    public void Catches_count_points_and_the_combo_shows_from_the_second_ball_as_the_streak_the_result_counts()
    {
        // Twelve lines with a ball in the middle lane, then a last line without one.
        var notes = Lines(12, velocity: BallVelocity).Append(Note(400 + 12 * 96));
        using var f = new GameFixture(new[] { Song(1, notes) });
        f.StartRun();
        var gm = f.Game;

        Assert.True(f.RunUntil(() => gm.score > 0, 3000));
        Assert.Equal(10, gm.score);
        Assert.False(gm.comboSection!.SceneObject.ActiveSelf);

        Assert.True(f.RunUntil(() => gm.score > 10, 3000));
        Assert.True(gm.comboSection.SceneObject.ActiveSelf);
        Assert.Equal("X2", gm.comboValue!.Text);

        Assert.True(f.RunUntil(() => gm.gameEnd, 5000));
        Assert.False(gm.RunFailed);
        Assert.Equal((120, 12, 12), (gm.score, gm.combo, gm.maxCombo));
        Assert.Equal("X12", gm.comboValue.Text);
        Assert.Equal(120, f.Settings.GetInt("LEVEL_SCORE_1", 0));
        Assert.Equal(12, f.Settings.GetInt("LEVEL_COMBO_1", 0));
        // A won run played the whole song: 1.0, the three stars of the panel's 100 %.
        Assert.Equal(1f, f.Settings.GetFloat("LEVEL_PROGRESS_1", 0f));
        f.Step(3);
        Assert.Equal(1f, gm.LevelProgress!.Value); // the bar stays full
        // The win is reported once: the lifetime counter of wins moved on, the one of losses did not.
        Assert.Equal((2, false), (f.Settings.GetInt("TOTAL_WIN", 0), f.Settings.HasKey("TOTAL_FAIL")));
        Assert.True(f.RunUntil(() => gm.EndPanelShown, 4 * 60), "the completion panel shows");
        var win = gm.buttonsPanel!.GetComponent<WinScreenManager>()!;
        Assert.Equal(("120", "12", "Highest: 12", ""), (win.Score!.Text, win.Combo!.Text, win.MaxCombo!.Text, win.BestScore!.Text));
        Assert.All(new[] { win.Star1, win.Star2, win.Star3 }, s => Assert.Same(win.HighlightedStar, s!.Texture));

        // The combo display hides 3.5 s after the last catch.
        f.Step(60);
        Assert.False(gm.comboSection.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_balls_on_one_line_score_twice_but_sound_and_swing_once()
    {
        // Lanes 1 apart, the avatar between the two balls: both are within reach as the line arrives.
        var notes = new[] { Note(400, 0, BallVelocity), Note(400, 1, BallVelocity), Note(800), Note(1200) };
        using var f = new GameFixture(new[] { Song(1, notes) }, s => s.SetFloat("LINE_SCALE", 1f));
        f.StartRun();
        f.Release();
        var gm = f.Game;
        gm.player.Position = new Vector3(-0.5f, gm.player.Position.Y, gm.player.Position.Z);
        bool swingBefore = gm.Ninja.inverseAttack;

        var sounds = f.RunRecordingSounds(() => gm.Renderer!.GetCurrentLine() == gm.Renderer.GetLines()[1] || gm.gameEnd);

        Assert.False(gm.gameEnd);
        Assert.Equal((20, 2), (gm.score, gm.combo));
        Assert.Equal(new[] { "0" }, sounds);
        Assert.NotEqual(swingBefore, gm.Ninja.inverseAttack); // one swing flips the attack side once
    }

    [Theory]
    [InlineData(false, new[] { "0", "1", "2", "0" })]
    [InlineData(true, new[] { "0", "c3", "2", "0" })]
    public void Sounding_catches_take_the_beat_pools_in_turn_and_a_custom_sound_line_its_own_pool(bool packHasSound3, string[] expected)
    {
        var notes = Lines(4, velocity: BallVelocity).Append(Sound(400 + 96, 3)).Append(Note(400 + 4 * 96));
        using var f = new GameFixture(new[] { Song(1, notes) },
            beforeLoad: fx => fx.InstallCustomSounds("song1", packHasSound3 ? new[] { 3 } : new[] { 1 }));
        Assert.Equal(3, f.Game.BeatPools.Count);
        f.StartRun();
        var sounds = f.RunRecordingSounds(() => f.Game.gameEnd);
        Assert.Equal(expected, sounds);
    }

    [Fact]
    public void Only_the_custom_sounds_present_and_readable_get_a_pool()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(3)) },
            beforeLoad: fx => fx.InstallCustomSounds("song1", new[] { 2, 5 }, broken: new[] { 3 }));
        Assert.Equal(new[] { 2, 5 }, f.Game.CustomPools.Keys.OrderBy(k => k));
    }

    [Fact]
    public void A_super_sonic_stretch_switches_the_avatar_in_once_and_long_gaps_rotate()
    {
        // Two plain lines, a run of eight single tiles a duration apart (the inner six become super-sonic),
        // then lines a second apart.
        var notes = new List<Pelorin.Catalogue.JsonHandler.NoteData> { Note(400), Note(496) };
        for (int t = 592; t <= 928; t += 48) notes.Add(new() { ticks = t, midi = 1, velocity = 0.8f, name = "C1", durationTicks = 48 });
        notes.Add(Note(1120));
        notes.Add(Note(1312));
        using var f = new GameFixture(new[] { Song(1, notes) });
        var gm = f.Game;
        var lines = gm.Renderer!.GetLines();
        Assert.Equal("...SSSSSS...", string.Concat(lines.Select(l => l.ContainProperty(global::Level.Properties.PROPERTY_SUPER_SONIC_B) ? 'S' : '.')));
        // What the avatar is asked to do, with "|n" where line n is entered (after the game's own reaction).
        var seen = new List<string>();
        var rotations = new List<float>();
        gm.Renderer.OnLineEnter += l => { if (l != null) seen.Add("|" + lines.IndexOf(l)); };
        gm.Ninja.StateSwitched += (state, d) =>
        {
            seen.Add(state.ToString());
            if (state == PlayerManager.PlayerState.ROTATE) rotations.Add(d);
        };

        f.StartRun();
        Assert.True(f.RunUntil(() => gm.gameEnd, 5000));
        Assert.False(gm.RunFailed);

        // Entering line 2 (its next line is super-sonic) asks for no run-jump; leaving it switches to super-sonic
        // once, and catches inside the stretch swing no weapon. Entering the stretch's last line (its next line
        // is plain) asks for a run-jump, which ends the super-sonic state there, so its ball swings the weapon.
        // Gaps of a second (9 to 10, 10 to 11) are rotating jumps of about that long.
        Assert.Equal("RUN ROTATE JUMP_START |0 JUMP_START |1 |2 SUPER_SONIC |3 |4 |5 |6 |7 JUMP_START |8 ATTACK "
            + "JUMP_START |9 ROTATE JUMP_START |10 ROTATE |11 WIN", string.Join(" ", seen));
        Assert.All(rotations.Skip(1), d => Assert.InRange(d, 0.8f, 1.0f));

        // Tiles of the stretch touched in the super-sonic state are not marked as landed on; plain ones are.
        bool Landed(int line) => lines[line].GetTargets().Any(t => t.ContainProperty(global::Level.Properties.PROPERTY_COLLISION_DETECTED_B));
        Assert.All(new[] { 0, 1, 9, 10 }, i => Assert.True(Landed(i), $"line {i}"));
        Assert.All(new[] { 3, 4, 5, 6, 7 }, i => Assert.False(Landed(i), $"line {i}"));
    }
}
