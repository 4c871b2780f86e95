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
    protected readonly int _buffSize = 1024;

    public UnzipFileTask(string path, string dir, bool ignoreDirs)
    {
        _path = path;
        _dir = dir;
        _ignoreDirs = ignoreDirs;
    }

    public string ArchivePath => _path;
    public string TargetDirectory => _dir;

    public override string? GetKey() => TAG + _path;

    public override IEnumerator Start()
    {
        BeginRun();
        return Unzip();
    }

    public void NotifyFailed(Exception? ex)
    {
        if (ex != null) Log.Error(TAG, "Exception during task execution: " + ex.Message, ex);
        SetResult(Result.Failed);
    }

    private IEnumerator Unzip()
    {
        Log.Debug(TAG, "Starting unzip task for archive from '" + _path + "' to '" + _dir + "'");
        if (!File.Exists(_path))
        {
            Log.Debug(TAG, "Archive " + _path + " doesn't exist, skip unpack");
            SetResult(Result.Failed);
            yield break;
        }

        bool createdDir = !Directory.Exists(_dir);
        if (!Open(out var file, out var zip, out var entries)) yield break;
        var written = new List<string>();
        try
        {
            var buffer = new byte[_buffSize];
            foreach (var entry in entries)
            {
                Log.Debug(TAG, "Extracting entry: {0} with size: {1}bytes".FormatWith(entry.FullName, entry.Length));
                bool isDir = Zip.IsDirectory(entry);
                if (isDir && _ignoreDirs) continue;

                var target = Zip.ResolveInside(_dir, entry.FullName);
                if (target == null)
                {
                    Log.Error(TAG, "Entry '" + entry.FullName + "' would be written outside '" + _dir + "', refusing the archive");
                    SetResult(Result.Failed);
                    yield break;
                }
                if (isDir)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                FileStream output;
                try
                {
                    output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    NotifyFailed(e);
                    yield break;
                }

                written.Add(target);
                bool complete = false;
                try
                {
                    if (entry.Length <= 0)
                    {
                        complete = true;
                        continue;
                    }
                    Stream? input = OpenEntry(entry);
                    if (input == null) yield break;
                    using (input)
                    {
                        while (true)
                        {
                            int n = ReadChunk(input, buffer);
                            if (n < 0) yield break;
                            if (n == 0) break;
                            if (!WriteChunk(output, buffer, n)) yield break;
                            yield return null;
                        }
                    }
                    complete = true;
                }
                finally
                {
                    output.Dispose();
                    // A file cut short by a failure is not left behind as if it were good.
                    if (!complete) TryDelete(target);
                }
            }
            SetResult(Result.Success);
        }
        finally
        {
            zip!.Dispose();
            file!.Dispose();
            if (GetResult() != Result.Success)
            {
                // A pack cut short is not left behind as if it were whole: the pack directory is what marks
                // a song's sounds as present.
                foreach (var f in written) TryDelete(f);
                if (createdDir) TryDeleteEmptyDir(_dir);
            }
        }
    }

    private bool Open(out FileStream? file, out ZipArchive? zip, out List<ZipArchiveEntry> entries)
    {
        zip = null;
        entries = new List<ZipArchiveEntry>();
        file = null;
        try
        {
            file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Directory.CreateDirectory(_dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            file?.Dispose();
            file = null;
            NotifyFailed(e);
            return false;
        }
        try
        {
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
            // The directory of entries is read here, so a damaged one fails the task like a damaged header.
            entries = zip.Entries.ToList();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            NotifyFailed(e);
            zip?.Dispose();
            zip = null;
            file.Dispose();
            file = null;
            if (Directory.Exists(_dir) && !Directory.EnumerateFileSystemEntries(_dir).Any()) TryDeleteEmptyDir(_dir);
            return false;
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

    private static void TryDeleteEmptyDir(string path)
    {
        try
        {
            if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any()) Directory.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(TAG, "Cannot remove " + path + ": " + e.Message);
        }
    }
}
