using System.Text.Json;
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Xunit.Abstractions;

namespace Pelorin.Tests.Gameplay.Practice;

/// <summary>A practice that starts mid-song stands where a full run stands when it reaches that line: the same
/// lines passed and ahead, the same height, colours and blend, floor, and sliding tiles, and the same run state
/// in the scene dump.</summary>
public class PracticeStartTests
{
    private readonly ITestOutputHelper _out;

    public PracticeStartTests(ITestOutputHelper output) => _out = output;

    /// <summary>What a run shows at a point of the song, apart from what the player did before it (score,
    /// combo, the balls caught).</summary>
    private sealed record LevelState(int Reached, int Current, int Next, double LevelTime, float Elevation, float AvatarY,
        int Scheme, string Filter1, string Filter2, string Pass1, string Pass2, string Balls, string Character, float Blend,
        float RootZ, float FloorZ, List<string> Ahead);

    private static LevelState Capture(GameManager gm)
    {
        var r = gm.Renderer!;
        var lines = r.GetLines();
        var colours = gm.GetComponent<ColorChanger>()!;
        var floor = gm.SceneObject.Runtime.Find("FloorLines")!;
        int reached = gm.ReachedLine;
        var g = gm.SceneObject.Runtime.ShaderGlobals;
        // Every placed object of the lines ahead: its kind, where it is (a sliding tile has slid) and whether it shows.
        var ahead = new List<string>();
        for (int i = reached + 1; i < lines.Count && lines[i].GetPosition() - gm.player.Position.Z < 100f; i++)
            for (int k = 0; k < lines[i].GetTargetsCount(); k++)
            {
                var t = lines[i].GetTarget(k);
                var obj = t.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) as SceneObject;
                var ball = t.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO) as SceneObject;
                var swipe = obj?.GetComponent<SwipeManager>();
                if (lines[i].ContainProperty(Properties.PROPERTY_SUPER_SONIC_B))
                {
                    // A super-sonic line shows no tile: its object went back to the pool when placed.
                    ahead.Add($"{i}.{k} super-sonic ball {ball?.ActiveSelf}");
                    continue;
                }
                ahead.Add($"{i}.{k} {obj?.Name} active {obj?.ActiveSelf} x {obj?.Transform.Position.X:0.00} y {obj?.Transform.Position.Y:0.00} " +
                          $"slide {(swipe is { Enabled: true } ? swipe.direction : 0)} ball {ball?.ActiveSelf}");
            }
        return new LevelState(reached, lines.IndexOf(r.GetCurrentLine()!), lines.IndexOf(r.GetNextLine()!), gm.LevelTime, gm.ReachedElevation,
            gm.player.Position.Y, colours.i, colours.filter1!.Name, colours.filter2!.Name,
            g.GetTexture(ColorChanger.PASS_TEXT1)!.Name, g.GetTexture(ColorChanger.PASS_TEXT2)!.Name,
            $"{g.GetColor(ColorChanger.BALL_FILTER1)} {g.GetColor(ColorChanger.BALL_FILTER2)}",
            colours.characterColor.ToString(), g.GetFloat(ColorChanger.COLOR_BLEND),
            gm.poolObject.Transform.Position.Z, floor.Transform.Position.Z, ahead);
    }

    private static JsonElement RunDump(EngineRuntime rt)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) GameManager.WriteRunState(w, rt);
        return JsonDocument.Parse(buffer.WrittenMemory).RootElement.Clone();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Starting_at_half_of_a_packaged_song_stands_as_a_full_run_reaching_it(int songId) =>
        StandsAsAFullRun(songId, map => map.Standable(map.AtOrBefore(map.Length / 2)));

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void Starting_just_after_a_colour_change_blends_as_a_full_run_does(int songId)
    {
        float blend = StandsAsAFullRun(songId, map =>
        {
            // The first line past 10 s that comes within half a second after a colour change.
            for (int i = 1; i < map.Count - 1; i++)
            {
                var (changes, since) = map.ColoursAt(i);
                if (map.TimeOf(i) > 10 && changes > 0 && since > 0.2 && since < 0.6 && map.Standable(i) == i) return i;
            }
            return -1;
        });
        Assert.InRange(blend, 0.2f, 0.7f);
    }

    /// <summary>The full run by the bot up to the line <paramref name="pick"/> chooses, against a practice that
    /// starts there; the practice's blend.</summary>
    private float StandsAsAFullRun(int songId, Func<PracticeMap, int> pick)
    {
        // The full run: the bot plays from the start until the line is reached.
        LevelState full;
        JsonElement fullDump;
        int line;
        double at;
        using (var run = new PracticeWorld(songId))
        {
            var map = PracticeMap.Of(run.Game.Renderer!, run.Game.gameSpeed);
            line = pick(map);
            Assert.True(line >= 0, "the song has such a line");
            at = map.TimeOf(line);
            Assert.True(run.RunUntil(() => run.Game.ReachedLine >= line || run.Game.gameEnd), "the run reached the line");
            Assert.False(run.Game.gameEnd, "the bot lost before the line");
            Assert.Equal(line, run.Game.ReachedLine);
            // The frame that reached it; the level stands at most one frame's move past the line.
            Assert.InRange(run.Game.LevelTime - at, 0, 1.0 / 60 + 1e-6);
            full = Capture(run.Game);
            fullDump = RunDump(run.Runtime);
        }

        using var practice = new PracticeWorld(songId, (at, 1.0), bot: false);
        Assert.True(practice.Game.InPractice);
        Assert.Equal(line, practice.Practice.StartLine);
        var start = Capture(practice.Game);
        var startDump = RunDump(practice.Runtime);
        _out.WriteLine($"song {songId}: line {line} at {at:0.000} s\nfull:     {full with { Ahead = new() }}\npractice: {start with { Ahead = new() }}");

        Assert.Equal((full.Reached, full.Current, full.Next), (start.Reached, start.Current, start.Next));
        Assert.Equal(at, start.LevelTime, 6);
        Assert.Equal(full.Elevation, start.Elevation);
        // The avatar's height follows the jump arc, which has moved on by the full run's last frame.
        Assert.InRange(start.AvatarY - full.AvatarY, -0.25f, 0.25f);
        Assert.Equal((full.Scheme, full.Filter1, full.Filter2, full.Pass1, full.Pass2, full.Balls, full.Character),
            (start.Scheme, start.Filter1, start.Filter2, start.Pass1, start.Pass2, start.Balls, start.Character));
        // A blend under way is one frame on in the full run (its first step comes with the change).
        Assert.InRange(full.Blend - start.Blend, -0.001f, 2f / 60f + 0.001f);
        Assert.InRange(start.RootZ - full.RootZ, 0f, 0.6f);
        Assert.InRange(Math.Abs(start.FloorZ - full.FloorZ) % 8f, 0f, 0.6f);
        Assert.Equal(full.Ahead.Count, start.Ahead.Count);
        for (int i = 0; i < full.Ahead.Count; i++) Assert.True(SameWithin(full.Ahead[i], start.Ahead[i]), $"{full.Ahead[i]}\n{start.Ahead[i]}");

        foreach (var key in new[] { "songId", "line", "elevation", "colorScheme", "gameEnd", "paused" })
            Assert.Equal(fullDump.GetProperty(key).ToString(), startDump.GetProperty(key).ToString());
        Assert.InRange(startDump.GetProperty("progress").GetDouble() - fullDump.GetProperty("progress").GetDouble(), -0.01, 0);
        Assert.True(startDump.GetProperty("practice").GetBoolean());
        Assert.False(fullDump.GetProperty("practice").GetBoolean());
        return start.Blend;
    }

    /// <summary>Two descriptions of a placed object agree, their positions within a frame's slide.</summary>
    private static bool SameWithin(string a, string b)
    {
        var pa = a.Split(' ');
        var pb = b.Split(' ');
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
        {
            if (pa[i] == pb[i]) continue;
            if (!float.TryParse(pa[i], System.Globalization.CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(pb[i], System.Globalization.CultureInfo.InvariantCulture, out var y) || Math.Abs(x - y) > 0.15f) return false;
        }
        return true;
    }
}
