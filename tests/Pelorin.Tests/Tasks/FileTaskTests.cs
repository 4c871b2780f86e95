/*
 * Tests the download, package copy and unzip tasks one at a time, without the task manager: a
 * task's Start routine runs on the fixture's routine host until the task says it is done. Files go
 * below one work folder in the fixture's temp directory, so a test can check both what was written
 * and what was left behind. The unzip tests rest on a rule: entries go into a work directory
 * beside the target, which appears under its own name once the pack is whole. The stepped Zip
 * utility is held to the same limits on size, entry count and paths.
 */
using System.IO.Compression;
using System.Text;
using Pelorin.Engine;
using Pelorin.Tasks;
using Pelorin.Testing;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Tasks;

public sealed class FileTaskTests : IDisposable
{
    /// <summary>
    /// Without the manager nothing else queues work, so the server's hits come from the task under
    /// test alone.
    /// </summary>
    private readonly ContentFixture _f = new(startManager: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives a path and creates nothing, so a test that writes there itself must make the folder
    /// first. An empty name gives the work folder.
    /// </summary>
    private string Temp(string name) => Path.Combine(_f.Root, "work", name);

    /// <summary>
    /// Runs the task to its end, failing the test if the routine does not finish within the
    /// fixture's frame limit or ends without marking the task done.
    /// </summary>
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
        // The server offers tags here, so their absence from the requests is the task's doing and
        // not the server's.
        _f.Server.WeakTags = true;
        var path = Temp("a.ogg");
        Assert.Equal(Result.Success, RunTask(new DownloadFileTask(Remote, path, null)));
        // The second run finds the file in place and still must not send a tag, since there was no
        // key to keep one under.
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
        var stored = _f.Runtime.Settings.GetString("TRACK_TAG", "");
        Assert.StartsWith("W/\"", stored);
        Assert.Null(_f.Server.Hits.Single().IfNoneMatch);
        var bytes = File.ReadAllBytes(path);

        Assert.Equal(Result.Success, RunTask(new DownloadFileTask(Remote, path, "TRACK_TAG")));
        var second = _f.Server.Hits.Last();
        // The weak mark is dropped on sending: a stored W/\"abc\" goes out as \"abc\", so the
        // first two characters are cut off for the comparison.
        Assert.Equal(stored[2..], second.IfNoneMatch);
        Assert.Equal(304, second.Status);
        Assert.Equal(bytes, File.ReadAllBytes(path));   // a 304 keeps the file

        // A new file without a tag: the stored tag goes with the old file.
        _f.Server.NoTags = true;
        Assert.Equal(Result.Success, RunTask(new DownloadFileTask(Remote, path, "TRACK_TAG")));
        // If the old tag stayed, a later request could be answered with 304 for content that the
        // file on disk no longer holds.
        Assert.False(_f.Runtime.Settings.HasKey("TRACK_TAG"));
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
        // Checks the whole folder and not just the target name, because a part file left under
        // another name would also be a leftover.
        Assert.True(!Directory.Exists(Temp("")) || Directory.GetFiles(Temp("")).Length == 0);
        Assert.True(_f.Lines.Has(line));
    }

    [Fact]
    public void Download_of_a_malformed_address_fails_with_a_line()
    {
        // The task must turn the bad address into a failed result and a log line; an exception
        // leaving the routine would not give the test a result.
        Assert.Equal(Result.Failed, RunTask(new DownloadFileTask("::not a url::", Temp("d"), null)));
        Assert.True(_f.Lines.Has("Exception during task execution: "));
    }

    [Fact]
    public void Package_copy_fails_at_once_on_the_desktop()
    {
        var task = new ExtractAndroidResourcesTask("jar:file://" + _f.PackagePath + "!/assets/Audio/first_light.ogg", Temp("e.ogg"));
        // Start itself refuses the job, before the first step of the routine, so the task is done
        // at once and MoveNext has nothing to run.
        var routine = task.Start();
        Assert.True(task.IsDone());
        Assert.Equal(Result.Failed, task.GetResult());
        Assert.False(routine.MoveNext());
        Assert.True(_f.Lines.Has("Not an android platform, or source path not in jar archive"));
        // A package copy has the same key as a download from the same address, and the target path
        // (y or z here) plays no part in it.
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
        // A name missing from the package must fail without leaving an empty target file.
        Assert.Equal(Result.Failed, RunTask(new ExtractAndroidResourcesTask("jar:file://" + _f.PackagePath + "!/assets/Audio/none.ogg", Temp("g.ogg"))));
        Assert.False(File.Exists(Temp("g.ogg")));
    }

