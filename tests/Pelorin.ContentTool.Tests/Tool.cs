using System.IO.Compression;

namespace Pelorin.ContentTool.Tests;

/// <summary>Runs the tool's command line in-process and keeps what it printed.</summary>
public sealed record ToolRun(int Code, string Out, string Err);

public static class Tool
{
    public static ToolRun Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            int code = Program.Main(args);
            return new ToolRun(code, o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>The repository root (the folder with Pelorin.sln) above the test binaries.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) return dir.FullName;
        throw new InvalidOperationException("Pelorin.sln not found above " + AppContext.BaseDirectory);
    }

    public static string RepoAssets => Path.Combine(RepoRoot(), "assets");

    /// <summary>A small real Ogg Vorbis file: the first hit sound of a packaged pack, copied to <paramref name="path"/>.</summary>
    public static string SmallOgg(string path)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(RepoAssets, "Audio", "neon_steps.zip"));
        zip.GetEntry("1.ogg")!.ExtractToFile(path, overwrite: true);
        return path;
    }
}

/// <summary>A fresh directory under the system temp folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelorin-tool-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Every file below the directory, as '/'-separated relative paths, sorted.</summary>
    public string[] Files(string? under = null)
    {
        var root = under == null ? Path : this[under];
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
