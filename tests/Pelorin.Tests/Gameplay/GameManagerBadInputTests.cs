/*
 * Feeds the game songs and catalogues it can't play normally and checks that it still reaches a
 * defined end. Each test builds a GameFixture from made-up songs, starts the run or tries to, and
 * then reads the game's state and the stored settings. The settings matter most, because they show
 * whether progress was saved and under which song id.
 */
using Pelorin.Catalogue;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

public class GameManagerBadInputTests
{
    [Fact]
    public void A_song_without_audio_runs_silent_to_its_end()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(4, velocity: 0.95f)) }, copyAudio: false);
        Assert.Null(f.Game.MainSound!.Clip);
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 3000));
        Assert.False(f.Game.RunFailed);
        Assert.False(f.Game.MainSound.IsPlaying);
        // The four lines still score, so scoring does not depend on a clip being there.
        Assert.Equal(40, f.Settings.GetInt("LEVEL_SCORE_1", 0));
    }

    public static TheoryData<string, JsonHandler.LevelData[], string> NothingToPlay => new()
    {
        { "a song without notes", new[] { Song(1, Array.Empty<JsonHandler.NoteData>()) }, "This song has no notes to play" },
        { "a song of marker notes only", new[] { Song(1, new[] { Sound(400, 2) }) }, "This song has no notes to play" },
        { "a catalogue without songs", Array.Empty<JsonHandler.LevelData>(), "No songs available" },
    };

    [Theory]
    [MemberData(nameof(NothingToPlay))]
    public void With_nothing_to_play_the_scene_says_so_and_stores_nothing(string name, JsonHandler.LevelData[] songs, string message)
    {
        using var f = new GameFixture(songs);
        // The press is one that would normally start a run; the 120 frames then give a wrongly
        // started run time to store something.
        f.Press(f.Width / 2, f.Height * 0.25f);
        f.Step(120);
        Assert.True(f.Game.gameEnd, name);
        Assert.Equal(message, f.Game.endMessage!.Text);
        Assert.True(f.Game.EndPanelShown, "the end panel offers the way on");
        Assert.False(f.Settings.HasKey("LEVEL_PROGRESS_1"));
        Assert.False(f.Settings.HasKey("LEVEL_SCORE_1"));
    }

    [Fact]
    public void A_song_of_one_line_is_complete_when_its_line_is_reached()
    {
        using var f = new GameFixture(new[] { Song(1, new[] { Note(400, 1, 0.95f) }) });
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 3000));
        Assert.False(f.Game.RunFailed);
        // The only line is first and last at once, so reaching it must store the full progress of
        // 1.
        Assert.Equal(1f, f.Settings.GetFloat("LEVEL_PROGRESS_1", 0f));
    }

    [Fact]
    public void A_tempo_of_zero_plays_at_a_common_tempo_instead_of_never_moving()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(3), bpm: 0) });
        Assert.Equal(24f, f.Game.gameSpeed, 3);
    }

    [Fact]
    public void An_unknown_song_id_plays_the_first_song_and_stores_under_its_id()
    {
        // The first song has id 4, so falling back by position can be told apart from falling back
        // to an id of 1 or keeping 99.
        using var f = new GameFixture(new[] { Song(4, Lines(3)), Song(5, Lines(3)) }, levelId: 99);
        Assert.Equal(4, f.Game.currentLevelId);
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 3000));
        Assert.True(f.Settings.HasKey("LEVEL_PROGRESS_4"));
        Assert.False(f.Settings.HasKey("LEVEL_PROGRESS_99"));
    }
}
