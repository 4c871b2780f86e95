/*
 * Drives the content tasks from a song check or a cover request to the files in the cache, with a
 * local server and a headless engine. CheckLevels and Covers.Load queue work in the fixture's task
 * manager; the tests then run frames until a condition holds. The list _completed, filled by the
 * manager's event, tells which tasks ended and with what result. Network state, platform, clock
 * and server content are set before the work is queued, and the server's request counts show
 * whether a file was fetched or found locally.
 */
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Tasks;
using Pelorin.Testing;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Tasks;

public sealed class ContentPipelineTests : IDisposable
{
    private readonly ContentFixture _f = new();
    private readonly List<ITask> _completed = new();

    /// <summary>
    /// The handler is attached before a test queues anything, so no completion is missed. Manager
    /// is not null here because the fixture starts it by default.
    /// </summary>
    public ContentPipelineTests() => _f.Manager!.OnTaskCompleted += (_, e) => _completed.Add(e.Task);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up in the game's own catalogue by source name, not taken from the fixture's record,
    /// so the tests use the entry that the tasks work on.
    /// </summary>
    private JsonHandler.LevelData Remote => _f.Catalogue.GetLevel(ContentFixture.RemoteSource)!;
    private string Track(string ext) => ContentFixture.TrackPath(ContentFixture.RemoteSource + ext);
    private string PackDir => Path.Combine(JsonHandler.cacheAudioPath, ContentFixture.RemoteSource);

    /// <summary>
    /// Wants the files 1.ogg to 5.ogg and also a successful unzip task. The directory can be there
    /// before the manager reports the task, so the files alone would let a test go on too early.
    /// </summary>
    private bool PackUnpacked() =>
        Directory.Exists(PackDir) && Enumerable.Range(1, 5).All(i => File.Exists(Path.Combine(PackDir, i + ".ogg")))
        && _completed.Any(t => t is UnzipFileTask && t.GetResult() == Result.Success);

    [Fact]
    public void A_song_that_is_not_packaged_gets_its_audio_pack_and_cover_through_the_task_manager()
    {
        _f.Catalogue.CheckLevels(new[] { Remote });
        // The file takes its name on the transfer's worker; the task reports done on a later frame.
        Assert.True(_f.RunUntil(() => File.Exists(Remote.GetSoundCachePath()) && PackUnpacked()
                                      && _completed.Any(t => t.GetType() == typeof(DownloadFileTask) && ((DownloadFileTask)t).Url.EndsWith(".ogg"))));
        // With the file in the cache, the general sound path must resolve to the cached copy.
        Assert.Equal(Remote.GetSoundCachePath(), Remote.GetSoundPath());
        Assert.NotNull(JsonHandler.Load(Remote.GetSoundPath()));
        Assert.True(File.Exists(Remote.GetZipCachePath()));
        foreach (var i in Enumerable.Range(1, 5)) Assert.NotNull(AudioClip.FromOggFile(Path.Combine(PackDir, i + ".ogg")));
        Assert.Contains(_completed, t => t is DownloadFileTask d && d.Url.EndsWith(".ogg") && t.GetResult() == Result.Success);
        // One request for the sound and one for the pack: the chains of tasks behind a single
        // check must not fetch the same file twice.
        Assert.Equal(1, _f.Server.Count(Track(".ogg")));
        Assert.Equal(1, _f.Server.Count(Track(".zip")));

        TextureCache.TextureAddedEventArgs? added = null;
        _f.Covers!.OnTextureAdded += (_, e) => added = e;
        // Get only looks in memory and gives null on a miss; Load is what queues the work, and the
        // event announces the texture.
        Assert.Null(_f.Covers.Get(Remote.cover, 225, 225));
        _f.Covers.Load(Remote.cover, 225, 225);
        Assert.True(_f.RunUntil(() => added != null));
        Assert.Equal(Remote.cover, added!.URL);
        Assert.Equal((225, 225), (added.Texture.Width, added.Texture.Height));
        Assert.Same(added.Texture, _f.Covers.Get(Remote.cover, 225, 225));
        // The size is part of what is looked up: the cover held at 225 x 225 is no answer to a
        // request for 100 x 100.
        Assert.Null(_f.Covers.Get(Remote.cover, 100, 100));
        Assert.True(File.Exists(Path.Combine(JsonHandler.cacheCoverPath, "remote.png")));
        Assert.Equal(Remote.GetCoverCachePath(), Remote.GetCoverPath());
    }

