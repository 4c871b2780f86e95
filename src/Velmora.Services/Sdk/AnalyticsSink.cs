using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pelorin.Engine;

namespace Velmora.Sdk;

/// <summary>A file of its own under the data directory's "analytics" folder to which an SDK stand-in appends
/// what it receives, one JSON object a line. The line is formatted on the caller's thread and written off the
/// frame path by one background writer (lines of a sink stay in order); <see cref="Flush"/> waits for it, and
/// the process flushes at exit. Nothing leaves the machine.</summary>
public sealed class AnalyticsSink
{
    public const string TAG = "AnalyticsSink";

    public const string FolderName = "analytics";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly EngineRuntime? _runtime;

    public AnalyticsSink(string dataPath, string name, EngineRuntime? runtime = null)
    {
        FilePath = Path.Combine(dataPath, FolderName, name + ".jsonl");
        _runtime = runtime;
    }

    public string FilePath { get; }

    /// <summary>Appends {"time", "kind", "name", then the extra members}; a failed write is an error line.</summary>
    public void Write(string kind, string name, Action<Utf8JsonWriter>? members = null)
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            var now = _runtime?.Clock.Wall.UtcNow ?? DateTime.UtcNow;
            w.WriteString("time", now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            members?.Invoke(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        SinkWriter.Enqueue(FilePath, buffer.ToArray(), _runtime);
    }

    /// <summary>Waits until every line handed to any sink is in its file; false when that took too long.</summary>
    public static bool Flush(int timeoutMilliseconds = 5000) => SinkWriter.Flush(timeoutMilliseconds);

    /// <summary>Waits until every line written for <paramref name="runtime"/> is in its file (a runtime's
    /// disposal does this too, so a finished game's files are whole); false when that took too long.</summary>
    public static bool Flush(EngineRuntime runtime, int timeoutMilliseconds = 5000) =>
        runtime.Services.TryGet<PendingLines>()?.Wait(timeoutMilliseconds) ?? true;

    /// <summary>Writes a parameter map as an object, keeping its order and the JSON type of each value.</summary>
    public static void WriteParams(Utf8JsonWriter w, string property, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        if (parameters == null)
        {
            w.WriteNull(property);
            return;
        }
        w.WriteStartObject(property);
        foreach (var (key, value) in parameters)
        {
            w.WritePropertyName(key);
            WriteValue(w, value);
        }
        w.WriteEndObject();
    }

    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The text form a back end gives a value.</summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    /// <summary>Reads every line of a sink file (for tools and tests), after a flush; a missing file gives none.
    /// A line that does not parse (cut short by a full disk or a kill) is passed over.</summary>
    public static List<JsonElement> ReadAll(string path) => ReadAll(path, out _);

    /// <summary>As <see cref="ReadAll(string)"/>, counting the lines passed over.</summary>
    public static List<JsonElement> ReadAll(string path, out int skipped)
    {
        skipped = 0;
        Flush();
        var list = new List<JsonElement>();
        if (!File.Exists(path)) return list;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(f, Encoding.UTF8);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                list.Add(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
                skipped++;
            }
        }
        return list;
    }
}

/// <summary>The one background writer of every sink: appends queued lines in order, batching lines of the
/// same file into one open and write. It is shared by the runtimes of a process as the thread pool is: each line
/// carries its file and the runtime it was written for (whose console and data-directory notice hear of a failure),
/// and the writer itself runs in no runtime.</summary>
internal static class SinkWriter
{
    public const string TAG = "SinkWriter";

    private static readonly System.Threading.Channels.Channel<Item> Queue =
        System.Threading.Channels.Channel.CreateUnbounded<Item>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    // Lines handed over and not yet written (of every runtime: a flush waits for the writer to be idle).
    private static int _pending;

    private readonly record struct Item(string Path, byte[] Line, EngineRuntime? Owner, PendingLines? Pending);

    static SinkWriter()
    {
        // The writer is no runtime's: it must not carry the runtime of whoever wrote the first line.
        using (ExecutionContext.SuppressFlow())
            Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(2000);
    }

    public static void Enqueue(string path, byte[] line, EngineRuntime? owner)
    {
        Interlocked.Increment(ref _pending);
        PendingLines? pending = null;
        try
        {
            pending = owner is { IsDisposed: false } ? owner.Services.GetOrAdd(_ => new PendingLines()) : null;
        }
        catch (ObjectDisposedException)
        {
            // A line written while its runtime closes is still written; nothing waits for it.
        }
        pending?.Add();
        Queue.Writer.TryWrite(new Item(path, line, owner, pending));
    }

    public static bool Flush(int timeoutMilliseconds)
    {
        var until = Environment.TickCount64 + timeoutMilliseconds;
        var spin = new SpinWait();
        while (Volatile.Read(ref _pending) > 0)
        {
            if (Environment.TickCount64 > until) return false;
            spin.SpinOnce(sleep1Threshold: 20);
        }
        return true;
    }

    private static async Task Run()
    {
        var reader = Queue.Reader;
        var batch = new List<Item>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < 256 && reader.TryRead(out var item)) batch.Add(item);
            int i = 0;
            while (i < batch.Count)
            {
                int j = i;
                while (j < batch.Count && batch[j].Path == batch[i].Path) j++;
                Append(batch[i].Path, batch[i].Owner, batch, i, j);
                i = j;
            }
            foreach (var item in batch) item.Pending?.Done();
            Interlocked.Add(ref _pending, -batch.Count);
            batch.Clear();
        }
    }

    private static void Append(string path, EngineRuntime? owner, List<Item> batch, int from, int to)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            // A line cut short earlier (a full disk, a kill) is ended first, so the new lines start fresh.
            if (f.Length > 0)
            {
                f.Seek(-1, SeekOrigin.End);
                if (f.ReadByte() != '\n') f.WriteByte((byte)'\n');
            }
            f.Seek(0, SeekOrigin.End);
            for (int k = from; k < to; k++) f.Write(batch[k].Line);
        }
        catch (Exception e)
        {
            // Whatever goes wrong with one file, the writer goes on: a stopped writer would hold every flush.
            if ((e is IOException or UnauthorizedAccessException) && owner != null && path.StartsWith(owner.App.DataPath, StringComparison.Ordinal))
                owner.App.WriteFailures.Report(path, e, WriteFailureNotice.Analytics);
            else
                EngineConsole.WriteFor(owner, ConsoleLevel.Error, $"Analytics file {path} could not be written: {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>The lines of one runtime still on their way to their files; the runtime's disposal waits for them.</summary>
internal sealed class PendingLines : IDisposable
{
    public const string TAG = nameof(PendingLines);

    private int _count;

    public void Add() => Interlocked.Increment(ref _count);

    public void Done() => Interlocked.Decrement(ref _count);

    public bool Wait(int timeoutMilliseconds)
    {
        var until = Environment.TickCount64 + timeoutMilliseconds;
        var spin = new SpinWait();
        while (Volatile.Read(ref _count) > 0)
        {
            if (Environment.TickCount64 > until) return false;
            spin.SpinOnce(sleep1Threshold: 20);
        }
        return true;
    }

    public void Dispose() => Wait(5000);
}
