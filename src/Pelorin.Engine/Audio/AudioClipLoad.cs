namespace Pelorin.Engine;

/// <summary>An audio file being decoded off the main thread (a song, a preview). Done when the clip is ready
/// or the file failed; <see cref="Completed"/> then runs on the main thread at the start of a frame when an
/// engine runtime exists, else on the worker.</summary>
public sealed class AudioClipLoad : AsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private Task<AudioClip?> _task = null!;
    private AudioClip? _clip;

    private AudioClipLoad(string path, string name)
    {
        Path = path;
        Name = name;
    }

    public string Path { get; }
    public string Name { get; }

    /// <summary>The decoded clip once <see cref="AsyncOperation.IsDone"/>; null while decoding or when the file
    /// could not be played.</summary>
    public AudioClip? Clip => IsDone ? _clip : null;

    internal static AudioClipLoad Start(string path, string name)
    {
        var load = new AudioClipLoad(path, name);
        var runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        var token = load._cancel.Token;
        load._task = Task.Run(() => load.Decode(runtime, token));
        return load;
    }

    private AudioClip? Decode(EngineRuntime? runtime, CancellationToken cancel)
    {
        AudioClip? clip = null;
        try
        {
            using var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            clip = AudioClip.FromStream(fs, Name, Path, cancel);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Audio file {Path} could not be read: {e.Message}");
        }
        catch (Exception e)
        {
            EngineConsole.Exception($"Decoding {Path}", e);
        }
        _clip = clip;
        CompleteSilently();
        if (runtime != null) runtime.MainThread.Post(RaiseCompleted);
        else RaiseCompleted();
        return clip;
    }

    /// <summary>Blocks until the clip is decoded (or failed) and returns it; null also when the wait timed out.</summary>
    public AudioClip? Wait(TimeSpan? timeout = null)
    {
        try
        {
            if (timeout is { } t) return _task.Wait(t) ? _task.Result : null;
            return _task.Result;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    /// <summary>Stops the decode where it is (the clip is then null); a finished load is not affected.</summary>
    public void Cancel()
    {
        if (!IsDone) _cancel.Cancel();
    }

    public void Dispose() => Cancel();
}
