using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

// What the run owns besides its state: its random generators, its clocks as outside tools read them, and the
// run state a scene dump writes.
public sealed partial class GameManager
{
    private readonly Dictionary<string, Random> _randoms = new(8);
    private float _levelZero;

    /// <summary>The seed of this run's randomness (from the runtime's seed source when the scene was made).</summary>
    public int RunSeed { get; private set; }

    /// <summary>The run's random generator for one consumer (the avatar's clips, the ball cuts, the decor), each
    /// its own sequence from <see cref="RunSeed"/>.</summary>
    public Random RandomFor(string consumer)
    {
        if (!_randoms.TryGetValue(consumer, out var r)) _randoms[consumer] = r = SeedSource.Stream(RunSeed, consumer);
        return r;
    }

    /// <summary>The song's heard position in seconds, null while it is not playing: the song clock's.</summary>
    public double? SongPosition => MainSound is { IsPlaying: true } && Song != null ? Song.SongTime : null;

    /// <summary>Where the level stands, in seconds of the song (the song clock's).</summary>
    public double LevelTime => Song?.LevelTime ?? 0;

    /// <summary>Writes the run state of the game scene's controller for a scene dump; false outside a run.</summary>
    public static bool WriteRunState(Utf8JsonWriter w, EngineRuntime runtime)
    {
        var gm = Instance;
        if (gm == null || gm.IsDestroyed || gm.SceneObject.Runtime != runtime || runtime.Scenes.ActiveSceneName != Scenes.GameScene.Name) return false;
        w.WriteStartObject();
        w.WriteNumber("songId", gm.currentLevelId);
        w.WriteBoolean("paused", gm.gamePaused);
        w.WriteBoolean("gameEnd", gm.gameEnd);
        w.WriteNumber("revivesLeft", gm.reviveCount);
        w.WriteNumber("score", gm.score);
        w.WriteNumber("combo", gm.combo);
        w.WriteNumber("progress", Math.Round(gm.ProgressValue, 6));
        if (gm.SongPosition is { } song) w.WriteNumber("songTime", Math.Round(song, 6));
        else w.WriteNull("songTime");
        w.WriteNumber("levelTime", Math.Round(gm.LevelTime, 6));
        w.WriteBoolean("practice", gm.InPractice);
        w.WriteNumber("rate", Math.Round(gm.Practice is { Practising: true } p ? p.PlayingRate : 1, 4));
        w.WriteNumber("line", gm.ReachedLine);
        w.WriteNumber("elevation", Math.Round(gm.ReachedElevation, 4));
        w.WriteNumber("colorScheme", gm.ColourScheme);
        w.WriteEndObject();
        return true;
    }
}
