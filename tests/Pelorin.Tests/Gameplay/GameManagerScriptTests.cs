using System.Globalization;
using Pelorin.Catalogue;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>Runs read like a script: a tiny level, a timed list of pointer actions, run until a time, then the
/// score, the combo, the line the avatar is on and how the run stands.</summary>
public class GameManagerScriptTests
{
    private const float Ball = 0.95f;

    /// <summary>Lines half a second apart at 120 beats per minute (12 units), the first reaching the avatar about
    /// two seconds after the run starts; a last line without a ball in <paramref name="endLane"/>.</summary>
    private static IEnumerable<JsonHandler.NoteData> Level(int endLane, params int[] lanes) =>
        lanes.Select((lane, i) => Note(400 + 96 * i, lane, Ball)).Append(Note(400 + 96 * lanes.Length, endLane));

    public static TheoryData<string, int, string, float, int, int, int, string> Cases => new()
    {
        // name, level, actions ("time action [world dx]"), until (s), score, combo, line, state
        { "no touch: the run waits", 0, "", 6f, 0, 0, -1, "tutorial" },
        { "hold in the middle lane: every ball", 0, "0.1 press", 6f, 40, 4, 4, "won" },
        { "steer right before the first line", 1, "0.1 press; 1.5 drag 2.5", 6f, 40, 4, 4, "won" },
        { "let go and stay in the middle", 1, "0.1 press; 0.3 release", 6f, 0, 0, 0, "lost" },
        { "zigzag from line to line", 2, "0.1 press; 1.5 drag -2.5; 3.35 drag 5; 3.85 drag -5; 4.35 drag 5; 4.85 drag -2.5", 6f, 40, 4, 4, "won" },
        { "lift and press again to keep steering", 1, "0.1 press; 1.4 drag 1.2; 1.5 release; 1.6 press; 1.7 drag 1.3", 6f, 40, 4, 4, "won" },
        { "half way: two balls so far", 0, "0.1 press", 3.9f, 20, 2, 1, "running" },
    };

    private static readonly IEnumerable<JsonHandler.NoteData>[] Levels =
    {
        Level(1, 1, 1, 1, 1),
        Level(2, 2, 2, 2, 2),
        Level(1, 0, 2, 0, 2),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scripted_run(string name, int level, string actions, float until, int score, int combo, int line, string state)
    {
        using var f = new GameFixture(new[] { Song(1, Levels[level]) });
        var script = actions.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => a.Split(' '))
            .Select(p => (time: float.Parse(p[0], CultureInfo.InvariantCulture), what: p[1], dx: p.Length > 2 ? float.Parse(p[2], CultureInfo.InvariantCulture) : 0f))
            .ToList();
        var gm = f.Game;
        int next = 0;
        while (f.Runtime.Clock.TimeSinceSceneLoad < until)
        {
            while (next < script.Count && script[next].time <= f.Runtime.Clock.TimeSinceSceneLoad)
            {
                var (_, what, dx) = script[next++];
                switch (what)
                {
                    case "press": f.Press(f.Width / 2, f.Height * 0.25f); break;
                    case "release": f.Release(); break;
                    case "drag": f.MoveTo(f.Pointer.X + dx * f.PixelsPerWorldUnit(), f.Pointer.Y); break;
                }
            }
            f.Step();
        }

        var r = gm.Renderer!;
        var on = r.GetCurrentLine() ?? r.GetPreviousLine();
        string now = gm.tutorialMode ? "tutorial" : !gm.gameEnd ? "running" : gm.RunFailed ? "lost" : "won";
        Assert.True((score, combo, line, state) == (gm.score, gm.combo, on == null ? -1 : r.GetLines().IndexOf(on), now),
            $"{name}: score {gm.score}, combo {gm.combo}, line {(on == null ? -1 : r.GetLines().IndexOf(on))}, {now}, x {gm.player.Position.X:0.00}");
    }
}
