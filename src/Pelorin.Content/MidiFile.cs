/*
 * Turns the bytes of a standard MIDI file into notes and tempo changes, maps ticks to seconds, and
 * writes notes back out as bytes. Read checks the header with a Reader, then gives ReadTrack a
 * bounded slice for each track; ReadTrack appends to the lists of the one MidiFile being built.
 * The lists are sorted only after the last track, and Seconds relies on that tempo order. Write
 * takes a separate path: it collects events, sorts them and encodes the gaps between them.
 * Malformed input that the parser detects ends in InvalidDataException.
 */
using System.Text;

namespace Pelorin.Content;

/// <summary>A note read from a standard MIDI file, in the file's ticks.</summary>
public sealed record MidiNote(int Track, int Channel, int Key, int Velocity, long StartTick, long EndTick);

/// <summary>A standard MIDI file (format 0 or 1, ticks per quarter note): its notes and tempo changes.</summary>
public sealed class MidiFile
{
    public int Format { get; init; }
    /// <summary>
    /// Ticks per quarter note. Read lets through only 1 to 32767, so Seconds can divide by it.
    /// </summary>
    public int Division { get; init; }
    public List<MidiNote> Notes { get; } = new();

    /// <summary>(tick, microseconds per quarter note), sorted; 500000 (120 bpm) before the first.</summary>
    public List<(long tick, int usPerQuarter)> Tempos { get; } = new();

    public static MidiFile Read(string path) => Read(File.ReadAllBytes(path));

    public static MidiFile Read(byte[] data)
    {
        var r = new Reader(data);
        if (r.Tag() != "MThd") throw new InvalidDataException("not a standard MIDI file (no MThd)");
        int headerLen = r.Int32();
        int format = r.Int16();
        int tracks = r.Int16();
        int division = r.Int16();
        // Six header bytes are already read, so a longer header is stepped over; a declared length
        // under 6 gives a negative count, which Skip rejects.
        r.Skip(headerLen - 6);
        if (format > 1) throw new InvalidDataException($"MIDI format {format} is not supported (0 or 1 only)");
        // The top bit marks SMPTE timing, where the field does not count ticks per quarter note.
        if ((division & 0x8000) != 0 || division == 0) throw new InvalidDataException("SMPTE time division is not supported");
        var file = new MidiFile { Format = format, Division = division };

        for (int t = 0; t < tracks && !r.End; t++)
        {
            var tag = r.Tag();
            int len = r.Int32();
            if (tag != "MTrk")
            {
                r.Skip(len);
                // A chunk of another type does not count as a track, so this cancels the loop's
                // increment. The loop still ends, because each such chunk uses up at least its 8
                // header bytes.
                t--;
                continue;
            }
            // Slice moves this reader past the whole chunk, so the next chunk is found even when
            // ReadTrack stops early.
            ReadTrack(file, t, r.Slice(len));
        }
        // Each track counts from tick 0, so the merged lists are out of order until sorted here.
        file.Tempos.Sort((a, b) => a.tick.CompareTo(b.tick));
        file.Notes.Sort((a, b) => a.StartTick != b.StartTick ? a.StartTick.CompareTo(b.StartTick) : a.Key.CompareTo(b.Key));
        return file;
    }

