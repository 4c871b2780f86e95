using System.Diagnostics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Utils;

namespace Pelorin;

/// <summary>Plays a replay file again headless, in a runtime of its own (sharing nothing with other runtimes in
/// the process, so several can run at once on threads of their own), with the game's own scenes, level, input
/// and scoring, and reports what the run came to. The leaderboard server checks submitted runs with it.
/// The data directory is the caller's: it holds the catalogue (<c>presets_v2.json</c>) and the songs' audio
/// (<c>GameData/SoundCache</c>) the run is to use; the run adds its own files there.</summary>
public static class ReplayRerun
{
    public const string TAG = nameof(ReplayRerun);

    /// <summary>What a re-run came to. <see cref="Ended"/> is false when the run did not reach its end; then
    /// <see cref="Problem"/> says why.</summary>
    public sealed record Outcome(bool Ended, int SongId, int Score, float Progress, int Combo, int Frames, double RunSeconds,
        double ChartSeconds, string? Problem)
    {
        public static Outcome Refused(string problem) => new(false, -1, 0, 0, 0, 0, 0, 0, problem);
    }

    /// <summary>Plays <paramref name="replayPath"/> in <paramref name="dataDir"/> until the run ends, the replay
    /// is spent, <paramref name="timeLimit"/> of real time passes, or the run's clock goes past the song's chart
    /// by more than <paramref name="marginSeconds"/>.</summary>
    public static Outcome Run(string replayPath, string dataDir, string? assetsPath, TimeSpan timeLimit, double marginSeconds)
    {
        var options = new GameOptions { Headless = true, Replay = replayPath, DataDir = dataDir, LogLevel = LogLevel.ERROR };
        using var session = InputSession.Open(options, out var scriptError);
        if (session == null) return Outcome.Refused(scriptError ?? "the replay cannot be read");
        using var runtime = PelorinGame.CreateRuntime(options, assetsPath);
        if (!session.Prepare(runtime, options, out var replayError)) return Outcome.Refused(replayError ?? "the replay cannot be played");
        if (!PelorinGame.LoadFirstScene(runtime, options)) return Outcome.Refused("the game scene does not open");
        var host = PelorinGame.CreateHostOptions(options);
        session.Attach(runtime, host, options);

        var watch = Stopwatch.StartNew();
        GameManager? game = null;
        Outcome? ended = null;
        string? problem = null;
        int frames = 0;
        double chart = 0;
        // Frames are at least the recorder's shortest step apart, so a run within its bound has at most this many.
        long maxFrames = long.MaxValue;
        var inner = host.BeforeFrame;
        host.BeforeFrame = rt =>
        {
            frames++;
            if (game == null && GameManager.Instance is { IsDestroyed: false } gm && gm.SceneObject.Runtime == rt && gm.Song != null)
            {
                game = gm;
                chart = gm.Song.ChartSeconds;
                maxFrames = (long)((chart + marginSeconds) / InputRecorder.MinimumStep) + 600;
                gm.RunEnded += _ =>
                {
                    ended = new Outcome(true, gm.currentLevelId, gm.score, gm.ProgressValue, gm.maxCombo, frames,
                        rt.Clock.UnscaledTime, chart, null);
                    rt.App.Quit();
                };
            }
            if (watch.Elapsed > timeLimit)
                Stop(rt, $"the replay did not end within the time limit of {timeLimit.TotalSeconds:0} s");
            else if (game != null && (rt.Clock.UnscaledTime > chart + marginSeconds || frames > maxFrames))
                Stop(rt, $"the run does not end within the song's length ({chart:0.0} s) and {marginSeconds:0} s more");
            else if (game == null && frames > 600)
                Stop(rt, "the song's run never began");
            if (!rt.App.QuitRequested) inner?.Invoke(rt);
        };

        void Stop(EngineRuntime rt, string why)
        {
            problem ??= why;
            rt.App.Quit();
        }

        new HeadlessHost(runtime).Run(host);
        if (ended != null) return ended;
        return new Outcome(false, game?.currentLevelId ?? -1, game?.score ?? 0, game?.ProgressValue ?? 0, game?.maxCombo ?? 0, frames,
            runtime.Clock.UnscaledTime, chart, problem ?? "the replay ends before the run does");
    }
}
