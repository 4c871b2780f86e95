/*
 * Builds a song's note list bar by bar from a random generator seeded by the song. Generate works
 * out how many bars fit, picks a pattern for each through Choose, and lets Step move the lane and
 * Tile vary the velocity. The lane carries over from bar to bar, so consecutive patterns join up.
 * Markers and sounds are appended after the bar's tiles, and the whole list is sorted at the end.
 * Velocity and lane encode what a note means, so the literal values matter as much as the timing.
 */
using Pelorin.Content;

namespace Pelorin.ContentTool;

/// <summary>Writes a playable chart for a packaged song: a lead-in (nothing to land for two seconds, then a bar
/// of quarter tiles in the middle lane), then bars of quarter and eighth tiles, swipes, decoys beside tiles, balls on strong tiles and decoys, runs of evenly spaced single tiles (which the game turns
/// into super-sonic stretches), hills between elevation markers, colour changes at each section and, for
/// songs with a pack, custom hit sounds.</summary>
public static class ChartGenerator
{
    /// <summary>
    /// The patterns below step by a literal 96 ticks per beat, so they fill a bar exactly only
    /// while TicksPerBeat is 96.
    /// </summary>
    private const int Bar = Chart.TicksPerBeat * 4;

    private enum Pattern
    {
        LeadIn,
        Quarters,
        Eighths,
        Decoys,
        Swipes,
        Run,
        Hill,
    }

    public static List<CatalogueRecords.NoteData> Generate(SongSpec song)
    {
        // The same song spec repeats the same chart because all draws come from this one generator
        // in a fixed order. Adding, removing or moving a draw changes the notes that follow it.
        var rng = new Random(song.Seed);
        var notes = new List<CatalogueRecords.NoteData>();
        int leadIn = Chart.LeadInBeats(song.Bpm);
        // Drops the lead-in and two closing beats, then rounds down to whole bars. For 60 s at 120
        // BPM with, say, 4 lead-in beats: (120 - 4 - 2) / 4 = 28.5, giving 28 bars. A song too
        // short for one bar yields no notes.
        int bars = (int)((song.Seconds * song.Bpm / 60.0 - leadIn - 2) / 4.0);
        int lane = 1;
        int start = Chart.TicksPerBeat * leadIn;

        for (int bar = 0; bar < bars; bar++)
        {
            int t0 = start + bar * Bar;
            int section = bar / 8;
            // The first and last bars are fixed and draw nothing to choose their pattern; if there
            // is only one bar, the lead-in wins.
            var pattern = bar == 0 ? Pattern.LeadIn : bar == bars - 1 ? Pattern.Quarters : Choose(song, bar, section, rng);
            var first = notes.Count;
            switch (pattern)
            {
                case Pattern.LeadIn:
                    lane = 1;
                    for (int b = 0; b < 4; b++) notes.Add(Chart.Lane(t0 + b * 96, lane, b == 0 ? 0.95f : 0.8f, 48, song.Bpm));
                    break;
                case Pattern.Quarters:
                    for (int b = 0; b < 4; b++)
                    {
                        lane = Step(lane, rng, 1);
                        notes.Add(Chart.Lane(t0 + b * 96, lane, b == 0 ? 0.95f : Tile(rng), 48, song.Bpm));
                    }
                    break;
                case Pattern.Eighths:
                    for (int e = 0; e < 8; e++)
                    {
                        lane = Step(lane, rng, 1);
                        // Eighths 0 and 4 are strong. Eighths 3 and 7 become 0.58 one time in
                        // three, and the rest take a random tile velocity.
                        float v = e % 4 == 0 ? 0.95f : e % 4 == 3 && rng.Next(3) == 0 ? 0.58f : Tile(rng);
                        notes.Add(Chart.Lane(t0 + e * 48, lane, v, 24, song.Bpm));
                    }
                    break;
                case Pattern.Decoys:
                    for (int b = 0; b < 4; b++)
                    {
                        lane = Step(lane, rng, 1);
                        notes.Add(Chart.Lane(t0 + b * 96, lane, Tile(rng), 48, song.Bpm));
                        // Adding 1 or 2 modulo 3 can never give the tile's own lane: from lane 2
                        // it gives 0 or 1.
                        int other = (lane + 1 + rng.Next(2)) % 3;
                        // Decoys of 0.3 carry a ball; those of 0.05 do not.
                        notes.Add(Chart.Lane(t0 + b * 96, other, rng.Next(2) == 0 ? 0.3f : 0.05f, 48, song.Bpm));
                    }
                    break;
                case Pattern.Swipes:
                    for (int b = 0; b < 4; b++)
                    {
                        lane = Step(lane, rng, 1);
                        notes.Add(Chart.Lane(t0 + b * 96, lane, b % 2 == 0 ? 0.55f : 0.62f, 48, song.Bpm));
                    }
                    break;
                case Pattern.Run:
                {
                    // Single tiles spaced at their own duration; the gap after the run breaks the rhythm.
                    int gap = song.Complexity >= 3 ? 24 : 48;
                    // A gap of 24 gives 13 tiles and a gap of 48 gives 7. Both end at tick 288,
                    // leaving 96 ticks to the next bar, which is longer than either gap.
                    for (int t = 0; t <= 288; t += gap)
                    {
                        lane = Step(lane, rng, 1);
                        notes.Add(Chart.Lane(t0 + t, lane, t == 0 ? 0.95f : 0.8f, gap, song.Bpm));
                    }
                    break;
                }
                case Pattern.Hill:
                    for (int e = 0; e < 8; e++)
                    {
                        lane = Step(lane, rng, 1);
                        int t = t0 + e * 48;
                        notes.Add(Chart.Lane(t, lane, e == 4 ? 0.95f : Tile(rng), 24, song.Bpm));
                        // Hill markers sit on the first and last eighth and bracket the bar. The
                        // turn marker falls on eighth 3, and odd sections get a second one on
                        // eighth 5.
                        if (e == 0 || e == 7) notes.Add(Chart.Marker(t, Chart.HillVelocity, song.Bpm));
                        if (e == 3 || (e == 5 && section % 2 == 1)) notes.Add(Chart.Marker(t, Chart.TurnVelocity, song.Bpm));
                    }
                    break;
            }
            if (bar % 8 == 0 && notes.Count > first) notes.Add(Chart.Marker(t0, Chart.ColourVelocity, song.Bpm));
            // Odd bars cycle through sounds 1 to 5: bars 1, 3, 5, 7 and 9 give 1 to 5, and bar 11
            // starts again at 1.
            if (song.Pack && bar % 2 == 1 && notes.Count > first) notes.Add(Chart.Sound(t0, bar / 2 % 5 + 1, song.Bpm));
        }
        // Sorting is needed because colour markers and sounds belong to the bar's first tick but
        // were added after its later tiles.
        return Chart.Sorted(notes);
    }