    [Fact]
    public void Without_network_downloads_wait_in_the_queue_and_finish_once_it_returns()
    {
        // The network must be off before the check, or a download could start in the first frames.
        _f.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        _f.Catalogue.CheckLevels(new[] { Remote });
        // Gives the downloads 400 frames in which they could wrongly start; the empty hit list
        // then shows that the server was not contacted.
        _f.Host.Step(400);
        Assert.Empty(_f.Server.Hits);
        var waiting = _f.Manager!.GetWaitingTasks().Select(t => t.GetKey()).ToList();
        // A download's key is a fixed prefix plus the address. The pack's key carries \"SK:\" in
        // front, so the two kinds of waiting download can be told apart.
        Assert.Contains("TaskManager.DownloadFileTask" + Remote.GetSoundServerPath(), waiting);
        Assert.Contains("SK:TaskManager.DownloadFileTask" + Remote.GetZipServerPath(), waiting);
        // Compares the exact type because ExtractAndroidResourcesTask is a DownloadFileTask too,
        // and \"is\" would match both.
        Assert.DoesNotContain(_completed, t => t.GetType() == typeof(DownloadFileTask));

        _f.Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(_f.RunUntil(() => File.Exists(Remote.GetSoundCachePath()) && PackUnpacked()));
    }

    [Fact]
    public void Without_network_a_cover_waits_and_is_announced_once_the_network_returns()
    {
        _f.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        int added = 0;
        _f.Covers!.OnTextureAdded += (_, _) => added++;
        _f.Covers.Load(Remote.cover, 225, 225);
        _f.Host.Step(400);
        // A cover that cannot be fetched yet must stay silent; the same single request is
        // announced later without a second call to Load.
        Assert.Equal(0, added);
        _f.Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(_f.RunUntil(() => added == 1));
    }

    [Fact]
    public void Packaged_audio_and_pack_are_used_without_the_network()
    {
        // Not every packaged song has a pack, so this takes the first one whose zip lies beside
        // its sound.
        var packaged = _f.Catalogue.GetData()!.levels.First(l => File.Exists(Path.Combine(_f.AssetsPath, "Audio", l.source + ".zip")));
        var dir = Path.Combine(JsonHandler.cacheAudioPath, packaged.source);
        _f.Catalogue.CheckLevels(new[] { packaged });
        // Waits for the unzip task as well as the five files, so that the checks below see a
        // finished chain.
        Assert.True(_f.RunUntil(() => Directory.Exists(dir) && Directory.GetFiles(dir).Length == 5 && _completed.Any(t => t is UnzipFileTask)));
        Assert.Contains(_completed, t => t is ValidateSoundFileTask && t.GetResult() == Result.Success);
        // The package copy task counts as a download by type, so it is left out by name; a plain
        // download here would mean that the packaged files were not found.
        Assert.DoesNotContain(_completed, t => t is DownloadFileTask and not ExtractAndroidResourcesTask);
        Assert.DoesNotContain(_f.Server.Hits, h => h.Path.EndsWith(".ogg") || h.Path.EndsWith(".zip"));
    }

    [Fact]
    public void Cached_audio_ends_the_audio_chain_at_its_head()
    {
        Directory.CreateDirectory(JsonHandler.cacheAudioPath);
        // The sound of another song, stored under the remote song's cache name, is enough:
        // validation needs a usable file there, not the right music. It must be in place before
        // the check starts.
        File.Copy(Path.Combine(_f.AssetsPath, "Audio", _f.Catalogue.GetData()!.levels[0].source + ".ogg"), Remote.GetSoundCachePath()!);
        Directory.CreateDirectory(PackDir);   // an empty pack directory counts as valid
        _f.Catalogue.CheckLevels(new[] { Remote });
        _f.Host.Step(20);
        Assert.Empty(_f.Server.Hits);
        // Exactly three tasks may complete, so a download or unzip task in the list fails the
        // test. The names are sorted because the order in which the three chains finish is not
        // part of the rule.
        Assert.Equal(new[] { nameof(ValidatePackTask), nameof(ValidateSoundFileTask), nameof(ValidateZipFileTask) },
            _completed.Select(t => t.GetType().Name).Order());
        Assert.All(_completed, t => Assert.Equal(Result.Success, t.GetResult()));
    }

