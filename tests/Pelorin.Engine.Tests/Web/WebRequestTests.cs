/*
 * Exercises web requests end to end against a local content server that can be told to misbehave
 * per path. A typical test publishes bytes, optionally sets a fault, configures a request and
 * waits for it, then checks the result, the error text and what is left on disk. The recurring
 * rule is that a download target appears only after complete success, with an older file untouched
 * and no partial file remaining. Archive and file addresses, image decoding and the hiding of
 * credentials in logged addresses are covered without the server. A small PNG encoder at the end
 * supplies the test pictures.
 */
using System.IO.Compression;
using System.Text;
using Pelorin.Engine;
using Pelorin.Testing;

namespace Pelorin.Engine.Tests.Web;

/// <summary>
/// xUnit creates a new instance for each test case, so no two cases share a directory, server or
/// runtime.
/// </summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-web-").FullName;
    private readonly ContentServer _server;
    private readonly EngineRuntime _runtime;
    private readonly HeadlessHost _host;

    public WebRequestTests()
    {
        // The server gets a subdirectory of its own, so the tests that search the top directory
        // for leftovers see only what the requests wrote.
        Directory.CreateDirectory(Path.Combine(_dir, "srv"));
        _server = ContentServer.Start(Path.Combine(_dir, "srv"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = Path.Combine(_dir, "data"), FixedStep = true, Headless = true });
        _host = new HeadlessHost(_runtime);
    }

    public void Dispose()
    {
        // The runtime and the server go first, and the directory they were given is deleted last.
        _runtime.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A repeating pattern modulo 256, in which neighbouring bytes differ: index 37 gives 259,
    /// stored as 3. Misplaced or missing bytes therefore show up in a comparison.
    /// </summary>
    private static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void Get_keeps_body_and_headers_and_completes_on_the_main_thread()
    {
        var content = Bytes(5000);
        _server.Put("/a.bin", content);
        int mainThread = Environment.CurrentManagedThreadId;
        // -1 means not completed yet. The handler replaces it with the id of the thread it runs
        // on, and the host's frames are run from this thread until that happens.
        int completedOn = -1;
        var req = WebRequest.Get(_server.Url("/a.bin")).SetRequestHeader("X-Test", "1");
        req.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        req.SendWebRequest();
        Assert.True(_host.RunUntil(() => completedOn != -1, TimeSpan.FromSeconds(10)));

        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal(content, req.Data);
        // The expected tag is computed from the content, so this shows that the response headers
        // were kept as well as the body.
        Assert.Equal(ContentServer.TagOf(content), req.GetResponseHeader("etag"));
        Assert.Equal("", req.Error);
        Assert.Equal(mainThread, completedOn);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    public void Post_and_put_send_their_body_and_headers(string method)
    {
        const string json = "{\"a\":1}";
        // The echo path returns the body it received, and reports the method and the authorization
        // value in response headers, so what was sent can be checked from the reply.
        var req = method == "POST" ? WebRequest.Post(_server.Url("/echo"), json) : WebRequest.Put(_server.Url("/echo"), json);
        req.SetRequestHeader("Authorization", "Bearer abc").Wait();
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(json, req.Text);
        Assert.Equal(method, req.GetResponseHeader("X-Method"));
        Assert.Equal("Bearer abc", req.GetResponseHeader("X-Token"));
    }

    [Fact]
    public void File_download_streams_into_the_target()
    {
        var content = Bytes(300_000);
        _server.Put("/big.bin", content);
        // The "out" directory does not exist yet, so the download has to create it.
        var target = Path.Combine(_dir, "out", "big.bin");
        using var req = WebRequest.Get(_server.Url("/big.bin")).DownloadToFile(target).Wait();
        Assert.Equal(WebRequestResult.Success, req.Result);
        // The bytes went to the file, so none are held in memory. The single directory entry
        // checked below shows that no temporary file stayed behind.
        Assert.Null(req.Data);
        Assert.Equal(content.Length, req.DownloadedBytes);
        Assert.Equal(content, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// A cut-off transfer still reports 200, because the status arrived before the connection
    /// broke; only the result tells it from a success.
    /// </summary>
    [Theory]
    [InlineData(Fault.Status404, WebRequestResult.ProtocolError, 404)]
    [InlineData(Fault.Status500, WebRequestResult.ProtocolError, 500)]
    [InlineData(Fault.CutOff, WebRequestResult.ConnectionError, 200)]
    public void Failed_transfer_leaves_no_file_and_an_older_file_untouched(Fault fault, WebRequestResult expected, int code)
    {
        _server.Put("/f.bin", Bytes(200_000));
        _server.SetFault("/f.bin", fault);
        var outDir = Path.Combine(_dir, "out");
        var fresh = Path.Combine(outDir, "fresh.bin");
        var old = Path.Combine(outDir, "old.bin");
        Directory.CreateDirectory(outDir);
        // The older file is the only one that may remain: the count at the end would also reveal a
        // partial file under another name.
        File.WriteAllText(old, "previous");

        using var a = WebRequest.Get(_server.Url("/f.bin")).DownloadToFile(fresh).Wait();
        using var b = WebRequest.Get(_server.Url("/f.bin")).DownloadToFile(old).Wait();

        Assert.Equal(expected, a.Result);
        Assert.Equal(code, a.ResponseCode);
        Assert.NotEqual("", a.Error);
        Assert.False(File.Exists(fresh));
        Assert.Equal("previous", File.ReadAllText(old));
        Assert.Single(Directory.GetFiles(outDir));
    }

    [Fact]
    public void Aborted_transfer_leaves_no_file()
    {
        _server.Put("/slow.bin", Bytes(100_000));
        _server.SetFault("/slow.bin", Fault.Slow);
        var target = Path.Combine(_dir, "slow.bin");
        var req = WebRequest.Get(_server.Url("/slow.bin")).DownloadToFile(target).SendWebRequest();
        // Waits up to 5 seconds for the first bytes, so that the abort lands in the middle of the
        // body rather than before it.
        SpinWait.SpinUntil(() => req.DownloadedBytes > 0, 5000);
        req.Abort();
        req.Wait();
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.False(File.Exists(target));
        // The pattern also matches temporary names that begin with the target's name.
        Assert.Empty(Directory.GetFiles(_dir, "slow.bin*"));
    }

    [Fact]
    public void A_stalled_server_ends_the_request_after_the_idle_timeout()
    {
        _server.Put("/stall.bin", Bytes(50_000));
        _server.SetFault("/stall.bin", Fault.Stall);
        var target = Path.Combine(_dir, "stall.bin");
        var req = WebRequest.Get(_server.Url("/stall.bin")).DownloadToFile(target);
        // Limits are set before Wait, which also sends a request that has not been sent yet.
        req.IdleTimeoutSeconds = 0.3f;
        req.Wait();
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Contains("No data from the server", req.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_server_that_trickles_is_cut_off_by_the_minimum_rate_and_a_slow_one_by_the_deadline()
    {
        // One byte every 300 ms never trips the idle watch; the rate check ends it within its window.
        _server.Put("/trickle.bin", Bytes(200));
        _server.SetFault("/trickle.bin", Fault.Trickle);
        var target = Path.Combine(_dir, "trickle.bin");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using (var req = WebRequest.Get(_server.Url("/trickle.bin")).DownloadToFile(target))
        {
            // One byte per 300 ms is about 3 bytes a second, far below 100, and the whole body
            // would take 60 seconds.
            req.MinBytesPerSecond = 100;
            req.RateWindowSeconds = 1f;
            req.Wait();
            Assert.Equal(WebRequestResult.ConnectionError, req.Result);
            Assert.StartsWith("Transfer too slow", req.Error);
        }
        // The lower bound shows that the rate was judged over about a full window, and the upper
        // one that the transfer was ended long before it could finish.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 3);
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));

        // Fast enough for the rate check but not done in time: the deadline ends it.
        _server.Put("/slow.bin", Bytes(200 * 1024));
        _server.SetFault("/slow.bin", Fault.Slow);
        watch.Restart();
        using (var req = WebRequest.Get(_server.Url("/slow.bin")))
        {
            // The deadline counts the whole request, however steadily data arrives.
            req.TimeoutSeconds = 1;
            req.Wait();
            Assert.Equal(WebRequestResult.ConnectionError, req.Result);
            Assert.Equal("Request timeout: not done within 1 s", req.Error);
        }
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_compressed_body_that_unpacks_past_the_cap_is_refused(bool toFile)
    {
        // The path needs some content to exist; the size that matters is the unpacked one set
        // below, 40 MiB against a cap of 8 MiB.
        _server.Put("/bomb.bin", Bytes(10));
        _server.SetFault("/bomb.bin", Fault.GzipBomb);
        _server.BombBytes = 40L * 1024 * 1024;
        var target = Path.Combine(_dir, "bomb.bin");
        var req = WebRequest.Get(_server.Url("/bomb.bin"));
        // The call changes the request itself, so its return value can be ignored.
        if (toFile) req.DownloadToFile(target);
        req.MaxBodyBytes = 8L * 1024 * 1024;
        using (req)
        {
            req.Wait();
            Assert.Equal(WebRequestResult.ConnectionError, req.Result);
            // 8388608 is 8 x 1024 x 1024, the cap set above, so the message has to change with it.
            Assert.Equal("The body is larger than 8388608 bytes; not taken", req.Error);
            Assert.Null(req.Data);
        }
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Fact]
    public void A_file_the_check_refuses_never_takes_the_target_name_and_an_older_file_stays()
    {
        _server.Put("/song.ogg", Encoding.UTF8.GetBytes(ContentServer.PortalPage));
        var target = Path.Combine(_dir, "song.ogg");
        File.WriteAllText(target, "older");
        string? seen = null;
        // The check receives the path of the downloaded file, and the text it returns becomes the
        // reason for refusal. Reading the file inside the check proves that the whole body is on
        // disk by then, while the target still holds the older content.
        using var req = WebRequest.Get(_server.Url("/song.ogg")).DownloadToFile(target, f => { seen = File.ReadAllText(f); return "not audio"; }).Wait();
        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.Equal("Refused the received file: not audio", req.Error);
        Assert.Equal(ContentServer.PortalPage, seen);
        Assert.Equal("older", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    /// <summary>
    /// User information ends at the last @ before the path or query, so a password containing @ is
    /// removed whole. An @ after the first slash or question mark belongs to the address and stays,
    /// as it does in a file path.
    /// </summary>
    [Theory]
    [InlineData("http://user:pw@host:8080/a/b?x=1", "http://host:8080/a/b?x=1")]
    [InlineData("https://user@host/a", "https://host/a")]
    [InlineData("http://us%40er:p@ss@host", "http://host")]
    [InlineData("http://host/a@b", "http://host/a@b")]
    [InlineData("http://host?q=a@b", "http://host?q=a@b")]
    [InlineData("file:///tmp/a@b.ogg", "file:///tmp/a@b.ogg")]
    public void Addresses_are_logged_without_their_user_information(string url, string shown)
    {
        Assert.Equal(shown, WebRequest.Redact(url));
        // The row with %40 has two @ signs before its host, and is checked only as text, without
        // building a request from it.
        if (!url.Contains("%40")) Assert.Equal("GET " + shown, WebRequest.Get(url).ToString());
        // Inside free text (a log line, an exception's message) the same, for each address in it.
        Assert.Equal($"Can't load '{shown}' (from {shown})", WebRequest.RedactText($"Can't load '{url}' (from {url})"));
    }

    [Fact]
    public void Packaged_entries_are_read_out_of_the_archive()
    {
        var apk = Path.Combine(_dir, "base.apk");
        // The archive's directory is written when the zip is disposed, so this block must close
        // before anything reads the file.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("assets/Preset/Preset.json").Open();
            // The leading U+FEFF becomes the bytes EF BB BF. Finding EF first in the data shows
            // that the entry is handed over byte for byte, with the mark not stripped.
            s.Write(Encoding.UTF8.GetBytes("\uFEFF{\"levels\":[]}"));
        }
        var ok = WebRequest.Get("jar:file://" + apk + "!/assets/Preset/Preset.json").Wait();
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(0xEF, ok.Data![0]);

        var copy = Path.Combine(_dir, "copy.json");
        WebRequest.Get("jar:file://" + apk + "!/assets/Preset/Preset.json").DownloadToFile(copy).Wait();
        Assert.Equal(ok.Data, File.ReadAllBytes(copy));

        // An entry that is absent fails like any other download and leaves no target file.
        var missing = WebRequest.Get("jar:file://" + apk + "!/assets/none.ogg").DownloadToFile(Path.Combine(_dir, "none.ogg")).Wait();
        Assert.NotEqual(WebRequestResult.Success, missing.Result);
        Assert.False(File.Exists(Path.Combine(_dir, "none.ogg")));
    }

    [Fact]
    public void Images_decode_into_textures_and_other_files_do_not()
    {
        var png = MakePng(40, 30);
        var path = Path.Combine(_dir, "c.png");
        File.WriteAllBytes(path, png);
        File.WriteAllText(Path.Combine(_dir, "bad.png"), "not an image");

        using var ok = WebRequest.GetTexture("file://" + path).Wait();
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal((40, 30), (ok.Texture!.Width, ok.Texture.Height));
        // The picture has a single colour, so this comparison does not depend on which row the
        // texture stores first.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, ok.Texture.Pixels.AsSpan(0, 4).ToArray());
        ok.Texture.Destroy();

        using var bad = WebRequest.GetTexture("file://" + Path.Combine(_dir, "bad.png")).Wait();
        // The file was read without trouble but is not an image, so the failure counts as data
        // processing and not as a connection error.
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Null(bad.Texture);
        Assert.Contains("decode", bad.Error);

        // Asked with a size, the texture is resized on the worker: it is at that size before any frame runs.
        using var sized = WebRequest.GetTexture("file://" + path, 20, 15).Wait();
        Assert.Equal((20, 15), (sized.Texture!.Width, sized.Texture.Height));
        sized.Texture.Destroy();
    }

    /// <summary>
    /// The exception comes from creating the request, before anything is sent. The last row lacks
    /// the "!/" that separates an archive from its entry.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://host/x")]
    [InlineData("jar:file:///no-bang")]
    public void Malformed_addresses_are_refused(string url) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    [Fact]
    public void Unreachable_host_is_a_connection_error()
    {
        // Nothing normally listens on port 1 of the local machine, so the connection is refused
        // without any outside network.
        using var req = WebRequest.Get("http://127.0.0.1:1/x").Wait();
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.NotEqual("", req.Error);
    }

    /// <summary>
    /// Builds a valid RGBA picture of one colour, (10, 20, 30, 255), which the texture test expects
    /// to read back.
    /// </summary>
    internal static byte[] MakePng(int w, int h)
    {
        // A stored (uncompressed) zlib stream keeps this encoder tiny.
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write(new byte[] { 10, 20, 30, 255 });
        }
        var z = new MemoryStream();
        // Disposing the stream writes out the last block and the checksum, so it must happen
        // before the bytes are taken for IDAT.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w);
        BE(ihdr, 4, h);
        // 8 bits per channel and colour type 6, which is RGBA; the remaining bytes stay zero,
        // meaning no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The PNG checksum, taken over a chunk's type and data together but not its length.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Writes four bytes at offset o, highest first, as PNG requires: 300 becomes 0, 0, 1, 44. The
    /// array must have room for o + 4 bytes.
    /// </summary>
    private static void BE(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        // The cast to int keeps all 32 bits, so a checksum above the int range is still written
        // correctly.
        BE(crc, 0, (int)Crc32(td));
        s.Write(crc);
    }
}