    /// <summary>
    /// Builds an archive in the work folder from names and sizes. Size 0 gives an empty file, and a
    /// negative size adds the entry without opening it, as for a directory name ending in a slash.
    /// The archive is complete on return, because leaving the method closes it.
    /// </summary>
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

    // The directory a running unzip writes into, beside its target.
    private static string? Work(string dir) =>
        Directory.GetDirectories(Path.GetDirectoryName(dir)!, Path.GetFileName(dir) + UnzipFileTask.UnpackingSuffix + "*").SingleOrDefault();

    [Fact]
    public void Unzip_copies_1024_bytes_per_frame_and_the_pack_takes_its_name_when_whole()
    {
        var zip = MakeZip("p.zip", ("big.bin", 3000), ("empty.bin", 0), ("sub/", -1));
        var dir = Temp("out");
        var task = new UnzipFileTask(zip, dir, true);
        var r = _f.Routines.StartRoutine(task.Start());
        var work = Work(dir)!;
        // Starting the routine already runs it to its first pause, so the first 1024 bytes are
        // there before a frame is stepped.
        var sizes = new List<long> { new FileInfo(Path.Combine(work, "big.bin")).Length };
        int frames = 0;
        while (!task.IsDone())
        {
            Assert.False(Directory.Exists(dir), "the pack directory appears only when the pack is whole");
            _f.Host.Step();
            frames++;
            var target = Path.Combine(work, "big.bin");
            // On the last frame the work directory is moved to its final name, so the file may no
            // longer be found here.
            if (File.Exists(target)) sizes.Add(new FileInfo(target).Length);
        }
        // The chunks are 1024, 1024 and 952 bytes. Repeated sizes are dropped because the file
        // stays at 3000 while the later entries are handled.
        Assert.Equal(new long[] { 1024, 2048, 3000 }, sizes.Distinct());
        // A frame per chunk and at least one per entry.
        Assert.InRange(frames, 5, 8);
        Assert.Equal(Result.Success, task.GetResult());
        Assert.Equal(3000, new FileInfo(Path.Combine(dir, "big.bin")).Length);
        Assert.Equal(0, new FileInfo(Path.Combine(dir, "empty.bin")).Length);
        // An entry that is just a directory is passed over and not created.
        Assert.False(Directory.Exists(Path.Combine(dir, "sub")));
        Assert.False(Directory.Exists(work));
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
        var work = Work(dir)!;
        // One chunk was written at the start and one in the single frame stepped, so the file is
        // cut at 2 * 1024 of its 3000 bytes.
        Assert.Equal(2048, new FileInfo(Path.Combine(work, "big.bin")).Length);

        task.Cancel();
        // Stopping the routine has to clean up by itself: no frame is stepped before the checks
        // below.
        r.Stop();
        Assert.False(Directory.Exists(work), "the cut pack was removed");
        Assert.False(Directory.Exists(dir));
        // Both files are closed: they open for exclusive writing again.
        using (new FileStream(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }

        // The stopped run must not block a new one on the same archive and target.
        var again = new UnzipFileTask(zip, dir, true);
        Assert.Equal(Result.Success, RunTask(again));
        Assert.Equal(3000, new FileInfo(Path.Combine(dir, "big.bin")).Length);
    }

    [Fact]
    public void A_failed_unzip_into_a_directory_that_existed_leaves_it_as_it_was()
    {
        var dir = Temp("kept");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "1.ogg"), "the old whole sound");
        File.WriteAllText(Path.Combine(dir, "mine.txt"), "not from any archive");
        // The good entry comes first, so new content for 1.ogg has been unpacked when the second
        // entry fails the job. The old 1.ogg survives because that content went to the work
        // directory.
        var zip = MakeZip("kept.zip", ("1.ogg", 5000), ("../evil.txt", 10));
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(zip, dir, true)));
        Assert.Equal("the old whole sound", File.ReadAllText(Path.Combine(dir, "1.ogg")));
        Assert.Equal("not from any archive", File.ReadAllText(Path.Combine(dir, "mine.txt")));
        Assert.Null(Work(dir));

        // A whole archive into it replaces the files it carries and keeps the others.
        var good = MakeZip("kept-good.zip", ("1.ogg", 5000));
        Assert.Equal(Result.Success, RunTask(new UnzipFileTask(good, dir, true)));
        Assert.Equal(5000, new FileInfo(Path.Combine(dir, "1.ogg")).Length);
        Assert.True(File.Exists(Path.Combine(dir, "mine.txt")));
    }

    /// <summary>
    /// Both cases go just one past a limit: 1001 empty entries against 1000 allowed, and one entry
    /// a single byte over the size cap.
    /// </summary>
    public static TheoryData<string, int, int, string> Bombs => new()
    {
        // what; entries; bytes of each; the line
        { "too many entries", UnzipFileTask.MaxEntries + 1, 0, "entries, more than the 1000 a pack may have" },
        { "unpacks past the cap", 1, (int)(UnzipFileTask.MaxUnpackedBytes + 1), "unpacks to more than the" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_pack_past_the_limits_is_refused_and_leaves_nothing(string what, int entries, int size, string line)
    {
        var path = Temp("bomb.zip");
        Directory.CreateDirectory(Temp(""));
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < entries; i++)
            {
                using var s = zip.CreateEntry(i + ".bin", CompressionLevel.SmallestSize).Open();
                // Writes zeros a mebibyte at a time, with Math.Min cutting the last piece so that
                // the total is exactly size. Size 0 writes nothing. Zeros compress so well that
                // the archive stays small on disk.
                for (int n = 0; n < size; n += zeros.Length) s.Write(zeros, 0, Math.Min(zeros.Length, size - n));
            }
        }
        var dir = Temp("bomb-out");
        var task = new UnzipFileTask(path, dir, true);
        var r = _f.Routines.StartRoutine(task.Start())!;
        // 1 KiB a frame: the size cap is met after some 65,000 frames.
        Assert.True(_f.Host.RunUntil(() => task.IsDone(), 200_000), what);
        Assert.Equal(Result.Failed, task.GetResult());
        Assert.True(_f.Lines.Has(line), what);
        Assert.False(Directory.Exists(dir));
        Assert.Null(Work(dir));
        _ = r;
        // The stepped utility holds to the same limits.
        Assert.Throws<IOException>(() => Zip.ExtractZipFileSync(path, Temp("bomb-sync"), 1 << 20));
    }

    [Fact]
    public void Unzip_of_a_missing_archive_fails_without_creating_the_directory()
    {
        var dir = Temp("none-out");
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(Temp("none.zip"), dir, true)));
        // The missing archive must be noticed before the target is made, or an empty directory
        // could pass for a pack.
        Assert.False(Directory.Exists(dir));
        Assert.True(_f.Lines.Has("doesn't exist, skip unpack"));
    }

    /// <summary>
    /// Three ways out: straight up, up after first going down into a subdirectory, and an absolute
    /// path. From slip/out the first two would both land on slip/evil.txt.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil-abs.txt")]
    public void Unzip_refuses_entries_that_leave_the_directory(string entry)
    {
        // The harmless entry comes first so that something has been unpacked when the bad one is
        // met and the clean-up has work to do.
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
            // A fixed seed gives the same bytes on each run. Random data hardly shrinks, which
            // keeps the archive far longer than the stretch damaged below.
            var rng = new Random(1);
            var data = new byte[20000];
            rng.NextBytes(data);
            s.Write(Encoding.ASCII.GetBytes(new string('a', 20000)));
            s.Write(data);
        }
        var bytes = File.ReadAllBytes(zip);
        // The entry's header takes 30 bytes and its name data.bin 8 more, so byte 60 lies inside
        // the compressed data. The directory at the end stays whole: the archive opens, and the
        // fault shows while unpacking.
        for (int i = 60; i < 400; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(zip, bytes);
        Assert.Equal(Result.Failed, RunTask(new UnzipFileTask(zip, Temp("d-out"), true)));
        Assert.False(File.Exists(Path.Combine(Temp("d-out"), "data.bin")));

        // An archive whose directory of entries is damaged: the task itself reports it.
        var badDir = MakeZip("bad-dir.zip", ("a.bin", 100));
        bytes = File.ReadAllBytes(badDir);
        // A zip without a comment ends in a 22-byte record that holds, at its byte 16, the offset
        // of the directory of entries. The four bytes read here therefore start 6 from the end of
        // the file.
        int directory = BitConverter.ToInt32(bytes, bytes.Length - 22 + 16);
        // Changes the first byte of the directory's signature, so the list of entries can't be
        // read although the end record still points to it.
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
        // 2500 bytes take three chunks (1024, 1024, 452) and the 10 bytes of b.bin one more, with
        // a pause for each: 3 + 1 = 4.
        Assert.Equal(4, steps);
        Assert.Equal(2500, new FileInfo(Path.Combine(Temp("z-out"), "a.bin")).Length);
    }
}