    private static void ReadTrack(MidiFile file, int track, Reader r)
    {
        long tick = 0;
        // The last channel status byte, kept for events that omit theirs; 0 means none has been
        // seen.
        int status = 0;
        // Sounding notes by channel and key. A MidiNote is added only once its end is known.
        var open = new Dictionary<(int ch, int key), (long start, int vel)>();
        while (!r.End)
        {
            tick += r.VarLen();
            int b = r.Byte();
            if (b == 0xFF)
            {
                int type = r.Byte();
                int len = (int)r.VarLen();
                if (type == 0x51 && len == 3)
                {
                    var bytes = r.Bytes(3);
                    // The tempo is a 24-bit big-endian number: 07 A1 20 gives 500000.
                    file.Tempos.Add((tick, (bytes[0] << 16) | (bytes[1] << 8) | bytes[2]));
                }
                else
                {
                    r.Skip(len);
                }
                if (type == 0x2F) break;
                continue;
            }
            if (b == 0xF0 || b == 0xF7)
            {
                r.Skip((int)r.VarLen());
                continue;
            }
            int data1;
            // A byte with the high bit set is a new status. Otherwise the event reuses the
            // previous status and this byte is already its first data byte: after 90 3C 40, the
            // bytes 00 3E 40 start key 3E one delta of 0 later.
            if ((b & 0x80) != 0)
            {
                status = b;
                data1 = r.Byte();
            }
            else
            {
                if (status == 0) throw new InvalidDataException("running status without a status byte");
                data1 = b;
            }
            int kind = status & 0xF0, ch = status & 0x0F;
            switch (kind)
            {
                case 0x80:
                case 0x90:
                {
                    // A note-on with velocity 0 acts as a note-off. A second note-on for a
                    // sounding key first ends the earlier note at this tick, then opens a new one.
                    int vel = r.Byte();
                    var id = (ch, data1);
                    if (open.Remove(id, out var on))
                        file.Notes.Add(new MidiNote(track, ch, data1, on.vel, on.start, tick));
                    if (kind == 0x90 && vel > 0) open[id] = (tick, vel);
                    break;
                }
                // These events carry a second data byte, which must be consumed or the next delta
                // time would be read from the wrong place.
                case 0xA0:
                case 0xB0:
                case 0xE0:
                    r.Byte();
                    break;
                case 0xC0:
                case 0xD0:
                    break;
                default:
                    throw new InvalidDataException($"unexpected MIDI status 0x{status:X2}");
            }
        }
        // Notes still sounding when the track ends are closed at the last tick reached.
        foreach (var ((ch, key), on) in open) file.Notes.Add(new MidiNote(track, ch, key, on.vel, on.start, tick));
    }

    /// <summary>Seconds at <paramref name="tick"/> through the tempo map.</summary>
    public double Seconds(long tick)
    {
        // Adds up the stretches between tempo changes. With Division 480 and tempos (0, 500000)
        // and (960, 250000), tick 1440 is 960 ticks at 0.5 s per quarter plus 480 at 0.25 s: 1.0 +
        // 0.25 = 1.25 s.
        double s = 0;
        long last = 0;
        int us = 500000;
        foreach (var (t, tempo) in Tempos)
        {
            if (t >= tick) break;
            s += (t - last) * (us / 1e6) / Division;
            last = t;
            us = tempo;
        }
        return s + (tick - last) * (us / 1e6) / Division;
    }

    public int FirstBpm => Tempos.Count > 0 ? (int)Math.Round(60e6 / Tempos[0].usPerQuarter) : 120;

