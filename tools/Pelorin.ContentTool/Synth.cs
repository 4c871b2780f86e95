/*
 * Synthesises sound sample by sample into float buffers: a song's backing and lead, the
 * calibration clicks and the hit sounds. The voices (Tone, Glide, Kick, Snare, Hat, Swell) add
 * into a buffer the caller owns, so they can overlap, and they stop at its end. Render lays down
 * the rhythm and chords first, then one voice per chart note, and scales the mix last. Noise comes
 * from a seeded Random passed from voice to voice, so the order of calls is part of the result.
 */
using Pelorin.Content;

namespace Pelorin.ContentTool;

/// <summary>Renders music that follows a chart: drums on the beat, bass and pads on a chord progression, a
/// plucked lead on every lane note (pitch by lane, brightness by kind), bells on custom-sound markers and a
/// swell at colour changes. Mono floats at <see cref="Rate"/> Hz.</summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>
    /// Semitones above the root for the seven scale steps; Degree extends them over further
    /// octaves.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    /// <summary>
    /// Scale steps counted from zero: in major these are the chords I, vi, IV and V.
    /// </summary>
    private static readonly int[] Progression = { 0, 5, 3, 4 };

    public static float[] Render(SongSpec song, IReadOnlyList<CatalogueRecords.NoteData> notes)
    {
        double tick = Chart.TickSeconds(song.Bpm);
        int lastTick = notes.Count > 0 ? notes[^1].ticks : 0;
        // Expects notes sorted by tick, as the last one sets the end. Two spare seconds let its
        // sound die away even when the song's own length is shorter.
        double length = Math.Max(song.Seconds, lastTick * tick + 2.0);
        var buf = new float[(int)(length * Rate)];
        // Snare, hat and swell draw from this one sequence, so adding or moving a noise voice
        // changes the noise of those after it.
        var rng = new Random(song.Seed * 7 + 1);
        var scale = song.Minor ? Minor : Major;
        double beat = 60.0 / song.Bpm;
        int beats = (int)(length / beat);
        int leadIn = Chart.LeadInBeats(song.Bpm);

        for (int b = 2; b < beats - 1; b++)
        {
            double t = b * beat;
            Kick(buf, t, 0.55f);
            if (b % 2 == 1) Snare(buf, t, 0.22f, rng);
            if (song.Complexity >= 1) Hat(buf, t + beat / 2, 0.07f, rng);
            // Bars count from the end of the lead-in, and earlier beats use bar 0. Each chord
            // lasts two bars: with a lead-in of 4, beat 13 is in bar 2 and takes Progression[1].
            int barIdx = Math.Max(0, b - leadIn) / 4;
            int degree = Progression[barIdx / 2 % Progression.Length];
            int root = song.RootMidi - 12 + Degree(scale, degree);
            Tone(buf, t, beat * 0.45, Hz(root), 0.16f, Wave.Saw, 0.08);
            Tone(buf, t + beat / 2, beat * 0.4, Hz(root), 0.1f, Wave.Saw, 0.06);
            // Once a bar, three alternate scale steps form a triad held for four beats.
            if ((b - leadIn) % 4 == 0)
                foreach (int k in new[] { 0, 2, 4 })
                    Tone(buf, t, beat * 4, Hz(song.RootMidi + Degree(scale, degree + k)), 0.035f, Wave.Sine, 1.2);
        }

        foreach (var n in notes)
        {
            double t = n.ticks * tick;
            // A bar is 384 ticks here and four beats in the loop above; the two must agree, or the
            // lead would play over the wrong chord.
            int barIdx = Math.Max(0, (n.ticks - leadIn * Chart.TicksPerBeat) / 384);
            int degree = Progression[barIdx / 2 % Progression.Length];
            if (n.midi <= 2)
            {
                // Lanes 0, 1 and 2 take the chord's root, third and fifth. With root 57 in major
                // on step 5, lane 2 gives Degree 9 = 4 + 12, so pitch 57 + 12 + 16 = 85.
                int pitch = song.RootMidi + 12 + Degree(scale, degree + n.midi * 2);
                // The floor keeps notes with zero duration audible.
                double dur = Math.Max(0.08, n.durationTicks * tick);
                // Velocity selects the voice: from 0.65 a pluck, with an octave added above 0.9;
                // from 0.5 a glide up a fifth; below that a quiet low sine.
                if (n.velocity >= 0.65f)
                {
                    Tone(buf, t, dur + 0.2, Hz(pitch), 0.24f, Wave.Pluck, 0.22);
                    if (n.velocity > 0.9f) Tone(buf, t, 0.3, Hz(pitch + 12), 0.1f, Wave.Sine, 0.15);
                }
                else if (n.velocity >= 0.5f)
                {
                    Glide(buf, t, 0.25, Hz(pitch), Hz(pitch + 7), 0.18f);
                }
                else
                {
                    Tone(buf, t, 0.12, Hz(pitch - 12), 0.07f, Wave.Sine, 0.05);
                }
            }
            else if (n.midi == Chart.ColourMarker && n.ToVelocity() < 5)
            {
                Swell(buf, t, 0.8, 0.08f, rng);
            }
            else if (n.midi >= Chart.SoundMarker)
            {
                Tone(buf, t, 0.5, Hz(song.RootMidi + 24), 0.08f, Wave.Bell, 0.3);
            }
        }
        // Must come last: overlapping voices can sum past 1, and one common factor keeps their
        // balance.
        Normalize(buf, 0.9f);
        return buf;
    }

    /// <summary>The calibration click track: a short click on every beat, the first of each four higher.</summary>
    public static float[] ClickTrack()
    {
        var buf = new float[(int)(Pelorin.Content.CalibrationTrack.Length * Rate)];
        for (int n = 0; n < Pelorin.Content.CalibrationTrack.Beats; n++)
        {
            double t = Pelorin.Content.CalibrationTrack.BeatTime(n);
            // The click's onset is its first sample: no attack ramp to blur where the beat is.
            int s0 = (int)Math.Round(t * Rate);
            double hz = n % 4 == 0 ? 1760 : 1320;
            int len = (int)(0.06 * Rate);
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                double u = (double)i / Rate;
                // After 0.06 s the decay is down to e^-5, under 1%, so cutting the click there
                // leaves no audible step.
                buf[s0 + i] += (float)(Math.Sin(2 * Math.PI * hz * u) * Math.Exp(-u / 0.012) * 0.8);
            }
        }
        return buf;
    }

    /// <summary>The five hit sounds of a pack, "1" to "5".</summary>
    public static float[][] HitSounds(int seed)
    {
        // Only the snare draws from it, so packs with different seeds differ in their first sound
        // alone.
        var rng = new Random(seed);
        var sounds = new float[5][];
        for (int i = 0; i < 5; i++) sounds[i] = new float[(int)(0.4 * Rate)];
        Snare(sounds[0], 0, 0.8f, rng);
        Tone(sounds[1], 0, 0.4, 880, 0.6f, Wave.Bell, 0.25);
        Tone(sounds[2], 0, 0.15, 1250, 0.7f, Wave.Sine, 0.04);
        Glide(sounds[3], 0, 0.3, 1600, 200, 0.6f);
        Kick(sounds[4], 0, 0.9f);
        foreach (var s in sounds) Normalize(s, 0.9f);
        return sounds;
    }

    private enum Wave
    {
        Sine,
        Saw,
        Pluck,
        Bell,
    }

    /// <summary>
    /// Seven steps make an octave: step 9 is scale[2] + 12. The step must not be negative, as the
    /// remainder would index before the array.
    /// </summary>
    private static int Degree(int[] scale, int degree) => scale[degree % 7] + 12 * (degree / 7);

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz; twelve notes down, 57 gives 220.
    /// </summary>
    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static void Tone(float[] buf, double start, double dur, double hz, float amp, Wave wave, double decay)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            // A 4 ms attack and a linear fade over the last 200 samples avoid clicks at both ends;
            // the decay constant shapes what lies between. Tones shorter than 200 samples fade
            // from the start.
            double env = Math.Min(1.0, t / 0.004) * Math.Exp(-t / decay) * (i > n - 200 ? (n - i) / 200.0 : 1.0);
            double ph = hz * t;
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * ph),
                Wave.Saw => 0.6 * (2 * (ph - Math.Floor(ph + 0.5))) + 0.4 * Math.Sin(2 * Math.PI * ph),
                Wave.Pluck => Math.Sin(2 * Math.PI * ph) + 0.35 * Math.Sin(4 * Math.PI * ph) * Math.Exp(-t / 0.05) + 0.15 * Math.Sin(6 * Math.PI * ph),
                _ => Math.Sin(2 * Math.PI * ph) + 0.5 * Math.Sin(2 * Math.PI * ph * 2.76) + 0.25 * Math.Sin(2 * Math.PI * ph * 5.4),
            };
            buf[s0 + i] += (float)(v * env * amp);
        }
    }

    private static void Glide(float[] buf, double start, double dur, double from, double to, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double ph = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double k = (double)i / n;
            // Phase is summed step by step because the frequency changes; multiplying the current
            // frequency by time would bend the pitch too far.
            ph += (from + (to - from) * k) / Rate;
            double env = Math.Min(1.0, i / 80.0) * (1 - k);
            buf[s0 + i] += (float)(Math.Sin(2 * Math.PI * ph) * env * amp);
        }
    }

    private static void Kick(float[] buf, double start, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(0.18 * Rate);
        double ph = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            // The pitch drops from 155 Hz towards 45 Hz, which gives the thump.
            ph += (45 + 110 * Math.Exp(-t / 0.03)) / Rate;
            buf[s0 + i] += (float)(Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.06) * amp);
        }
    }

    private static void Snare(float[] buf, double start, float amp, Random rng)
    {
        int s0 = (int)(start * Rate), n = (int)(0.16 * Rate);
        double lp = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            double noise = rng.NextDouble() * 2 - 1;
            // Averaging each sample with the previous output softens the noise.
            lp += (noise - lp) * 0.5;
            double body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.03);
            buf[s0 + i] += (float)((lp * 0.8 + body * 0.5) * Math.Exp(-t / 0.05) * amp);
        }
    }

    private static void Hat(float[] buf, double start, float amp, Random rng)
    {
        int s0 = (int)(start * Rate), n = (int)(0.04 * Rate);
        double prev = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double noise = rng.NextDouble() * 2 - 1;
            // The difference of neighbouring samples removes the low end, leaving a thin hiss.
            double hp = noise - prev;
            prev = noise;
            buf[s0 + i] += (float)(hp * Math.Exp(-(double)i / Rate / 0.012) * amp);
        }
    }

    private static void Swell(float[] buf, double start, double dur, float amp, Random rng)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double lp = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            lp += (rng.NextDouble() * 2 - 1 - lp) * 0.3;
            double k = (double)i / n;
            // The half sine starts at zero, peaks midway and returns towards zero, so no separate
            // fade is needed.
            buf[s0 + i] += (float)(lp * Math.Sin(Math.PI * k) * amp);
        }
    }

    private static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        // A silent buffer stays as it is, which avoids dividing by zero. Otherwise quiet buffers
        // are raised as well as loud ones lowered: a maximum of 1.8 with peak 0.9 halves every
        // sample.
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}
