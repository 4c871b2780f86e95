using System.Runtime.InteropServices;

namespace Pelorin.Engine;

/// <summary>Holds the data directory for one running game: a second instance on the same directory would
/// overwrite the first one's results. On Linux and macOS the lock is an exclusive advisory lock on the directory
/// itself, which no state of a file in it can defeat (a lock file that is a directory, belongs to another user or
/// cannot be read); the lock file <see cref="FileName"/> is locked as well where it can be opened, and is the lock
/// on Windows. Given back when the holder is disposed or the process ends (also after a crash or a kill).</summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "pelorin.lock";

    private readonly FileStream? _file;
    private readonly DirectoryHandle? _directory;

    private DataDirectoryLock(string dataPath, FileStream? file, DirectoryHandle? directory)
    {
        DataPath = dataPath;
        _file = file;
        _directory = directory;
    }

    public string DataPath { get; }

    /// <summary>False when neither the directory nor the lock file could be locked (a directory that cannot be
    /// opened or made): nothing can be saved there, so nothing can be overwritten either.</summary>
    public bool IsHeld => _file != null || _directory != null;

    /// <summary>Takes the lock, or gives null with <paramref name="error"/> when another instance holds it.</summary>
    public static DataDirectoryLock? TryAcquire(string dataPath, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A directory that cannot be made: the write-failure notice tells the player once that nothing is saved.
            return new DataDirectoryLock(dataPath, null, null);
        }

        DirectoryHandle? dir = null;
        if (!OperatingSystem.IsWindows())
        {
            dir = DirectoryHandle.TryLock(dataPath, out bool heldElsewhere);
            if (heldElsewhere)
            {
                error = HeldMessage(dataPath);
                return null;
            }
        }
        var path = Path.Combine(dataPath, FileName);
        try
        {
            var fs = OpenLockFile(path);
            return new DataDirectoryLock(dataPath, fs, dir);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            dir?.Dispose();
            error = HeldMessage(dataPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock file cannot be opened (a read-only directory without one, a directory in its place, another
            // user's file): the directory's own lock holds it.
            if (dir == null) EngineConsole.Warning($"The lock file {path} cannot be opened ({e.Message}); another instance would not be kept out.");
            return new DataDirectoryLock(dataPath, null, dir);
        }
    }

    // Read and write, made when missing; one that can only be read (another user's) is locked through a read.
    private static FileStream OpenLockFile(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    private static string HeldMessage(string dataPath) =>
        $"Pelorin is already running with the data directory {dataPath}; close it first, or start this one with --data-dir DIR for another directory.";

    // The lock held by another process: a sharing violation on Windows, "would block" (EWOULDBLOCK: 11 on
    // Linux, 35 on macOS) from the advisory lock elsewhere.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32
        : e.HResult == WouldBlock;

    private static int WouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    public void Dispose()
    {
        _file?.Dispose();
        _directory?.Dispose();
    }

    /// <summary>An open descriptor of the data directory with an exclusive lock (flock) on it, closed on exec so
    /// that a program the game starts (the browser) never keeps the lock after the game ends.</summary>
    private sealed class DirectoryHandle : IDisposable
    {
        private const int LOCK_EX = 2, LOCK_NB = 4;
        // O_RDONLY | O_CLOEXEC (the flag's value differs between the two).
        private static int OpenFlags => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        private int _fd;

        private DirectoryHandle(int fd) => _fd = fd;

        public static DirectoryHandle? TryLock(string path, out bool heldElsewhere)
        {
            heldElsewhere = false;
            try
            {
                int fd = OperatingSystem.IsMacOS() ? Mac.open(path, OpenFlags) : Linux.open(path, OpenFlags);
                if (fd < 0) return null;
                var handle = new DirectoryHandle(fd);
                int locked = OperatingSystem.IsMacOS() ? Mac.flock(fd, LOCK_EX | LOCK_NB) : Linux.flock(fd, LOCK_EX | LOCK_NB);
                if (locked == 0) return handle;
                heldElsewhere = Marshal.GetLastPInvokeError() == WouldBlock;
                handle.Dispose();
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        public void Dispose()
        {
            if (_fd < 0) return;
            if (OperatingSystem.IsMacOS()) Mac.close(_fd);
            else Linux.close(_fd);
            _fd = -1;
        }
    }

    private static class Linux
    {
        [DllImport("libc.so.6", SetLastError = true, CharSet = CharSet.Ansi)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int close(int fd);
    }

    private static class Mac
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
