using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Text;
using static Pelorin.Catalogue.JsonHandler;

namespace Pelorin.Catalogue;

/// <summary>Reads a catalogue straight from its UTF-8 bytes in one pass, for documents of the plain shape servers
/// and tools write: strict JSON without comments or trailing commas, the records' numbers as numbers, their
/// texts as strings or null. Anything else (and any malformed text) makes it give up, and the caller reads the
/// document with the source-generated mapping, whose rules it follows exactly: names matched case-sensitively,
/// unknown keys skipped, the last of a repeated key kept, nulls read as empty texts and lists.
/// The work for each note is compiled fully optimised at its first call: the catalogue is read once, at the start,
/// long before tiered compilation would promote code that runs a few hundred thousand times; the rest (a few
/// hundred calls) stays quickly compiled.</summary>
internal ref struct CatalogueReader
{
    // The per-note work: compiled fully optimised at its first call, or, in the precompiled (shipped) build, where
    // that would leave it to the JIT at the start, inlined into the precompiled loop.
#if READY_TO_RUN
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveInlining;
    private const MethodImplOptions Loop = 0;
#else
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
    private const MethodImplOptions Loop = MethodImplOptions.AggressiveOptimization;
#endif

    // Nesting the reader gives up beyond; the mapping allows 64, so this never accepts what the mapping refuses.
    private const int MaxDepth = 32;

    private readonly ReadOnlySpan<byte> _s;
    private int _i;
    // The last few short texts read (note names repeat throughout a catalogue): one string each.
    private readonly string?[] _recent;
    // A song's notes are gathered here, so its list is made once at its final size.
    private readonly List<NoteData> _notes;

    private CatalogueReader(ReadOnlySpan<byte> utf8)
    {
        _s = utf8;
        _i = 0;
        _recent = new string?[64];
        _notes = new List<NoteData>(1024);
    }

    /// <summary>The catalogue in <paramref name="utf8"/> (no byte-order mark), or nothing when the document is
    /// not of the plain shape this reader takes.</summary>
    public static Data? TryRead(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return null;
        var reader = new CatalogueReader(utf8);
        var data = new Data();
        if (!reader.ReadData(data)) return null;
        reader.SkipSpace();
        return reader._i == utf8.Length ? data : null;
    }

    private bool ReadData(Data data)
    {
        if (!StartObject(out bool empty)) return false;
        while (!empty)
        {
            if (!Name(out var name)) return false;
            if (name.SequenceEqual("levels"u8))
            {
                data.levels = new List<LevelData>();
                if (!TryNull() && !ReadLevels(data.levels)) return false;
            }
            else if (!SkipValue(1)) return false;
            if (!NextMember(out empty)) return false;
        }
        return true;
    }

    private bool ReadLevels(List<LevelData> levels)
    {
        if (!StartArray(out bool empty)) return false;
        while (!empty)
        {
            if (!TryNull())
            {
                var level = new LevelData();
                if (!ReadLevel(level)) return false;
                levels.Add(level);
            }
            if (!NextElement(out empty)) return false;
        }
        return true;
    }

    private bool ReadLevel(LevelData l)
    {
        if (!StartObject(out bool empty)) return false;
        while (!empty)
        {
            if (!Name(out var name)) return false;
            bool ok = name.Length switch
            {
                2 when name.SequenceEqual("id"u8) => Int(out l.id),
                3 when name.SequenceEqual("bpm"u8) => Int(out l.bpm),
                3 when name.SequenceEqual("ads"u8) => Int(out l.ads),
                4 when name.SequenceEqual("name"u8) => Text(out l.name),
                5 when name.SequenceEqual("cover"u8) => Text(out l.cover),
                5 when name.SequenceEqual("genre"u8) => Text(out l.genre),
                5 when name.SequenceEqual("notes"u8) => Notes(out l.notes),
                6 when name.SequenceEqual("source"u8) => Text(out l.source),
                6 when name.SequenceEqual("author"u8) => Text(out l.author),
                7 when name.SequenceEqual("orderBy"u8) => Int(out l.orderBy),
                10 when name.SequenceEqual("complexity"u8) => Int(out l.complexity),
                _ => SkipValue(3),
            };
            if (!ok || !NextMember(out empty)) return false;
        }
        return true;
    }

    private bool Notes(out List<NoteData> notes)
    {
        if (TryNull())
        {
            notes = new List<NoteData>();
            return true;
        }
        _notes.Clear();
        bool ok = ReadNotes(_notes);
        notes = new List<NoteData>(_notes);
        return ok;
    }

    // The notes are most of a catalogue: each note is read in the loop itself.
    [MethodImpl(Loop)]
    private bool ReadNotes(List<NoteData> notes)
    {
        if (!StartArray(out bool empty)) return false;
        while (!empty)
        {
            if (!TryNull())
            {
                var n = new NoteData();
                if (!StartObject(out bool none)) return false;
                while (!none)
                {
                    if (!Name(out var name)) return false;
                    bool ok = name.Length switch
                    {
                        4 when name.SequenceEqual("name"u8) => Text(out n.name),
                        4 when name.SequenceEqual("time"u8) => Float(out n.time),
                        4 when name.SequenceEqual("midi"u8) => Int(out n.midi),
                        5 when name.SequenceEqual("ticks"u8) => Int(out n.ticks),
                        8 when name.SequenceEqual("velocity"u8) => Float(out n.velocity),
                        13 when name.SequenceEqual("durationTicks"u8) => Int(out n.durationTicks),
                        _ => SkipValue(5),
                    };
                    if (!ok || !NextMember(out none)) return false;
                }
                notes.Add(n);
            }
            if (!NextElement(out empty)) return false;
        }
        return true;
    }

    // ---- structure -------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SkipSpace()
    {
        var s = _s;
        int i = _i;
        while ((uint)i < (uint)s.Length && s[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
        _i = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte Peek()
    {
        SkipSpace();
        return (uint)_i < (uint)_s.Length ? _s[_i] : (byte)0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool StartObject(out bool empty) => Start((byte)'{', (byte)'}', out empty);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool StartArray(out bool empty) => Start((byte)'[', (byte)']', out empty);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Start(byte open, byte close, out bool empty)
    {
        empty = false;
        if (Peek() != open) return false;
        _i++;
        if (Peek() == close)
        {
            _i++;
            empty = true;
        }
        return true;
    }

    // After a member: a comma and the next member's name, or the end of the object.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextMember(out bool end) => Next((byte)'}', (byte)'"', out end);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextElement(out bool end) => Next((byte)']', 0, out end);

    // A trailing comma (allowed by the mapping) is left to it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Next(byte close, byte first, out bool end)
    {
        end = false;
        byte b = Peek();
        if (b == close)
        {
            _i++;
            end = true;
            return true;
        }
        if (b != ',') return false;
        _i++;
        b = Peek();
        return first != 0 ? b == first : b != close && b != 0;
    }

    // A member's name and its colon, up to its value. Escaped names and names of metadata ("$id") are left to the mapping.
    [MethodImpl(Hot)]
    private bool Name(out ReadOnlySpan<byte> name)
    {
        name = default;
        if (Peek() != '"') return false;
        var s = _s;
        int start = _i + 1, i = start;
        while (true)
        {
            if ((uint)i >= (uint)s.Length) return false;
            byte b = s[i];
            if (b == '"') break;
            if (b == '\\' || b < 0x20) return false;
            i++;
        }
        name = s[start..i];
        if (name.Length > 0 && name[0] == '$') return false;
        _i = i + 1;
        if (Peek() != ':') return false;
        _i++;
        SkipSpace();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryNull()
    {
        if (Peek() == 'n' && _s[_i..].StartsWith("null"u8))
        {
            _i += 4;
            return true;
        }
        return false;
    }

    // ---- values ----------------------------------------------------------------------------------------

    // A whole number without fraction or exponent and of at most nine digits (anything else is left to the
    // mapping, which refuses fractions and numbers outside the int range).
    [MethodImpl(Hot)]
    private bool Int(out int value)
    {
        value = 0;
        var s = _s;
        int i = _i;
        if ((uint)i >= (uint)s.Length) return false;
        bool negative = s[i] == '-';
        if (negative) i++;
        int start = i;
        int v = 0;
        while ((uint)i < (uint)s.Length && (uint)(s[i] - '0') <= 9)
        {
            v = v * 10 + (s[i] - '0');
            i++;
        }
        int digits = i - start;
        if (digits == 0 || digits > 9 || (digits > 1 && s[start] == '0')) return false;
        if ((uint)i < (uint)s.Length && s[i] is (byte)'.' or (byte)'e' or (byte)'E') return false;
        value = negative ? -v : v;
        _i = i;
        return true;
    }

    // A number beyond the float range (which the mapping reads as infinite) is left to the mapping.
    [MethodImpl(Hot)]
    private bool Float(out float value)
    {
        value = 0;
        int start = _i;
        if (!Number()) return false;
        return Utf8Parser.TryParse(_s[start.._i], out value, out int used) && used == _i - start && float.IsFinite(value);
    }

    // Steps over a number of the JSON grammar: -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
    [MethodImpl(Hot)]
    private bool Number()
    {
        var s = _s;
        int i = _i;
        if (i < s.Length && s[i] == '-') i++;
        if (i >= s.Length) return false;
        if (s[i] == '0') i++;
        else if (!Digits(s, ref i)) return false;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (!Digits(s, ref i)) return false;
        }
        if (i < s.Length && s[i] is (byte)'e' or (byte)'E')
        {
            i++;
            if (i < s.Length && s[i] is (byte)'+' or (byte)'-') i++;
            if (!Digits(s, ref i)) return false;
        }
        _i = i;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Digits(ReadOnlySpan<byte> s, ref int i)
    {
        int start = i;
        while (i < s.Length && (uint)(s[i] - '0') <= 9) i++;
        return i > start;
    }

    // A string (unescaped) or null, which a record's text reads as empty.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Text(out string value)
    {
        value = "";
        if (TryNull()) return true;
        if (!StringBody(out var raw, out bool escaped)) return false;
        if (!escaped)
        {
            value = Short(raw);
            return true;
        }
        return Unescape(raw, out value);
    }

    // The bytes between a string's quotes, the escapes checked and left in place.
    [MethodImpl(Hot)]
    private bool StringBody(out ReadOnlySpan<byte> raw, out bool escaped)
    {
        raw = default;
        escaped = false;
        var s = _s;
        if ((uint)_i >= (uint)s.Length || s[_i] != '"') return false;
        int start = _i + 1, i = start;
        while (true)
        {
            if ((uint)i >= (uint)s.Length) return false;
            byte b = s[i];
            if (b == '"') break;
            if (b < 0x20) return false;
            if (b != '\\')
            {
                i++;
                continue;
            }
            escaped = true;
            if (i + 1 >= s.Length) return false;
            byte e = s[i + 1];
            if (e == 'u')
            {
                if (i + 6 > s.Length || !IsHex(s[i + 2]) || !IsHex(s[i + 3]) || !IsHex(s[i + 4]) || !IsHex(s[i + 5])) return false;
                i += 6;
            }
            else if (e is (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t') i += 2;
            else return false;
        }
        raw = s[start..i];
        _i = i + 1;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsHex(byte b) => (uint)(b - '0') <= 9 || (uint)((b | 0x20) - 'a') <= 5;

    // Short texts come from a small table of those read last, so a name repeated in every note is one string.
    [MethodImpl(Hot)]
    private string Short(ReadOnlySpan<byte> raw)
    {
        if (raw.Length == 0) return "";
        if (raw.Length > 8) return Encoding.UTF8.GetString(raw);
        int slot = (raw[0] * 31 + raw[^1] * 7 + raw.Length) & (_recent.Length - 1);
        var known = _recent[slot];
        if (known != null && known.Length == raw.Length)
        {
            // Compared byte to char, so only texts of ASCII match.
            int k = 0;
            while (k < raw.Length && raw[k] == known[k] && raw[k] < 0x80) k++;
            if (k == raw.Length) return known;
        }
        return _recent[slot] = Encoding.UTF8.GetString(raw);
    }

    // Escapes written out; a lone surrogate (which the mapping refuses) gives up.
    private static bool Unescape(ReadOnlySpan<byte> raw, out string value)
    {
        value = "";
        var output = new byte[raw.Length];
        int o = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b != '\\')
            {
                output[o++] = b;
                continue;
            }
            byte e = raw[++i];
            if (e != 'u')
            {
                output[o++] = e switch { (byte)'b' => 8, (byte)'f' => 12, (byte)'n' => 10, (byte)'r' => 13, (byte)'t' => 9, _ => e };
                continue;
            }
            int code = Hex4(raw, i + 1);
            i += 4;
            if (char.IsLowSurrogate((char)code)) return false;
            if (char.IsHighSurrogate((char)code))
            {
                if (i + 6 >= raw.Length || raw[i + 1] != '\\' || raw[i + 2] != 'u') return false;
                int low = Hex4(raw, i + 3);
                if (!char.IsLowSurrogate((char)low)) return false;
                code = char.ConvertToUtf32((char)code, (char)low);
                i += 6;
            }
            o += new Rune(code).EncodeToUtf8(output.AsSpan(o));
        }
        value = Encoding.UTF8.GetString(output, 0, o);
        return true;
    }

    private static int Hex4(ReadOnlySpan<byte> s, int at)
    {
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int b = s[at + k] | 0x20;
            v = v * 16 + (b <= '9' ? b - '0' : b - 'a' + 10);
        }
        return v;
    }

    // ---- keys of no record -----------------------------------------------------------------------------

    [MethodImpl(Loop)]
    private bool SkipValue(int depth)
    {
        if (depth > MaxDepth) return false;
        byte b = Peek();
        switch (b)
        {
            case (byte)'"':
                return StringBody(out _, out _);
            case (byte)'{':
            {
                if (!StartObject(out bool empty)) return false;
                while (!empty)
                    if (!Name(out _) || !SkipValue(depth + 1) || !NextMember(out empty)) return false;
                return true;
            }
            case (byte)'[':
            {
                if (!StartArray(out bool empty)) return false;
                while (!empty)
                    if (!SkipValue(depth + 1) || !NextElement(out empty)) return false;
                return true;
            }
            case (byte)'t': return Literal("true"u8);
            case (byte)'f': return Literal("false"u8);
            case (byte)'n': return Literal("null"u8);
            default: return Number();
        }
    }

    private bool Literal(ReadOnlySpan<byte> word)
    {
        if (!_s[_i..].StartsWith(word)) return false;
        _i += word.Length;
        return true;
    }
}