    [Fact]
    public void Android_copies_out_of_the_package_or_else_downloads()
    {
        // The platform is switched on the running engine, before the check, because the tasks
        // choose between package and desktop files by it.
        _f.Runtime.App.Platform = RuntimePlatform.Android;
        var packaged = _f.Catalogue.GetData()!.levels[0];
        _f.Catalogue.CheckLevels(new[] { packaged, Remote });
        // The two songs take different ways: the packaged one is copied out of the package, while
        // the remote one is not in it and has to come from the server.
        Assert.True(_f.RunUntil(() => _completed.Any(t => t.GetType() == typeof(DownloadFileTask) && ((DownloadFileTask)t).Url == Remote.GetSoundServerPath())
                                       && _completed.Any(t => t is ExtractAndroidResourcesTask && t.GetResult() == Result.Success)));
        Assert.True(File.Exists(packaged.GetSoundCachePath()) && File.Exists(Remote.GetSoundCachePath()));
        Assert.True(_completed.Any(t => t is ExtractAndroidResourcesTask && t.GetResult() == Result.Success),
            string.Join("\n", _completed.Select(t => t + " " + t.GetResult())));
        Assert.True(_completed.Any(t => t.GetType() == typeof(DownloadFileTask) && ((DownloadFileTask)t).Url == Remote.GetSoundServerPath()),
            string.Join("\n", _completed.Select(t => t + " " + t.GetResult())));
        // The packaged song must never be asked for over the network, even though the remote song
        // of the same check was.
        Assert.Equal(0, _f.Server.Count(ContentFixture.TrackPath(packaged.source + ".ogg")));
    }

    [Fact]
    public void A_second_check_of_a_waiting_song_is_refused_and_keys_name_the_song()
    {
        // Pausing keeps the first task in the queue. Without it the task might run and leave, and
        // the second would then be accepted.
        _f.Manager!.Pause();
        Assert.True(_f.Manager.AddTask(new ValidatePackTask(Remote)));
        // A new object for the same song is still a duplicate, because tasks are compared by key:
        // id 900 and the name give 900_Remote Song. An empty name leaves the underscore at the
        // end, as in 7_.
        Assert.False(_f.Manager.AddTask(new ValidatePackTask(Remote)));
        Assert.Equal("ValidatePackTask:900_Remote Song", new ValidatePackTask(Remote).GetKey());
        Assert.Equal("ValidateZipFileTask:7_", new ValidateZipFileTask(new JsonHandler.LevelData { id = 7, name = "" }).GetKey());
        Assert.Equal("ValidateSoundFileTask:7_Intro", new ValidateSoundFileTask(new JsonHandler.LevelData { id = 7, name = "Intro" }).GetKey());
    }

