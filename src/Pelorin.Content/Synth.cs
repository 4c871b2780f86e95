/*
 * Builds mono sample buffers in code, with no recorded sounds. Render, RenderMidi, ClickTrack and
 * HitSounds each allocate a buffer and decide what sounds when; apart from ClickTrack, which
 * computes its clicks itself, they call the voice methods Tone, Glide, Kick, Snare, Hat and Swell.
 * A voice takes its start in seconds and adds its samples to what the buffer holds, stopping at
 * the buffer's end. Voices therefore overlap freely, and Normalize must come after the last of
 * them. Noise voices draw from one seeded Random per render, so changing the order of calls
 * changes the noise.
 */
namespace Pelorin.Content;

/// <summary>What the synthesiser needs of a song to play its chart: tempo, length, key and a seed.</summary>
public sealed record SynthSong(int Bpm, int Seconds, int Seed, bool Minor, int Complexity, int RootMidi);

/// <summary>Renders music that follows a chart: drums on the beat, bass and pads on a chord progression, a
/// plucked lead on every lane note (pitch by lane, brightness by kind), bells on custom-sound markers and a
/// swell at colour changes. Mono floats at <see cref="Rate"/> Hz.</summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>
    /// Semitones above the root for the seven steps of each scale.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    /// <summary>
    /// Zero-based scale steps on which the successive chords are built; each chord lasts two bars.
    /// </summary>
    private static readonly int[] Progression = { 0, 5, 3, 4 };

    public static float[] Render(SynthSong song, IReadOnlyList<CatalogueRecords.NoteData> notes)
    {
        double tick = Chart.TickSeconds(song.Bpm);
        // The last entry sets the length, so the notes must be in tick order. An empty list leaves
        // the song's own length, or 2 seconds if that is longer.
        int lastTick = notes.Count > 0 ? notes[^1].ticks : 0;
        double length = Math.Max(song.Seconds, lastTick * tick + 2.0);
        var buf = new float[(int)(length * Rate)];
        var rng = new Random(song.Seed * 7 + 1);
        var scale = song.Minor ? Minor : Major;
        double beat = 60.0 / song.Bpm;
        int beats = (int)(length / beat);
        int leadIn = Chart.LeadInBeats(song.Bpm);

        // The backing leaves out the first two beats and the last one.
        for (int b = 2; b < beats - 1; b++)
        {
            double t = b * beat;
            Kick(buf, t, 0.55f);
            if (b % 2 == 1) Snare(buf, t, 0.22f, rng);
            if (song.Complexity >= 1) Hat(buf, t + beat / 2, 0.07f, rng);
            // Four-beat bars counted from the end of the lead-in; beats before it count as bar 0.
            // Nine beats after the lead-in is bar 2, which picks the second chord.
            int barIdx = Math.Max(0, b - leadIn) / 4;
            int degree = Progression[barIdx / 2 % Progression.Length];
            // The bass plays the chord's root an octave below the song's root: with RootMidi 60, a
            // major scale and step 5, 48 + 9 = 57.
            int root = song.RootMidi - 12 + Degree(scale, degree);
            Tone(buf, t, beat * 0.45, Hz(root), 0.16f, Wave.Saw, 0.08);
            Tone(buf, t + beat / 2, beat * 0.4, Hz(root), 0.1f, Wave.Saw, 0.06);
            // Once a bar, scale steps 0, 2 and 4 above the chord's own step form a triad held for
            // four beats. On step 5 of the major scale these are 9, 12 and 16 semitones above the
            // root.
            if ((b - leadIn) % 4 == 0)
                foreach (int k in new[] { 0, 2, 4 })
                    Tone(buf, t, beat * 4, Hz(song.RootMidi + Degree(scale, degree + k)), 0.035f, Wave.Sine, 1.2);
        }

        foreach (var n in notes)
        {
            double t = n.ticks * tick;
            // 384 ticks are four beats at the chart's 96 ticks per beat. This must match the bar
            // count of the backing loop, or the lead would play against a different chord.
            int barIdx = Math.Max(0, (n.ticks - leadIn * Chart.TicksPerBeat) / 384);
            int degree = Progression[barIdx / 2 % Progression.Length];
            if (n.midi <= 2)
            {
                // Lanes 0, 1 and 2 take the root, third and fifth of the current chord, an octave
                // above the song's root.
                int pitch = song.RootMidi + 12 + Degree(scale, degree + n.midi * 2);
                double dur = Math.Max(0.08, n.durationTicks * tick);
                // Velocity picks the sound: from 0.65 a pluck, with an added octave above 0.9;
                // from 0.5 a glide up seven semitones; below that a short, quiet tone an octave
                // lower.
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
        Normalize(buf, 0.9f);
        return buf;
    }

    /// <summary>Most notes a MIDI file may have to be synthesised (each costs its own decay's samples).</summary>
    public const int MaxMidiNotes = 50_000;

    /// <summary>Plays a MIDI file's own notes: the drum channel (10) as kick, snare, toms, hats and cymbals by
    /// key, every other channel as a plucked tone at the note's pitch and length, loud by velocity; the file's
    /// tempo map places them. <paramref name="leadIn"/> seconds of silence come first.</summary>
    public static float[] RenderMidi(MidiFile midi, double leadIn = 0, CancellationToken cancel = default)
    {
        if (midi.Notes.Count > MaxMidiNotes)
            throw new InvalidDataException($"the MIDI file has {midi.Notes.Count} notes; at most {MaxMidiNotes} can be played");
        // Notes are sorted by start, so the last one need not end last; the furthest end is
        // searched for. The buffer gets 1.5 seconds more for sounds to die away.
        double end = 0;
        foreach (var n in midi.Notes) end = Math.Max(end, midi.Seconds(n.EndTick));
        var buf = new float[(int)((leadIn + end + 1.5) * Rate)];
        // Seeded from the note count, so rendering the same file again repeats the same noise.
        var rng = new Random(midi.Notes.Count * 31 + 7);
        int done = 0;
        foreach (var n in midi.Notes)
        {
            // Looks for cancellation once every 256 notes.
            if ((++done & 255) == 0) cancel.ThrowIfCancellationRequested();
            double t = leadIn + midi.Seconds(n.StartTick);
            // Velocity 0 to 127 maps to 0.15 to 0.65, so the softest notes stay audible.
            float amp = 0.15f + 0.5f * n.Velocity / 127f;
            // Channels are stored from 0, so 9 is the drum channel 10.
            if (n.Channel == 9)
            {
                switch (n.Key)
                {
                    case 35 or 36:
                        Kick(buf, t, amp * 1.3f);
                        break;
                    case 38 or 40 or 37 or 39:
                        Snare(buf, t, amp * 0.7f, rng);
                        break;
                    case 41 or 43 or 45 or 47 or 48 or 50:
                        // Toms take their pitch from the key: key 45 sounds as note 50, about 147
                        // Hz.
                        Tone(buf, t, 0.25, Hz(n.Key + 5), amp * 0.6f, Wave.Sine, 0.08);
                        break;
                    case 49 or 51 or 52 or 55 or 57 or 59:
                        Swell(buf, t, 0.5, amp * 0.25f, rng);
                        Hat(buf, t, amp * 0.5f, rng);
                        break;
                    default:
                        Hat(buf, t, amp * 0.5f, rng);
                        break;
                }
                continue;
            }
            // Very short notes are stretched to 0.08 s and long ones cut to 4 s, which bounds the
            // samples each note costs.
            double dur = Math.Clamp(midi.Seconds(n.EndTick) - midi.Seconds(n.StartTick), 0.08, 4.0);
            // Longer notes ring longer: 0.5 s gives a decay of 0.32 s, and the cap of 0.6 is
            // reached at 1.2 s.
            Tone(buf, t, dur + 0.15, Hz(n.Key), amp * 0.45f, Wave.Pluck, Math.Min(0.6, 0.12 + dur * 0.4));
        }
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
            // 60 ms is five times the 12 ms decay, so the click has fallen below 1% when it stops
            // and needs no fade.
            int len = (int)(0.06 * Rate);
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                double u = (double)i / Rate;
                buf[s0 + i] += (float)(Math.Sin(2 * Math.PI * hz * u) * Math.Exp(-u / 0.012) * 0.8);
            }
        }
        return buf;
    }

    /// <summary>The five hit sounds of a pack, "1" to "5".</summary>
    public static float[][] HitSounds(int seed)
    {
        var rng = new Random(seed);
        var sounds = new float[5][];
        for (int i = 0; i < 5; i++) sounds[i] = new float[(int)(0.4 * Rate)];
        Snare(sounds[0], 0, 0.8f, rng);
        Tone(sounds[1], 0, 0.4, 880, 0.6f, Wave.Bell, 0.25);
        Tone(sounds[2], 0, 0.15, 1250, 0.7f, Wave.Sine, 0.04);
        Glide(sounds[3], 0, 0.3, 1600, 200, 0.6f);
        Kick(sounds[4], 0, 0.9f);
        // Each sound is scaled by itself, so all five end with the same peak whatever amplitude
        // they were made with.
        foreach (var s in sounds) Normalize(s, 0.9f);
        return sounds;
    }

    private enum Wave
    {
        Sine,
        Saw,
        Pluck,
        /// <summary>
        /// Tone has no branch of its own for this value: it is the default case, so a newly added
        /// wave would sound like it until given a branch.
        /// </summary>
        Bell,
    }

    /// <summary>
    /// Steps past the seventh continue in the next octave: step 9 of the major scale is 4 + 12 = 16
    /// semitones. The step must not be negative.
    /// </summary>
    private static int Degree(int[] scale, int degree) => scale[degree % 7] + 12 * (degree / 7);

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz; 12 notes up doubles the frequency.
    /// </summary>
    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static void Tone(float[] buf, double start, double dur, double hz, float amp, Wave wave, double decay)
    {
        // The start must not be negative, as only the upper end of the buffer is checked.
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            // A 4 ms attack avoids a click at the start, the exponential shapes the decay, and the
            // last 200 samples fade to zero so that the cut is not heard.
            double env = Math.Min(1.0, t / 0.004) * Math.Exp(-t / decay) * (i > n - 200 ? (n - i) / 200.0 : 1.0);
            double ph = hz * t;
            // The phase is in cycles. The pluck's second harmonic dies away within its first
            // moments, giving a bright onset; the bell's partials are not whole multiples of the
            // pitch, which makes it sound metallic.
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
            // The phase is summed sample by sample because the frequency changes; multiplying the
            // current frequency by the time would bend the pitch wrongly.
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
            // The pitch drops from 155 Hz towards 45 Hz, and is about 85 Hz after 30 ms.
            ph += (45 + 110 * Math.Exp(-t / 0.03)) / Rate;
            buf[s0 + i] += (float)(Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.06) * amp * Tail(i, n));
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
            // Moves halfway to each new noise value, a simple low-pass that takes the hiss off;
            // the 190 Hz body adds the drum's tone.
            lp += (noise - lp) * 0.5;
            double body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.03);
            buf[s0 + i] += (float)((lp * 0.8 + body * 0.5) * Math.Exp(-t / 0.05) * amp * Tail(i, n));
        }
    }

    private static void Hat(float[] buf, double start, float amp, Random rng)
    {
        int s0 = (int)(start * Rate), n = (int)(0.04 * Rate);
        double prev = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double noise = rng.NextDouble() * 2 - 1;
            // The difference of neighbouring noise values keeps the fast changes and cancels the
            // slow ones, leaving a thin hiss.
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
            // Half a sine wave as envelope: silent at the start, loudest in the middle and back to
            // near zero at the end, so no Tail is needed.
            buf[s0 + i] += (float)(lp * Math.Sin(Math.PI * k) * amp);
        }
    }

    /// <summary>A fade over a voice's last 400 samples: a sound cut off while still audible clicks.</summary>
    private static double Tail(int i, int n) => i > n - 400 ? (n - i) / 400.0 : 1.0;

    private static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        // A silent buffer stays as it is, which avoids dividing by zero. Otherwise quiet mixes are
        // raised as well as loud ones lowered: a maximum of 1.8 with peak 0.9 gives a factor of
        // 0.5.
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}
