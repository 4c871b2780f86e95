/*
 * Plays generated songs from start to game end through GameFixture, checking what loading prepared
 * and what the run leaves behind. Each test builds the fixture, which loads the scene, then calls
 * StartRun and steps frames with RunUntil until a condition holds or the limit is reached. Clip
 * and pool state is therefore readable before the run starts.
 */
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

public class SongAudioLoadTests
{
    [Fact]
    public void The_song_decoded_off_the_main_thread_is_the_music_once_the_level_starts()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(6, velocity: 0.95f)) });
        // Decodes the same packaged Ogg directly as a reference; only its sample count is
        // compared, not the sample values.
        var expected = Engine.AudioClip.FromOggFile(PackagedAudio()!)!;
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.MainSound!.IsPlaying, 3000));
        var clip = f.Game.MainSound!.Clip!;
        Assert.Equal("song1", clip.Name);
        Assert.Equal(expected.Samples.Length, clip.Samples.Length);
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 3000));
        Assert.False(f.Game.RunFailed);
    }

    [Fact]
    public void A_song_file_that_is_not_audio_runs_silent_to_its_end()
    {
        // With copyAudio off, the text written by beforeLoad is what the load finds: the file
        // exists but cannot be decoded, so Clip stays null.
        using var f = new GameFixture(new[] { Song(1, Lines(4, velocity: 0.95f)) }, copyAudio: false,
            beforeLoad: g => File.WriteAllText(Path.Combine(g.AssetsDir, "Audio", "song1.ogg"), "not a song"));
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 3000));
        Assert.Null(f.Game.MainSound!.Clip);
        Assert.False(f.Game.RunFailed);
        // Four lines store 40, ten a line on average, so scoring works without music.
        Assert.Equal(40, f.Settings.GetInt("LEVEL_SCORE_1", 0));
    }
}

public class RunPoolTests
{
    [Fact]
    public void A_run_keeps_the_pools_its_load_sized_and_puts_passed_decoys_away()
    {
        // A tile with a ball on every line and a decoy beside it: more decoys than the scene's pool holds.
        var notes = Lines(60, spacing: 48, velocity: 0.95f).Concat(Lines(60, spacing: 48, velocity: 0.3f, lane: 0));
        using var f = new GameFixture(new[] { Song(1, notes) });
        int Size(string name) => global::Pelorin.Gameplay.PoolManager.pools.Single(p => p.name == name).ferula!.objects.Count;
        // Taken after the load but before StartRun, so a pool that grew during the run would
        // differ.
        var before = new[] { "Cube", "Bomb", "Ball" }.ToDictionary(n => n, Size);
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 6000));
        Assert.False(f.Game.RunFailed);
        Assert.All(before, kv => Assert.Equal(kv.Value, Size(kv.Key)));
        var mines = global::Pelorin.Gameplay.PoolManager.pools.Single(p => p.name == "Bomb").ferula!.objects;
        Assert.All(mines.Where(m => m.SceneObject.ActiveSelf), m => Assert.True(m.Transform.Position.Z > -10.5f));
    }
}