    [Fact]
    public void A_pack_download_that_keeps_failing_is_retried_behind_gates()
    {
        // The retry gates follow wall time, so a hand-moved clock lets the test cross them without
        // waiting for real seconds.
        var clock = new ManualWallClock(new DateTime(2026, 1, 1));
        _f.Runtime.Clock.Wall = clock;
        // The fault stays set for the whole test, so each retry fails as the first attempt did.
        _f.Server.SetFault(Track(".zip"), Fault.Status500);
        _f.Catalogue.CheckLevels(new[] { Remote });
        var zipKey = "SK:TaskManager.DownloadFileTask" + Remote.GetZipServerPath();
        bool Gated() => _f.Manager!.GetWaitingTasks().Any(t => t.GetKey() == zipKey);
        // A failed attempt puts the download back among the waiting tasks. Reaching that state
        // first makes sure the gate is running before the clock is moved.
        Assert.True(_f.RunUntil(Gated));
        Assert.Equal(1, _f.Server.Count(Track(".zip")));
        foreach (var gate in new[] { 15, 30, 45 })
        {
            int before = _f.Server.Count(Track(".zip"));
            // Stops half a second short of the gate and runs 330 frames to show that nothing is
            // sent, then moves one second on. For the first gate that is 14.5 s without a request
            // and 15.5 s with one.
            clock.Advance(TimeSpan.FromSeconds(gate - 0.5));
            _f.Host.Step(330);
            Assert.Equal(before, _f.Server.Count(Track(".zip")));
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(_f.RunUntil(() => _f.Server.Count(Track(".zip")) == before + 1, 2000), "gate " + gate);
            // After the 45-second gate there is no further wait: the fourth request, one first try
            // and three retries, is the last, and the task then ends as failed.
            if (gate < 45) Assert.True(_f.RunUntil(Gated));
        }
        var ok = _f.RunUntil(() => _completed.Any(t => t is DownloadFileTask d && d.Url.EndsWith(".zip") && d.GetResult() == Result.Failed));
        Assert.True(ok, string.Join("\n", _f.Lines.Lines.TakeLast(40)));
        Assert.False(File.Exists(Remote.GetZipCachePath()));
        Assert.False(Directory.Exists(PackDir));
    }

    [Fact]
    public void A_cached_song_that_a_crash_or_an_older_version_left_cut_short_is_fetched_again()
    {
        var cached = Remote.GetSoundCachePath()!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        var good = File.ReadAllBytes(Path.Combine(_f.ServerRoot, Track(".ogg").TrimStart('/')));
        // Half of a real file keeps a valid beginning, so a check that looked just at the start of
        // the file or at its presence would accept it.
        File.WriteAllBytes(cached, good[..(good.Length / 2)]);
        _f.Catalogue.CheckLevels(new[] { Remote });
        Assert.True(_f.RunUntil(() => _completed.Any(t => t.GetType() == typeof(DownloadFileTask) && ((DownloadFileTask)t).Url.EndsWith(".ogg"))));
        // Compares the whole content, which shows that the cut file was replaced and not continued
        // or kept.
        Assert.Equal(good, File.ReadAllBytes(cached));
        Assert.True(_f.Lines.Has("Cached file '" + cached + "' is not usable"));
    }

    [Fact]
    public void A_damaged_pack_is_not_unpacked_and_the_song_still_plays()
    {
        // Starts with the letters PK as a zip does but has no archive behind them, so a look at
        // the first two bytes would not be enough to refuse it.
        _f.Server.Put(Track(".zip"), System.Text.Encoding.ASCII.GetBytes("PK but not really a zip"));
        _f.Catalogue.CheckLevels(new[] { Remote });
        // The download itself refuses it: it never takes the pack's name, so nothing marks it as present.
        var ok = _f.RunUntil(() => _f.Lines.Has("Refused the received file: not a readable zip archive") && File.Exists(Remote.GetSoundCachePath()));
        Assert.True(ok, string.Join("\n", _f.Lines.Lines));
        Assert.False(Directory.Exists(PackDir));
        Assert.False(File.Exists(Remote.GetZipCachePath()));
    }

