using System.Collections;
using System.IO.Compression;
using System.Text;

namespace Pelorin.Tasks;

/// <summary>Unpacks zip archives (entry names in UTF-8). Entries that would land outside the target directory
/// are refused with an error; other errors reach the caller.</summary>
public static class Zip
{
    public const string TAG = nameof(Zip);

    /// <summary>Stepped: waits one frame after each chunk of <paramref name="bufferSize"/> bytes.</summary>
    public static IEnumerator ExtractZipFile(string path, string targetDirectory, int bufferSize)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Directory.CreateDirectory(targetDirectory);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false, entryNameEncoding: Encoding.UTF8);
        var buffer = new byte[Math.Max(1, bufferSize)];
        var entries = zip.Entries.ToList();
        if (entries.Count > UnzipFileTask.MaxEntries)
            throw new IOException($"Archive '{path}' has {entries.Count} entries, more than the {UnzipFileTask.MaxEntries} a pack may have.");
        long unpacked = 0;
        foreach (var entry in entries)
        {
            if (IsDirectory(entry)) continue;
            if (IsLink(entry)) throw new IOException($"Entry '{entry.FullName}' of '{path}' is a symbolic link; a pack holds files only.");
            var target = ResolveInside(targetDirectory, entry.FullName)
                         ?? throw new IOException($"Entry '{entry.FullName}' would be written outside '{targetDirectory}'.");
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            if (entry.Length <= 0) continue;
            using var input = entry.Open();
            int n;
            while ((n = input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
            {
                unpacked += n;
                if (unpacked > UnzipFileTask.MaxUnpackedBytes)
                    throw new IOException($"Archive '{path}' unpacks to more than the {UnzipFileTask.MaxUnpackedBytes} bytes a pack may have.");
                output.Write(buffer, 0, n);
                output.Flush();
                yield return null;
            }
        }
    }

    /// <summary>The same in one call, without waiting.</summary>
    public static void ExtractZipFileSync(string path, string targetDirectory, int bufferSize)
    {
        var routine = ExtractZipFile(path, targetDirectory, bufferSize);
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>An entry made from a symbolic link (its Unix file type, kept in the high half of the external
    /// attributes): unpacked as a plain file it would hold the link's target path, and followed it could reach
    /// outside the pack, so packs refuse it.</summary>
    public static bool IsLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    public static bool IsDirectory(ZipArchiveEntry entry) =>
        entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    /// <summary>The full path of <paramref name="entryName"/> under <paramref name="directory"/>, or nothing for
    /// a name that is absolute or whose parent steps climb out of the directory.</summary>
    public static string? ResolveInside(string directory, string entryName)
    {
        if (string.IsNullOrEmpty(entryName)) return null;
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':')) return null;
        var root = Path.GetFullPath(directory);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSep, cmp)) return null;
        return full;
    }
}
