namespace Pelorin.Engine;

/// <summary>Holds the data directory for one running game: a second instance on the same directory would
/// overwrite the first one's results. The lock is an exclusive lock on a small file in the directory, given
/// back when the holder is disposed or the process ends (also after a crash or a kill).</summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "pelorin.lock";

    private readonly FileStream? _file;

    private DataDirectoryLock(string dataPath, FileStream? file)
    {
        DataPath = dataPath;
        _file = file;
    }

    public string DataPath { get; }

    /// <summary>False when the directory refuses even the lock file (read-only): nothing can be saved there, so
    /// nothing can be overwritten either.</summary>
    public bool IsHeld => _file != null;

    /// <summary>Takes the lock, or gives null with <paramref name="error"/> when another instance holds it.</summary>
    public static DataDirectoryLock? TryAcquire(string dataPath, out string? error)
    {
        error = null;
        var path = Path.Combine(dataPath, FileName);
        try
        {
            Directory.CreateDirectory(dataPath);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataDirectoryLock(dataPath, fs);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = $"Pelorin is already running with the data directory {dataPath}; close it first, or start this one with --data-dir DIR for another directory.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only directory: the write-failure notice tells the player once that nothing is saved.
            return new DataDirectoryLock(dataPath, null);
        }
    }

    // The lock held by another process: a sharing violation on Windows, "would block" (EWOULDBLOCK: 11 on
    // Linux, 35 on macOS) from the advisory lock elsewhere.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose() => _file?.Dispose();
}