    // A whole, valid PNG of the given size, black and white at one bit a pixel, so that a huge image is a small
    // file (16384 x 16384 is 50 KB here and 1 GiB once decoded to RGBA).
    private static byte[] BlackPng(int width, int height)
    {
        // The CRC-32 that PNG prescribes, worked out bit by bit: the register starts as all ones,
        // takes in each byte from its low end and is inverted at the end. A wrong value would make
        // the image damaged instead of merely huge.
        static uint Crc(ReadOnlySpan<byte> b)
        {
            uint c = 0xFFFFFFFF;
            foreach (var x in b)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
            }
            return ~c;
        }
        var png = new MemoryStream();
        // Writes one PNG chunk: data length with the high byte first, four-letter type, data, CRC.
        // The CRC covers type and data but not the length, which is why it starts at byte 4 of the
        // head.
        void Chunk(string type, byte[] data)
        {
            var head = new byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            png.Write(head);
            png.Write(data);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4).ToArray().Concat(data).ToArray()));
            png.Write(crc);
        }
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Width and height fill bytes 0 to 7. The last three bytes stay zero, for the standard
        // compression and filter methods and no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 1; // bit depth
        ihdr[9] = 0; // grey
        Chunk("IHDR", ihdr);
        var raw = new MemoryStream();
        // The block must close before raw is read, since closing writes the end of the compressed
        // stream; leaveOpen keeps raw usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte, then the pixels packed eight to a byte and rounded up: 16384 pixels
            // need 1 + 2048 = 2049 bytes. Zeros mean no filter and black.
            var row = new byte[1 + (width + 7) / 8];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Pairs the kind of bad cover with a part of the log line that must explain it, so that a
    /// failure for another reason does not pass.
    /// </summary>
    public static TheoryData<string, string> BadCovers => new()
    {
        { "html", "not an image of a known kind" },
        { "huge", "the image is 16384 x 16384, larger than the 4096 x 4096 allowed; not decoded" },
    };

    [Theory]
    [MemberData(nameof(BadCovers))]
    public void A_cover_that_does_not_decode_fails_without_an_event_and_is_fetched_again_next_time(string what, string reason)
    {
        // Read before Put replaces the file in the server's folder, because the second half of the
        // test serves it again.
        var good = File.ReadAllBytes(Path.Combine(_f.ServerRoot, "covers", "remote.png"));
        _f.Server.Put("/covers/remote.png", what == "html" ? System.Text.Encoding.ASCII.GetBytes("<html>not an image</html>") : BlackPng(16384, 16384));
        int added = 0;
        _f.Covers!.OnTextureAdded += (_, _) => added++;
        _f.Covers.Load(Remote.cover, 225, 225);
        Assert.True(_f.RunUntil(() => _completed.Any(t => t is LRULoadTextureTask)));
        // Single also proves that one request led to one load task, with no automatic retry.
        Assert.Equal(Result.Failed, _completed.OfType<LRULoadTextureTask>().Single().GetResult());
        Assert.Equal(0, added);
        Assert.Equal(0, _f.Covers.Count);
        Assert.True(_f.Lines.Has("Can't load texture from"));
        Assert.True(_f.Lines.Has(reason), string.Join("\n", _f.Lines.Lines.TakeLast(5)));
        // A bad file left in the cache would be found there by the next request and fail again
        // without asking the server.
        Assert.False(File.Exists(Path.Combine(JsonHandler.cacheCoverPath, "remote.png")), "the cover that does not decode was removed");

        // Once the server has a good cover, the next request fetches it.
        _f.Server.Put("/covers/remote.png", good);
        _f.Covers.Load(Remote.cover, 225, 225);
        Assert.True(_f.RunUntil(() => added == 1));
        // One request for the bad cover and one for the good: the failure was not remembered.
        Assert.Equal(2, _f.Server.Count("/covers/remote.png"));
    }

    [Fact]
    public void A_packaged_cover_loads_without_the_network_and_a_bad_address_queues_nothing()
    {
        var packaged = _f.Catalogue.GetData()!.levels[0];
        TextureCache.TextureAddedEventArgs? added = null;
        _f.Covers!.OnTextureAdded += (_, e) => added = e;
        _f.Covers.Load(packaged.cover, 225, 225);
        Assert.True(_f.RunUntil(() => added != null));
        Assert.Empty(_f.Server.Hits);

        // Waiting and running tasks are added up so that a task moving from one group to the other
        // does not look like a change.
        int before = _f.Manager!.WaitingCount + _f.Manager.RunningCount;
        // An address without a scheme or host can't be fetched, so Load must drop it before a task
        // is made.
        _f.Covers.Load("covers/relative.png", 225, 225);
        Assert.Equal(before, _f.Manager.WaitingCount + _f.Manager.RunningCount);
    }
}
