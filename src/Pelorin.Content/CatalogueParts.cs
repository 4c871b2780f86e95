using static Pelorin.Content.CatalogueRecords;

namespace Pelorin.Content;

/// <summary>Reads a long catalogue's song records on several threads at once. The list is cut at guessed record
/// starts (the bytes <c>] } , {</c>, with space between: a song whose notes come last, then the next song); each
/// part reads records one after another from its guess. A part counts only when the records read from the list's
/// start (through the parts before it that counted) end exactly where it starts, so a guess inside a text or a
/// note is found out and that stretch is read again in order: the result is the one a single pass gives. Anything
/// outside the plain shape (comments or nulls between the records, keys after the list) is left to the single
/// pass.</summary>
internal static unsafe class CatalogueParts
{
    public const string TAG = nameof(CatalogueParts);

    /// <summary>A run of records read from one start: the records, where the run stopped (the start of the first
    /// record at or past its end, or the list's closing ']'), and whether it reached that ']'.</summary>
    private sealed class Run
    {
        public readonly List<LevelData> Levels = new();
        public int Stop;
        public bool Closed, Failed;
    }

    public static Data? TryRead(ReadOnlySpan<byte> utf8, int parts) => TryRead(utf8, parts, out _);

    /// <summary>The same, with the number of parts read on other threads that counted.</summary>
    public static Data? TryRead(ReadOnlySpan<byte> utf8, int parts, out int counted)
    {
        counted = 0;
        if (!CatalogueReader.FindLevels(utf8, out int listStart)) return null;
        int first = SkipSpace(utf8, listStart);
        if (first >= utf8.Length || utf8[first] != (byte)'{') return null;

        // The guessed starts, in order, each past the one before.
        var starts = new List<int>(parts);
        for (int j = 1; j < parts; j++)
        {
            int from = first + (int)((long)(utf8.Length - first) * j / parts);
            if (starts.Count > 0) from = Math.Max(from, starts[^1] + 1);
            int guess = NextGuess(utf8, from);
            if (guess < 0) break;
            if (starts.Count == 0 || guess > starts[^1]) starts.Add(guess);
        }
        if (starts.Count == 0) return null;

        fixed (byte* bytes = utf8)
        {
            nint address = (nint)bytes;
            int length = utf8.Length;
            var runs = new Task<Run>[starts.Count];
            for (int j = 0; j < starts.Count; j++)
            {
                int from = starts[j], to = j + 1 < starts.Count ? starts[j + 1] : int.MaxValue;
                runs[j] = Task.Run(() => ReadGuessed(address, length, from, to));
            }
            try
            {
                var levels = new List<LevelData>();
                var run = Read(utf8, first, starts[0]);
                for (int j = 0; ; j++)
                {
                    if (run.Failed) return null;
                    levels.AddRange(run.Levels);
                    if (run.Closed) break;
                    // The records so far end at a record's start: the part that starts there counts.
                    int to = j + 1 < starts.Count ? starts[j + 1] : int.MaxValue;
                    var part = j < starts.Count && starts[j] == run.Stop ? runs[j].Result : null;
                    if (part is { Failed: false })
                    {
                        run = part;
                        counted++;
                    }
                    else run = Read(utf8, run.Stop, to);
                }
                // Nothing but the record's end may follow the list.
                int end = SkipSpace(utf8, run.Stop + 1);
                if (end >= utf8.Length || utf8[end] != (byte)'}' || SkipSpace(utf8, end + 1) != utf8.Length) return null;
                return new Data { levels = levels };
            }
            finally
            {
                // The parts read the caller's bytes: none may outlive this call.
                Task.WaitAll(runs);
            }
        }
    }

    // A part read from a guess may start anywhere, inside a text or a note: whatever it meets, it only fails.
    private static Run ReadGuessed(nint address, int length, int from, int to)
    {
        try
        {
            return Read(new ReadOnlySpan<byte>((byte*)address, length), from, to);
        }
        catch (Exception)
        {
            return new Run { Failed = true };
        }
    }

    /// <summary>Reads records from <paramref name="from"/> (a record's start) until one starts at or past
    /// <paramref name="to"/>, or the list ends.</summary>
    private static Run Read(ReadOnlySpan<byte> utf8, int from, int to)
    {
        var run = new Run();
        var recent = new string?[64];
        var notes = new List<NoteData>(1024);
        int at = from;
        while (at < to)
        {
            var level = new LevelData();
            int read = CatalogueReader.ReadLevelRecord(utf8[at..], level, recent, notes);
            if (read == 0)
            {
                run.Failed = true;
                return run;
            }
            run.Levels.Add(level);
            at = SkipSpace(utf8, at + read);
            if (at < utf8.Length && utf8[at] == (byte)',') at = SkipSpace(utf8, at + 1);
            if (at < utf8.Length && utf8[at] == (byte)']')
            {
                // The list's end (after a trailing comma too, which the reader allows).
                run.Closed = true;
                break;
            }
            if (at >= utf8.Length || utf8[at] != (byte)'{')
            {
                run.Failed = true;
                return run;
            }
        }
        run.Stop = at;
        return run;
    }

    /// <summary>The '{' of the next <c>] } , {</c> from <paramref name="from"/>, or -1.</summary>
    private static int NextGuess(ReadOnlySpan<byte> utf8, int from)
    {
        while (from < utf8.Length)
        {
            int close = utf8[from..].IndexOf((byte)']');
            if (close < 0) return -1;
            int at = SkipSpace(utf8, from + close + 1);
            from += close + 1;
            if (at >= utf8.Length || utf8[at] != (byte)'}') continue;
            at = SkipSpace(utf8, at + 1);
            if (at >= utf8.Length || utf8[at] != (byte)',') continue;
            at = SkipSpace(utf8, at + 1);
            if (at < utf8.Length && utf8[at] == (byte)'{') return at;
        }
        return -1;
    }

    private static int SkipSpace(ReadOnlySpan<byte> utf8, int at)
    {
        while (at < utf8.Length && utf8[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
        return at;
    }
}