    /// <summary>
    /// The first eight bars stay easy and use no random draw, with decoys on every fourth bar.
    /// Later sections always place a hill at bar 3 and a run at bar 7, counted from 0, and roll for
    /// the others.
    /// </summary>
    private static Pattern Choose(SongSpec song, int bar, int section, Random rng)
    {
        if (section == 0) return bar % 4 == 3 ? Pattern.Decoys : Pattern.Quarters;
        int inSection = bar % 8;
        if (inSection == 7) return Pattern.Run;
        if (inSection == 3) return Pattern.Hill;
        int c = song.Complexity;
        int roll = rng.Next(10);
        // The roll is 0 to 9, so each step of a threshold is worth 10%. At complexity 0 or less,
        // half the bars are quarters and a tenth eighths; at 3 or more, quarters fall to a tenth,
        // eighths rise to 40% and runs take 20%.
        if (c <= 0) return roll < 5 ? Pattern.Quarters : roll < 7 ? Pattern.Decoys : roll < 9 ? Pattern.Swipes : Pattern.Eighths;
        if (c <= 2) return roll < 2 ? Pattern.Quarters : roll < 4 ? Pattern.Decoys : roll < 6 ? Pattern.Swipes : Pattern.Eighths;
        return roll < 1 ? Pattern.Quarters : roll < 3 ? Pattern.Decoys : roll < 4 ? Pattern.Swipes : roll < 8 ? Pattern.Eighths : Pattern.Run;
    }

    /// <summary>
    /// Ranges from 0.68 to about 0.88, above the swipe velocities (0.55 and 0.62) and below the
    /// strong beat's 0.95.
    /// </summary>
    private static float Tile(Random rng) => 0.68f + (float)rng.NextDouble() * 0.2f;

    /// <summary>
    /// Moves to a different lane when maxStep is 1: a draw of 0 is replaced by -1 or 1, and a step
    /// off the edge is reversed, so lane 0 with -1 goes to 1. The clamp matters only for larger
    /// steps, such as 2 from lane 1, where both directions leave the track.
    /// </summary>
    private static int Step(int lane, Random rng, int maxStep)
    {
        int d = rng.Next(-maxStep, maxStep + 1);
        if (d == 0) d = rng.Next(2) == 0 ? -1 : 1;
        int next = lane + d;
        if (next < 0 || next > 2) next = lane - d;
        return Math.Clamp(next, 0, 2);
    }
}
