using System.IO.Compression;
using System.Text;
using Pelorin.Engine;
using Pelorin.Tasks;
using Pelorin.Testing;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Tasks;

[Collection("Engine")]
public sealed class FileTaskTests : IDisposable
{
    private readonly ContentFixture _f = new(startManager: false);

    public void Dispose() => _f.Dispose();

    private string Temp(string name) => Path.Combine(_f.Root, "work", name);

    private Result RunTask(ITask task)
    {
        _f.Run(task.Start());
        Assert.True(task.IsDone());
        return task.GetResult();
    }

    private string Remote => _f.Server.Url(ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg"));

    [Fact]
    public void Download_without_a_tag_key_never_sends_or_stores_a_tag()
    {
        _f.Server.WeakTags = true;
        var path = Temp("a.ogg");
        Assert.Equal(Result.Success, RunTask(new DownloadFileTask(Remote, path, null)));
        Assert.Equal(Result.Success, RunTask(new DownloadFileTask(Remote, path, null)));
        Assert.All(_f.Server.Hits, h => Assert.Null(h.IfNoneMatch));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Download_with_a_tag_key_stores_the_tag_and_revalidates()
    {
        _f.Server.WeakTags = true;
        var path = Temp("b.ogg");
        Assert.Equal(Result.Success, RunTask(new DownloadFileTask(Remote, path, "TRACK_TAG")));
        var stored = PlayerSettings.GetString("TRACK_TAG", "");
        Assert.StartsWith("W/\"", stored);
        Assert.Null(_f.Server.Hits.Single().IfNoneMatch);
        var bytes = File.ReadAllBytes(path);

        Assert.Equal(Result.Success, RunTask(new DownloadFileTask(Remote, path, "TRACK_TAG")));
        var second = _f.Server.Hits.Last();
        Assert.Equal(stored[2..], second.IfNoneMatch);
        Assert.Equal(304, second.Status);
        Assert.Equal(bytes, File.ReadAllBytes(path));   // a 304 keeps the file
    }

    [Theory]
    [InlineData(Fault.Status404, "code: 404")]
    [InlineData(Fault.Status500, "code: 500")]
    [InlineData(Fault.CutOff, "Can't load file from")]
    public void Failed_download_leaves_no_file(Fault fault, string line)
    {
        _f.Server.SetFault(ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg"), fault);
        var path = Temp("c.ogg");
        Assert.Equal(Result.Failed, RunTask(new DownloadFileTask(Remote, path, null)));
        Assert.False(File.Exists(path));
        Assert.True(!Directory.Exists(Temp("")) || Directory.GetFiles(Temp("")).Length == 0);
        Assert.True(_f.Lines.Has(line));
    }

    [Fact]
    public void Download_of_a_malformed_address_fails_with_a_line()
    {
        Assert.Equal(Result.Failed, RunTask(new DownloadFileTask("::not a url::", Temp("d"), null)));
        Assert.True(_f.Lines.Has("Exception during task execution: "));
    }

    [Fact]
    public void Package_copy_fails_at_once_on_the_desktop()
    {
        var task = new ExtractAndroidResourcesTask("jar:file://" + _f.PackagePath + "!/assets/Audio/first_light.ogg", Temp("e.ogg"));
        var routine = task.Start();
        Assert.True(task.IsDone());
        Assert.Equal(Result.Failed, task.GetResult());
        Assert.False(routine.MoveNext());
        Assert.True(_f.Lines.Has("Not an android platform, or source path not in jar archive"));
        Assert.Equal(new DownloadFileTask("x", "y", null).GetKey()!.Replace("x", "jar:"), new ExtractAndroidResourcesTask("jar:", "z").GetKey());
    }

    [Fact]
    public void Package_copy_on_android_copies_the_packaged_file()
    {
        _f.Runtime.App.Platform = RuntimePlatform.Android;
        var target = Temp("f.ogg");
        var task = new ExtractAndroidResourcesTask("jar:file://" + _f.PackagePath + "!/assets/Audio/first_light.ogg", target);
        Assert.Equal(Result.Success, RunTask(task));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.AssetsPath, "Audio", "first_light.ogg")), File.ReadAllBytes(target));
        Assert.Equal(Result.Failed, RunTask(new ExtractAndroidResourcesTask("jar:file://" + _f.PackagePath + "!/assets/Audio/none.ogg", Temp("g.ogg"))));
        Assert.False(File.Exists(Temp("g.ogg")));
    }

