using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Leaderboard;

/// <summary>One queued submission: signed when it was queued, so that sending it again (after a crash, or an
/// answer that never came) carries the same nonce and the server takes it at most once.</summary>
public sealed class QueuedRun
{
    public const string TAG = nameof(QueuedRun);

    [JsonPropertyName("server")] public string Server { get; set; } = "";
    [JsonPropertyName("songId")] public int SongId { get; set; }
    [JsonPropertyName("queuedAt")] public DateTime QueuedAt { get; set; }
    [JsonPropertyName("run")] public RunRequest Run { get; set; } = new();

    /// <summary>The entry's sequence number (its file name), in queue order.</summary>
    [JsonIgnore] public long Sequence { get; set; }
}

/// <summary>Submissions waiting for the server, one file each in <c>&lt;data&gt;/leaderboard/queue/</c>, named by
/// a sequence number so they go in the order they were made. Each file is written whole to a temp file, flushed
/// and renamed, so a kill leaves either the whole entry or none; an entry is removed only once the server has
/// answered it. Safe from several threads.</summary>
public sealed class SubmissionQueue
{
    public const string TAG = nameof(SubmissionQueue);

    public const string FolderName = "queue";
    private const string Suffix = ".json";

    private readonly object _gate = new();
    private long _next;

    public SubmissionQueue(string dataDir)
    {
        Dir = Path.Combine(LeaderboardIdentity.Folder(dataDir), FolderName);
        Directory.CreateDirectory(Dir);
        // Temp files of a write that a kill cut short are not entries.
        foreach (var temp in Directory.EnumerateFiles(Dir, "*.tmp"))
            File.Delete(temp);
        _next = Sequences().DefaultIfEmpty(0).Max() + 1;
    }

    public string Dir { get; }

    /// <summary>Entries that do not read (a disk fault) are set aside here, with a line, and skipped.</summary>
    public event Action<string, string>? Damaged;

    public int Count => Sequences().Count();

    private IEnumerable<long> Sequences()
    {
        foreach (var f in Directory.EnumerateFiles(Dir, "*" + Suffix))
            if (long.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) yield return n;
    }

    private string PathOf(long sequence) => Path.Combine(Dir, sequence.ToString("D12", CultureInfo.InvariantCulture) + Suffix);

    /// <summary>Adds an entry at the end; it is on disk whole when this returns.</summary>
    public long Add(QueuedRun run)
    {
        lock (_gate)
        {
            long seq = _next++;
            run.Sequence = seq;
            var path = PathOf(seq);
            var temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(f, run);
                f.Flush(true);
            }
            File.Move(temp, path);
            return seq;
        }
    }

    /// <summary>The first entry in order, or null when the queue is empty.</summary>
    public QueuedRun? Peek()
    {
        lock (_gate)
        {
            foreach (var seq in Sequences().Order())
            {
                var path = PathOf(seq);
                try
                {
                    var run = JsonSerializer.Deserialize<QueuedRun>(File.ReadAllBytes(path));
                    if (run?.Run.Replay != null && run.Server.Length > 0)
                    {
                        run.Sequence = seq;
                        return run;
                    }
                }
                catch (FileNotFoundException)
                {
                    continue;
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    SetAside(path, e.Message);
                    continue;
                }
                SetAside(path, "not a queued submission");
            }
            return null;
        }
    }

    private void SetAside(string path, string why)
    {
        try
        {
            File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (IOException)
        {
        }
        Damaged?.Invoke(path, why);
    }

    /// <summary>Removes an entry the server has answered.</summary>
    public void Remove(long sequence)
    {
        lock (_gate)
        {
            var path = PathOf(sequence);
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
