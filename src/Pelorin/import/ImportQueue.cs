using Pelorin.Engine;
using LevelData = Pelorin.Content.CatalogueRecords.LevelData;

namespace Pelorin.Import;

/// <summary>One import or re-chart, queued or under way or done.</summary>
public sealed class ImportJob
{
    public const string TAG = nameof(ImportJob);

    public required string File { get; init; }

    /// <summary>The id the song gets (reserved when queued), or the re-charted song's.</summary>
    public required int Id { get; init; }

    /// <summary>The song to chart again (at <see cref="Difficulty"/>); null for a new import.</summary>
    public LevelData? Rechart { get; init; }
    public int? Difficulty { get; init; }

    /// <summary>A watched folder's key for the file, remembered once imported so it is not imported again.</summary>
    public string? WatchKey { get; init; }

    /// <summary>What the card shows while the song is made.</summary>
    public string Title => Rechart?.name ?? SongImporter.CleanName(Path.GetFileNameWithoutExtension(File));

    /// <summary>0 to 1, written by the worker.</summary>
    public double Progress => Volatile.Read(ref _progress);
    internal double _progress;

    public bool Started { get; internal set; }
    public bool Done { get; internal set; }

    /// <summary>Why the file was refused or failed; null on success.</summary>
    public string? Error { get; internal set; }
    public ImportedSong? Result { get; internal set; }

    /// <summary>The song's cover pixels, drawn on the worker too.</summary>
    public byte[]? Cover { get; internal set; }
}

/// <summary>Imports files one after the other on a worker thread, so the menu goes on drawing; a second file
/// waits its turn. Results are added to <see cref="LocalSongs"/> on the main thread. A runtime service.</summary>
public sealed class ImportQueue : IDisposable
{
    public const string TAG = nameof(ImportQueue);

    private readonly EngineRuntime _runtime;
    private readonly List<ImportJob> _jobs = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _worker = Task.CompletedTask;
    private readonly object _gate = new();

    public ImportQueue(EngineRuntime runtime) => _runtime = runtime;

    public static ImportQueue For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new ImportQueue(r));

    /// <summary>The jobs not yet seen to the end by the menu: queued, running, and finished ones until taken.</summary>
    public IReadOnlyList<ImportJob> Jobs
    {
        get
        {
            lock (_gate) return _jobs.ToList();
        }
    }

    /// <summary>Raised on the main thread when a job finished (the song is in the local catalogue then).</summary>
    public event Action<ImportJob>? Finished;

    public bool Busy
    {
        get
        {
            lock (_gate) return _jobs.Exists(j => !j.Done);
        }
    }

    /// <summary>Queues a new file; its song id is reserved at once.</summary>
    public ImportJob Add(string file, string? watchKey = null)
    {
        var local = LocalSongs.For(_runtime);
        var taken = new HashSet<int>(ServerIds(_runtime));
        lock (_gate)
        {
            foreach (var j in _jobs) taken.Add(j.Id);
            var job = new ImportJob { File = file, Id = local.NextId(taken), WatchKey = watchKey };
            _jobs.Add(job);
            Kick();
            return job;
        }
    }

    /// <summary>Queues a re-chart of a local song at <paramref name="difficulty"/>.</summary>
    public ImportJob Rechart(LevelData song, int difficulty)
    {
        lock (_gate)
        {
            var job = new ImportJob { File = song.source, Id = song.id, Rechart = song, Difficulty = difficulty };
            _jobs.Add(job);
            Kick();
            return job;
        }
    }

    /// <summary>Whether a file is queued or being imported.</summary>
    public bool IsQueued(string file)
    {
        lock (_gate) return _jobs.Exists(j => !j.Done && j.Rechart == null && string.Equals(j.File, file, StringComparison.Ordinal));
    }

    /// <summary>Forgets a finished job (its card has shown the outcome).</summary>
    public void Dismiss(ImportJob job)
    {
        lock (_gate)
            if (job.Done) _jobs.Remove(job);
    }

    private static IEnumerable<int> ServerIds(EngineRuntime runtime)
    {
        try
        {
            runtime.MakeCurrent();
            return Catalogue.JsonHandler.Instance.GetData()?.levels.Select(l => l.id).ToList() ?? new List<int>();
        }
        catch (InvalidOperationException)
        {
            return Array.Empty<int>();
        }
    }

    private void Kick()
    {
        if (!_worker.IsCompleted) return;
        var dataPath = _runtime.App.DataPath;
        var token = _stop.Token;
        _worker = Task.Run(() => Work(dataPath, token));
    }

    private void Work(string dataPath, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            ImportJob? job;
            lock (_gate)
            {
                job = _jobs.Find(j => !j.Started);
                if (job == null) return;
                job.Started = true;
            }
            EngineConsole.Log($"Importing {job.File}");
            try
            {
                job.Result = job.Rechart != null
                    ? SongImporter.Rechart(job.Rechart, dataPath, job.Difficulty ?? job.Rechart.complexity, p => Volatile.Write(ref job._progress, p), token)
                    : SongImporter.Import(job.File, dataPath, job.Id, job.Difficulty, p => Volatile.Write(ref job._progress, p), token);
                job.Cover = Content.CoverArt.Pixels(MyCovers.Seed(job.Id));
            }
            catch (ImportRefusedException e)
            {
                job.Error = e.Reason.In(Localization.For(_runtime));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OutOfMemoryException)
            {
                job.Error = Localization.For(_runtime).Format("import.could_not", e.Message);
            }
            catch (Exception e)
            {
                EngineConsole.Exception("Importing " + job.File, e);
                job.Error = Localization.For(_runtime).Format("import.could_not_kind", e.GetType().Name);
            }
            var done = job;
            if (!_runtime.IsDisposed) _runtime.MainThread.Post(() => Complete(done));
        }
    }

    private void Complete(ImportJob job)
    {
        if (job.Result != null && !LocalSongs.For(_runtime).Put(job.Result.Level, job.WatchKey))
        {
            job.Error = Texts.Get("import.not_saved");
            job.Result = null;
        }
        else if (job.Result == null && job.WatchKey != null)
        {
            // A refused file of a watched folder is not tried again at every start.
            LocalSongs.For(_runtime).RememberRefused(job.WatchKey);
        }
        if (job.Result != null && job.Cover != null) MyCovers.Put(_runtime, job.Id, job.Cover);
        job.Done = true;
        EngineConsole.Log(job.Error == null ? $"Imported {job.File} as song {job.Id}" : $"{job.File} was not imported: {job.Error}");
        Finished?.Invoke(job);
    }

    /// <summary>Blocks until every queued job is done (tests and the command line).</summary>
    public bool WaitIdle(TimeSpan timeout) => _worker.Wait(timeout);

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _worker.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