    private string MakeZip(string name, params (string entry, int size)[] entries)
    {
        var path = Temp(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, size) in entries)
        {
            var e = zip.CreateEntry(entry);
            if (size < 0) continue;
            using var s = e.Open();
            s.Write(Enumerable.Range(0, size).Select(i => (byte)(i % 251)).ToArray());
        }
        return path;
    }

    [Fact]
    public void Unzip_copies_1024_bytes_per_frame()
    {
        var zip = MakeZip("p.zip", ("big.bin", 3000), ("empty.bin", 0), ("sub/", -1));
        var dir = Temp("out");
        var task = new UnzipFileTask(zip, dir, true);
        var r = _f.Routines.StartRoutine(task.Start());
        var target = Path.Combine(dir, "big.bin");
        var sizes = new List<long> { new FileInfo(target).Length };
        while (!task.IsDone())
        {
            _f.Host.Step();
            if (File.Exists(target)) sizes.Add(new FileInfo(target).Length);
        }
        Assert.Equal(new long[] { 1024, 2048, 3000, 3000 }, sizes);
        Assert.Equal(Result.Success, task.GetResult());
        Assert.Equal(0, new FileInfo(Path.Combine(dir, "empty.bin")).Length);
        Assert.False(Directory.Exists(Path.Combine(dir, "sub")));
        Assert.True(_f.Lines.Has("Extracting entry: big.bin with size: 3000bytes"));
        Assert.Equal("TaskManager.UnzipFileTask" + zip, task.GetKey());
        Assert.NotNull(r);
    }

    [Fact]
    public void Unzip_stopped_half_way_leaves_no_cut_file_and_closes_the_archive()
    {
        var zip = MakeZip("half.zip", ("big.bin", 3000));
        var dir = Temp("half-out");
        var task = new UnzipFileTask(zip, dir, true);
        var r = _f.Routines.StartRoutine(task.Start())!;
        _f.Host.Step();
        var target = Path.Combine(dir, "big.bin");
        Assert.Equal(2048, new FileInfo(target).Length);

        task.Cancel();
        r.Stop();
        Assert.False(File.Exists(target), "the cut file was removed");
        // Both files are closed: they open for exclusive writing again.
        using (new FileStream(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }

        var again = new UnzipFileTask(zip, dir, true);
        Assert.Equal(Result.Success, RunTask(again));
        Assert.Equal(3000, new FileInfo(target).Length);
    }

    [Fact]
    public void Unzip_of_a_missing_archive_fails_without_creating_the_directory()
    {
        var dir = Temp("none-out");
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(Temp("none.zip"), dir, true)));
        Assert.False(Directory.Exists(dir));
        Assert.True(_f.Lines.Has("doesn't exist, skip unpack"));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil-abs.txt")]
    public void Unzip_refuses_entries_that_leave_the_directory(string entry)
    {
        var zip = MakeZip("slip.zip", ("good.txt", 10), (entry, 10));
        var dir = Temp("slip/out");
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(zip, dir, true)));
        Assert.False(File.Exists(Temp("slip/evil.txt")));
        Assert.False(File.Exists(Temp("evil.txt")));
        Assert.False(File.Exists("/tmp/evil-abs.txt"));
        // What came before the bad entry goes too: no half pack stands as if it were whole.
        Assert.False(File.Exists(Path.Combine(dir, "good.txt")));
        Assert.False(Directory.Exists(dir));
        Assert.True(_f.Lines.Has("would be written outside"));
        Assert.Throws<IOException>(() => Zip.ExtractZipFileSync(zip, Temp("slip/sync"), 1024));
    }

    [Fact]
    public void Unzip_of_a_damaged_archive_fails_and_leaves_no_partial_file()
    {
        var notZip = Temp("garbage.zip");
        Directory.CreateDirectory(Temp(""));
        File.WriteAllText(notZip, "this is not a zip archive at all");
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(notZip, Temp("g-out"), true)));
        Assert.False(Directory.Exists(Temp("g-out")));

        // A real archive whose compressed data is damaged after the header.
        var zip = Temp("damaged.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using var s = z.CreateEntry("data.bin", CompressionLevel.Optimal).Open();
            var rng = new Random(1);
            var data = new byte[20000];
            rng.NextBytes(data);
            s.Write(Encoding.ASCII.GetBytes(new string('a', 20000)));
            s.Write(data);
        }
        var bytes = File.ReadAllBytes(zip);
        for (int i = 60; i < 400; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(zip, bytes);
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(zip, Temp("d-out"), true)));
        Assert.False(File.Exists(Path.Combine(Temp("d-out"), "data.bin")));

        // An archive whose directory of entries is damaged: the task itself reports it.
        var badDir = MakeZip("bad-dir.zip", ("a.bin", 100));
        bytes = File.ReadAllBytes(badDir);
        int directory = BitConverter.ToInt32(bytes, bytes.Length - 22 + 16);
        bytes[directory] ^= 0xFF;
        File.WriteAllBytes(badDir, bytes);
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(badDir, Temp("c-out"), true)));
        Assert.False(Directory.Exists(Temp("c-out")));
        Assert.True(_f.Lines.Has("Exception during task execution: "));
    }

    [Fact]
    public void Stepped_zip_extraction_waits_a_frame_per_chunk()
    {
        var zip = MakeZip("z.zip", ("a.bin", 2500), ("b.bin", 10));
        var routine = Zip.ExtractZipFile(zip, Temp("z-out"), 1024);
        int steps = 0;
        while (routine.MoveNext()) steps++;
        Assert.Equal(4, steps);
        Assert.Equal(2500, new FileInfo(Path.Combine(Temp("z-out"), "a.bin")).Length);
    }
}
