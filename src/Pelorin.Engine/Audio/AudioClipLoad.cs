namespace Pelorin.Engine;

/// <summary>An audio file being decoded off the main thread (a song, a preview). Done when the clip is ready
/// or the file failed; <see cref="Completed"/> then runs on the main thread at the start of a frame when an
/// engine runtime exists, else on the worker.</summary>
public sealed class AudioClipLoad : ClipOperation
{
    private AudioClipLoad(string path, string name)
    {
        Path = path;
        Name = name;
    }

    public string Path { get; }
    public string Name { get; }

    internal static AudioClipLoad Start(string path, string name)
    {
        var load = new AudioClipLoad(path, name);
        load.Run(load.Decode);
        return load;
    }

    private AudioClip? Decode(CancellationToken cancel)
    {
        try
        {
            using var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            return AudioClip.FromStream(fs, Name, Path, cancel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Audio file {Path} could not be read: {e.Message}");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            EngineConsole.Exception($"Decoding {Path}", e);
        }
        return null;
    }
}
