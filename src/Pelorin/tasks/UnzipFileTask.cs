/*
 * Unpacks one archive as a coroutine, spreading the work over frames so that a large pack does not
 * hold up the game. Start hands out the Unzip iterator. Open gets the archive and a fresh work
 * directory ready, each entry is then checked through Zip and copied in chunks into that
 * directory, and MoveIntoPlace brings the result to the target. The helpers that can fail set the
 * Failed result themselves and answer false, null or -1, so Unzip only has to stop. Its finally
 * block closes the archive and removes whatever is left of the work directory.
 */
using Utils;
using System.Collections;
using System.IO.Compression;
using System.Text;
using Pelorin.Core;

namespace Pelorin.Tasks;

/// <summary>Unpacks a zip archive into a directory, at most <c>_buffSize</c> bytes per frame. Entries whose
/// names would leave the directory are refused.</summary>
public class UnzipFileTask : BaseTask
{
    public new const string TAG = "TaskManager.UnzipFileTask";

    protected readonly string _path;
    protected readonly string _dir;
    protected readonly bool _ignoreDirs;
    /// <summary>
    /// Both the chunk size and the pace: a 2500-byte entry is read as 1024, 1024 and 452 bytes with
    /// a frame after each, and one more frame after the entry.
    /// </summary>
    protected readonly int _buffSize = 1024;

    public UnzipFileTask(string path, string dir, bool ignoreDirs)
    {
        _path = path;
        _dir = dir;
        _ignoreDirs = ignoreDirs;
    }

    public string ArchivePath => _path;
    public string TargetDirectory => _dir;

    /// <summary>
    /// The target directory is not part of the key, so two tasks for the same archive share a key
    /// even when they unpack to different places.
    /// </summary>
    public override string? GetKey() => TAG + _path;

    public override IEnumerator Start()
    {
        // BeginRun happens at once, while the body of Unzip, being an iterator, does not run until
        // the first MoveNext.
        BeginRun();
        return Unzip();
    }

    /// <summary>
    /// Ends the run as failed; with a null exception nothing is logged.
    /// </summary>
    public void NotifyFailed(Exception? ex)
    {
        if (ex != null) Log.Error(TAG, "Exception during task execution: " + ex.Message, ex);
        SetResult(Result.Failed);
    }

    /// <summary>The most entries a pack may hold.</summary>
    public const int MaxEntries = 1000;

    /// <summary>The most bytes a pack may unpack to, counted as they are written (the sizes an archive states
    /// are not trusted).</summary>
    public const long MaxUnpackedBytes = 64L * 1024 * 1024;

    /// <summary>The suffix of the directory a pack is unpacked into before it takes the target's name.</summary>
    public const string UnpackingSuffix = ".unpacking-";

    // The pack is unpacked into a fresh directory beside the target and renamed into place once whole, so that
    // a crash, a full disk or a damaged entry never leaves a directory that marks a broken pack as present, and
    // a failure removes only what this unzip made.
    private IEnumerator Unzip()
    {
        Log.Debug(TAG, "Starting unzip task for archive from '" + _path + "' to '" + _dir + "'");
        if (!File.Exists(_path))
        {
            // Logged as debug rather than as an error because a missing archive is an ordinary
            // step in a fall-back chain: ValidatePackTask answers this failure by trying another
            // source.
            Log.Debug(TAG, "Archive " + _path + " doesn't exist, skip unpack");
            SetResult(Result.Failed);
            yield break;
        }

        // A sibling of the target, so that the final move is a rename within the same parent.
        // Without the trim, "packs/song/" would put the suffix inside the target; with it the name
        // becomes "packs/song.unpacking-" and eight hex digits, which keep two runs from sharing a
        // directory.
        var work = Path.GetFullPath(_dir).TrimEnd(Path.DirectorySeparatorChar) + UnpackingSuffix + Guid.NewGuid().ToString("N")[..8];
        // On failure Open has closed what it opened and set the result; on success the finally
        // block below owns both handles.
        if (!Open(work, out var file, out var zip, out var entries)) yield break;
        // Summed over the whole archive, not per entry.
        long unpacked = 0;
        try
        {
            // Checked before any entry is written: 1000 entries pass, 1001 do not.
            if (entries.Count > MaxEntries)
            {
                Log.Error(TAG, "Archive " + _path + " has " + entries.Count + " entries, more than the " + MaxEntries + " a pack may have; not unpacked");
                SetResult(Result.Failed);
                yield break;
            }
            var buffer = new byte[_buffSize];
            foreach (var entry in entries)
            {
                Log.Debug(TAG, "Extracting entry: {0} with size: {1}bytes".FormatWith(entry.FullName, entry.Length));
                bool isDir = Zip.IsDirectory(entry);
                if (isDir && _ignoreDirs)
                {
                    yield return null;
                    continue;
                }

                if (Zip.IsLink(entry))
                {
                    Log.Error(TAG, "Entry '" + entry.FullName + "' of " + _path + " is a symbolic link; a pack holds files only, refusing the archive");
                    SetResult(Result.Failed);
                    yield break;
                }
                // Resolved against the work directory, where the file is really written. A name
                // such as "a/../../x" ends up beside that directory, gives null, and fails the
                // whole archive instead of being skipped.
                var target = Zip.ResolveInside(work, entry.FullName);
                if (target == null)
                {
                    Log.Error(TAG, "Entry '" + entry.FullName + "' would be written outside '" + _dir + "', refusing the archive");
                    SetResult(Result.Failed);
                    yield break;
                }
                if (isDir)
                {
                    Directory.CreateDirectory(target);
                    yield return null;
                    continue;
                }

                FileStream output;
                // C# allows no yield return inside a try that has a catch, so each call that may
                // throw is caught on its own, here or in a helper, and the waits stay outside.
                try
                {
                    // FileStream creates the file but not its parent directory; a missing parent
                    // raises DirectoryNotFoundException, an IOException, and fails the task. If
                    // two entries have the same name, the later one wins.
                    output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    NotifyFailed(e);
                    yield break;
                }

                using (output)
                {
                    // An entry of length zero needs no reading: opening the output has already
                    // made the empty file.
                    if (entry.Length > 0)
                    {
                        Stream? input = OpenEntry(entry);
                        if (input == null) yield break;
                        using (input)
                        {
                            while (true)
                            {
                                int n = ReadChunk(input, buffer);
                                // Negative means a read error whose result is already set, zero
                                // the end of the entry.
                                if (n < 0) yield break;
                                if (n == 0) break;
                                unpacked += n;
                                // Tested before the write, so the chunk that crosses the limit
                                // never reaches the disk; exactly 67108864 bytes still pass.
                                if (unpacked > MaxUnpackedBytes)
                                {
                                    Log.Error(TAG, "Archive " + _path + " unpacks to more than the " + MaxUnpackedBytes + " bytes a pack may have; not unpacked");
                                    SetResult(Result.Failed);
                                    yield break;
                                }
                                if (!WriteChunk(output, buffer, n)) yield break;
                                yield return null;
                            }
                        }
                    }
                }
                // One entry a frame at least, so that many small entries do not stall a frame either.
                yield return null;
            }
            // The output streams are closed by now, as moving the files requires on Windows.
            // Success is set only after the move, so tasks chained on it find the pack in place.
            if (!MoveIntoPlace(work)) yield break;
            SetResult(Result.Success);
        }
        finally
        {
            // The archive was opened with leaveOpen, so the file needs its own Dispose. This block
            // also runs when the iterator is disposed in the middle of a wait. After a rename the
            // work directory is gone; after a merge or a failure it is still there and is deleted.
            zip!.Dispose();
            file!.Dispose();
            if (Directory.Exists(work)) TryDeleteTree(work);
        }
    }

