using System.Diagnostics;

namespace Pelorin.Testing;

/// <summary>A small real file system (tmpfs) mounted for one test, to see what a full disk or a read-only
/// directory does to the game. Mounting needs root; elsewhere the tests that use it are skipped with the reason.</summary>
public sealed class TmpfsMount : IDisposable
{
    public static readonly string? Unavailable = Probe();

    private int _fill;

    public TmpfsMount(int sizeKiB = 1024)
    {
        Path = Directory.CreateTempSubdirectory("pelorin-tmpfs-").FullName;
        Run("mount", "-t", "tmpfs", "-o", $"size={sizeKiB}k", "tmpfs", Path);
    }

    public string Path { get; }

    /// <summary>Fills every free block with filler files, so the next write that needs a new block fails.</summary>
    public void Fill()
    {
        var buffer = new byte[4096];
        while (true)
        {
            var file = System.IO.Path.Combine(Path, $".filler{_fill++}");
            try
            {
                using var fs = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
                while (true) fs.Write(buffer);
            }
            catch (IOException)
            {
                // Small files take what the big one left.
                if (new FileInfo(file).Length == 0) return;
            }
        }
    }

    /// <summary>Removes the filler files again.</summary>
    public void Free()
    {
        foreach (var f in Directory.GetFiles(Path, ".filler*")) File.Delete(f);
    }

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    public void Dispose()
    {
        try
        {
            Run("umount", Path);
            Directory.Delete(Path);
        }
        catch (Exception)
        {
            // A test that failed midway leaves the mount for a person to look at.
        }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs mount needs Linux";
        if (Environment.UserName != "root") return "mounting a small tmpfs needs root (the tests run as " + Environment.UserName + ")";
        try
        {
            new TmpfsMount(64).Dispose();
            return null;
        }
        catch (Exception e)
        {
            return "a small tmpfs could not be mounted: " + e.Message;
        }
    }
}

/// <summary>A test that needs a real small file system; skipped with the reason where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (TmpfsMount.Unavailable is { } why) Skip = why;
    }
}