    /// <summary>
    /// Key 60 gives index 0 and octave 60 / 12 - 1, so "C4"; key 0 gives "C-1". Keys must not be
    /// negative.
    /// </summary>
    public static string NoteName(int key)
    {
        string[] names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        return names[key % 12] + (key / 12 - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Writes a format-0 file at 96 ticks per quarter (the chart's resolution) with one tempo.</summary>
    public static byte[] Write(IEnumerable<(long tick, long duration, int key, int velocity)> notes, int bpm) =>
        Write(notes.Select(n => new MidiNote(0, 0, n.key, n.velocity, n.tick, n.tick + Math.Max(1, n.duration))),
            new[] { (0L, (int)Math.Round(60e6 / bpm)) }, 96);

    /// <summary>Writes a format-0 file: the notes on their own channels and the tempo map (tick, microseconds
    /// per quarter note) at <paramref name="division"/> ticks per quarter note.</summary>
    public static byte[] Write(IEnumerable<MidiNote> notes, IEnumerable<(long tick, int usPerQuarter)> tempos, int division)
    {
        // The order value settles events on one tick: tempo (-1), note-off (0), note-on (1). A
        // repeated key is thus released before it is struck again.
        var events = new List<(long tick, int order, byte[] data)>();
        foreach (var (tick, us) in tempos) events.Add((tick, -1, new byte[] { 0xFF, 0x51, 3, (byte)(us >> 16), (byte)(us >> 8), (byte)us }));
        foreach (var n in notes)
        {
            int ch = n.Channel & 0x0F;
            // Velocity is at least 1, since 0 would be read back as a note-off.
            events.Add((n.StartTick, 1, new byte[] { (byte)(0x90 | ch), (byte)n.Key, (byte)Math.Clamp(n.Velocity, 1, 127) }));
            // The end lies at least one tick after the start; on the same tick the note-off would
            // sort before its own note-on.
            events.Add((Math.Max(n.StartTick + 1, n.EndTick), 0, new byte[] { (byte)(0x80 | ch), (byte)n.Key, 0 }));
        }
        events.Sort((a, b) => a.tick != b.tick ? a.tick.CompareTo(b.tick) : a.order.CompareTo(b.order));
        var track = new MemoryStream();
        long last = 0;
        foreach (var (tick, _, data) in events)
        {
            WriteVar(track, tick - last);
            track.Write(data);
            last = tick;
        }
        WriteVar(track, 0);
        track.Write(new byte[] { 0xFF, 0x2F, 0 });
        // The track is built first because its byte length precedes it in the chunk.
        var ms = new MemoryStream();
        ms.Write("MThd"u8);
        ms.Write(BE32(6));
        ms.Write(new byte[] { 0, 0, 0, 1, (byte)(division >> 8), (byte)division });
        ms.Write("MTrk"u8);
        ms.Write(BE32((int)track.Length));
        ms.Write(track.ToArray());
        return ms.ToArray();
    }

    private static byte[] BE32(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>
    /// Pushes 7-bit groups from the lowest up and pops them highest first, with the high bit set on
    /// all but the last: 200 becomes 81 48. The value must not be negative.
    /// </summary>
    private static void WriteVar(Stream s, long v)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(v & 0x7F));
        while ((v >>= 7) > 0) stack.Push((byte)((v & 0x7F) | 0x80));
        while (stack.Count > 0) s.WriteByte(stack.Pop());
    }

    /// <summary>
    /// A cursor over a shared array, bounded by an exclusive end so that a track cannot read into
    /// the next chunk.
    /// </summary>
    private sealed class Reader
    {
        private readonly byte[] _d;
        private int _p;
        private readonly int _end;

        public Reader(byte[] d, int start = 0, int end = -1)
        {
            _d = d;
            _p = start;
            _end = end < 0 ? d.Length : end;
        }

        public bool End => _p >= _end;

        public int Byte()
        {
            if (_p >= _end) throw new InvalidDataException("unexpected end of MIDI data");
            return _d[_p++];
        }

        public byte[] Bytes(int n)
        {
            if (n > _end - _p) throw new InvalidDataException("unexpected end of MIDI data");
            var b = _d.AsSpan(_p, n).ToArray();
            _p += n;
            return b;
        }

        public void Skip(int n)
        {
            // Compared as a remainder: a chunk length near 2 GiB must not wrap around.
            if (n < 0 || n > _end - _p) throw new InvalidDataException("MIDI chunk runs past the end");
            _p += n;
        }

        public string Tag() => Encoding.ASCII.GetString(Bytes(4));
        /// <summary>
        /// Operands are evaluated left to right, so the bytes are taken in big-endian order. A set
        /// top bit gives a negative length, which Skip refuses.
        /// </summary>
        public int Int32() => (Byte() << 24) | (Byte() << 16) | (Byte() << 8) | Byte();
        public int Int16() => (Byte() << 8) | Byte();

        /// <summary>
        /// Four groups of 7 bits reach at most 268435455, so callers can cast the result to int.
        /// </summary>
        public long VarLen()
        {
            long v = 0;
            for (int i = 0; i < 4; i++)
            {
                int b = Byte();
                v = (v << 7) | (uint)(b & 0x7F);
                if ((b & 0x80) == 0) return v;
            }
            throw new InvalidDataException("variable-length number longer than 4 bytes");
        }

        public Reader Slice(int len)
        {
            // Skip checks the length before the slice is made; the slice then covers the bytes
            // just passed, without copying them.
            Skip(len);
            return new Reader(_d, _p - len, _p);
        }
    }
}