    // A new pack directory takes its name in one rename; into one that exists the files move one by one, each
    // whole, over the ones of the same name.
    private bool MoveIntoPlace(string work)
    {
        try
        {
            Catalogue.ContentChecks.ClearTheWay(_dir, TAG, forDirectory: true);
            if (!Directory.Exists(_dir))
            {
                Directory.Move(work, _dir);
                return true;
            }
            foreach (var from in Directory.EnumerateFiles(work, "*", SearchOption.AllDirectories))
            {
                // Keeps the path below the work directory: "drums/a.wav" there becomes
                // "drums/a.wav" in the target. Target files that the archive does not name stay as
                // they are.
                var to = Path.Combine(_dir, Path.GetRelativePath(work, from));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to, overwrite: true);
            }
            // The loop above makes only directories that hold files; this one adds the empty ones.
            foreach (var dir in Directory.EnumerateDirectories(work, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(_dir, Path.GetRelativePath(work, dir)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotifyFailed(e);
            return false;
        }
    }

    /// <summary>
    /// True means that both handles are open and the work directory exists; false means that the
    /// handles are closed and null and the result is Failed.
    /// </summary>
    private bool Open(string work, out FileStream? file, out ZipArchive? zip, out List<ZipArchiveEntry> entries)
    {
        zip = null;
        entries = new List<ZipArchiveEntry>();
        file = null;
        try
        {
            file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            NotifyFailed(e);
            return false;
        }
        try
        {
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
            // The directory of entries is read here, so a damaged one fails the task like a damaged header.
            entries = zip.Entries.ToList();
            // Made last, so an archive that cannot be read leaves no directory behind.
            Directory.CreateDirectory(work);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            NotifyFailed(e);
            zip?.Dispose();
            zip = null;
            file.Dispose();
            file = null;
            return false;
        }
    }

    /// <summary>Removes what an unzip cut short by a crash left beside <paramref name="dir"/>'s packs.</summary>
    public static void RemoveLeftovers(string dir)
    {
        // Expects the parent that holds the packs and looks only at its direct children. The
        // pattern also matches the work directory of an unzip still running, so call this while
        // none is at work there.
        if (!Directory.Exists(dir)) return;
        foreach (var left in Directory.EnumerateDirectories(dir, "*" + UnpackingSuffix + "*"))
        {
            Log.Debug(TAG, "Removing an unzip cut short: " + left);
            TryDeleteTree(left);
        }
    }

    private Stream? OpenEntry(ZipArchiveEntry entry)
    {
        try
        {
            return entry.Open();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            Log.Error(TAG, "Entry '" + entry.FullName + "' of " + _path + " cannot be read: " + e.Message);
            SetResult(Result.Failed);
            return null;
        }
    }

    private int ReadChunk(Stream input, byte[] buffer)
    {
        // Fills the buffer unless the entry ends first. A plain Read on a compressed stream may
        // return fewer bytes, and each short read would cost a frame.
        try
        {
            return input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error(TAG, "Archive " + _path + " is damaged: " + e.Message);
            SetResult(Result.Failed);
            return -1;
        }
    }

    private bool WriteChunk(FileStream output, byte[] buffer, int n)
    {
        try
        {
            output.Write(buffer, 0, n);
            // Pushes the bytes out now, so that a full disk shows up inside this catch and not
            // later, when the stream is disposed.
            output.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotifyFailed(e);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(TAG, "Cannot remove " + path + ": " + e.Message);
        }
    }

    private static void TryDeleteTree(string path)
    {
        // Failures are only logged: this runs as cleanup, and a directory that cannot be removed
        // must not replace the result already set.
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(TAG, "Cannot remove " + path + ": " + e.Message);
        }
    }
}
