/*
 * Checks the practice mode's lookups and limits, mostly on one ten-line song whose values are
 * simple enough to work out by hand. PracticeMap answers questions about lines by time or index,
 * and PracticeSession.Clamp turns a requested rate into a playable one with a reason for any
 * change. The last test needs an engine, since a session belongs to a runtime and reacts to scene
 * loads.
 */
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay.Practice;

/// <summary>The practice's plain data: lines found by time, moved out of super-sonic stretches and off the
/// song's end, the colour changes and sliding tiles before a line; rates and starts clamped with their reasons.</summary>
public class PracticeMapTests
{
    // Lines at 0, 1, ..., 9 s; 4 to 6 super-sonic (the stretch taking off from 3); colour lines 2 and 7;
    // sliding tiles: one on line 1, one on line 5.
    private static PracticeMap Map() => new(
        times: Enumerable.Range(0, 10).Select(i => (double)i).ToArray(),
        entered: Enumerable.Range(0, 10).Select(i => i - 0.08).ToArray(),
        superSonic: Enumerable.Range(0, 10).Select(i => i is >= 4 and <= 6).ToArray(),
        colour: Enumerable.Range(0, 10).Select(i => i is 2 or 7).ToArray(),
        swipes: Enumerable.Range(0, 10).Select(i => i == 1 ? 1 : i == 5 ? 1 : 0).ToArray());

    [Theory]
    [InlineData(-1.0, -1, 0)]
    [InlineData(0.0, 0, 0)]
    [InlineData(2.4, 2, 2)]
    [InlineData(2.6, 2, 3)]
    [InlineData(2.0000000001, 2, 2)]
    [InlineData(9.0, 9, 9)]
    [InlineData(99.0, 9, 9)]
    public void Lines_are_found_at_or_before_a_time_and_nearest_to_it(double seconds, int atOrBefore, int nearest)
    {
        var map = Map();
        Assert.Equal(atOrBefore, map.AtOrBefore(seconds));
        Assert.Equal(nearest, map.Nearest(seconds));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 7)]
    [InlineData(9, 8)]
    [InlineData(42, 8)]
    [InlineData(-3, 0)]
    public void A_line_to_stand_on_is_out_of_super_sonic_stretches_and_before_the_end(int line, int standable) =>
        Assert.Equal(standable, Map().Standable(line));

    [Fact]
    public void Colour_changes_and_sliding_tiles_before_a_line_are_counted()
    {
        var map = Map();
        // With no colour change yet the count is 0 and the time since is infinite, so it never
        // looks recent.
        Assert.Equal((0, double.PositiveInfinity), map.ColoursAt(1));
        var (changes, since) = map.ColoursAt(2);
        Assert.Equal(1, changes);
        Assert.Equal(0.08, since, 9);
        (changes, since) = map.ColoursAt(8);
        Assert.Equal(2, changes);
        Assert.Equal(1.08, since, 9);
        Assert.Equal(new[] { 1, 1, -1, -1, -1, -1, 1, 1 }, Enumerable.Range(0, 8).Select(map.SwipeDirectionAt));
        Assert.Equal(9, map.Length);
        Assert.Equal(4f / 9f, map.ShareOf(4), 6);
        // Indexes outside the song are answered with false instead of throwing.
        Assert.True(map.IsSuperSonic(5) && !map.IsSuperSonic(3) && !map.IsSuperSonic(-1) && !map.IsSuperSonic(10));
    }

    [Fact]
    public void An_empty_song_has_no_line_to_find()
    {
        var map = new PracticeMap(Array.Empty<double>(), Array.Empty<double>(), Array.Empty<bool>(), Array.Empty<bool>(), Array.Empty<int>());
        Assert.Equal(-1, map.AtOrBefore(3));
        Assert.Equal(-1, map.Nearest(3));
        Assert.Equal(-1, map.Standable(0));
        Assert.Equal(0, map.Length);
    }

    /// <summary>
    /// Rates are held between 0.5 and 1.5 and rounded to a step, so 0.76 becomes 0.75. NaN and
    /// infinity fall back to normal speed, not to a limit. A reason is given exactly when the rate
    /// was changed.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, false)]
    [InlineData(0.5, 0.5, false)]
    [InlineData(1.5, 1.5, false)]
    [InlineData(0.75, 0.75, false)]
    [InlineData(0.76, 0.75, true)]
    [InlineData(0.499, 0.5, true)]
    [InlineData(1.501, 1.5, true)]
    [InlineData(7.0, 1.5, true)]
    [InlineData(double.NaN, 1.0, true)]
    [InlineData(double.PositiveInfinity, 1.0, true)]
    public void Rates_are_clamped_and_stepped_with_the_reason(double asked, double played, bool told)
    {
        var (rate, reason) = PracticeSession.Clamp(asked);
        Assert.Equal(played, rate, 9);
        Assert.Equal(told, reason != null);
    }

    [Fact]
    public void A_session_keeps_its_notices_until_taken_and_the_menu_ends_it()
    {
        using var w = new HeadlessWorld();
        // The scenes must be registered before they can be loaded by name below.
        Pelorin.Scenes.GameScenes.RegisterAll(w.Runtime);
        var session = PracticeSession.For(w.Runtime);
        // Both values are out of range: the start of -4 becomes 0 and the rate of 2 becomes 1.5,
        // which leaves two notices, the start's first.
        session.Begin(3, -4, 2, "test");
        Assert.True(session.AppliesTo(3));
        Assert.False(session.AppliesTo(2));
        Assert.Equal((0.0, 1.5), (session.From, session.Rate));
        Assert.True(session.HasNotices);
        var notices = session.TakeNotices();
        Assert.Equal(2, notices.Count);
        Assert.Contains("before the song", notices[0]);
        Assert.Contains("above the fastest", notices[1]);
        Assert.False(session.HasNotices);
        // This notice is deliberately not taken, so the last assert shows that ending the session
        // drops it.
        session.Notice("placed", toConsole: false);
        // Going to the settings keeps the session, so practice can continue afterwards; only the
        // main menu ends it.
        w.Runtime.Scenes.Load("Settings");
        Assert.True(session.Active);
        w.Runtime.Scenes.Load("MainScene");
        Assert.False(session.Active);
        Assert.False(session.HasNotices);
    }
}
