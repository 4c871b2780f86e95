using System.Net;
using System.Net.Http.Headers;

namespace Pelorin.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: unreachable host, refused or cut connection, timeout, abort, missing local file.</summary>
    ConnectionError,
    /// <summary>An answer with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be turned into what was asked for (an image, a clip).</summary>
    DataProcessingError,
}

/// <summary>One GET, POST or PUT over HTTP(S), or a read of a local file ("file://…") or of an entry of a
/// zip archive ("jar:file://archive!/entry", as packaged assets are addressed on Android). The work runs on
/// a worker; <see cref="IsDone"/> flips there once every result field is set, so a routine can wait on the
/// request and a blocking caller can spin on it. <see cref="Completed"/> is raised on the main thread.
/// A body streamed into a file goes to a temp file beside it that is renamed over the target only when the
/// whole body arrived with a success status; a failed or aborted transfer leaves the target untouched.</summary>
public sealed partial class WebRequest : IAsyncOperation, IDisposable
{
    public const string TAG = nameof(WebRequest);

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cts = new();
    private readonly MainThreadQueue? _mainThread;
    private byte[]? _body;
    private string? _contentType;
    private BodyKind _kind = BodyKind.Memory;
    private volatile bool _done;
    private long _expected = -1;
    private long _received;
    private bool _sent;
    private bool _disposed;

    private enum BodyKind
    {
        Memory,
        File,
        Texture,
        Audio,
    }

    private WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
        Uri = Parse(url);
        _mainThread = EngineRuntime.HasCurrent ? EngineRuntime.Current.MainThread : null;
    }

    /// <summary>A GET request. Throws <see cref="ArgumentException"/> for an address that is not absolute
    /// or not of a supported scheme (http, https, file, jar).</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST") { _body = body, _contentType = contentType };

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Put(string url, byte[] body, string contentType) =>
        new(url, "PUT") { _body = body, _contentType = contentType };

    public static WebRequest Put(string url, string body, string contentType = "application/json") =>
        Put(url, System.Text.Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A GET whose body is decoded (PNG, JPEG, BMP, TGA…) into <see cref="Texture"/>; with a positive
    /// size the texture is also resized (trilinear) on the worker, so neither step costs a frame.</summary>
    /// <remarks>Large images are decoded one at a time per runtime (<see cref="ImageDecodeGate"/>).</remarks>
    public static WebRequest GetTexture(string url, int width = 0, int height = 0) =>
        new(url, "GET")
        {
            _kind = BodyKind.Texture, _resizeW = width, _resizeH = height,
            _decodeGate = EngineRuntime.HasCurrent ? EngineRuntime.Current.Services.GetOrAdd(_ => new ImageDecodeGate()) : null,
        };

    private ImageDecodeGate? _decodeGate;

    private int _resizeW;
    private int _resizeH;

    /// <summary>A GET whose body is decoded as Ogg Vorbis into <see cref="AudioClip"/>.</summary>
    public static WebRequest GetAudioClip(string url) => new(url, "GET") { _kind = BodyKind.Audio };

    public string Url { get; }
    public string Method { get; }
    public Uri Uri { get; }

    /// <summary>Limit on the whole exchange in seconds; 0 means <see cref="DefaultDeadlineSeconds"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The deadline of a request that sets none: no transfer runs forever.</summary>
    public const int DefaultDeadlineSeconds = 300;

    /// <summary>While a body streams, fewer than this many bytes a second, averaged over
    /// <see cref="RateWindowSeconds"/>, end the request with a connection error (a server that trickles a
    /// byte now and then never trips the idle watch); 0 turns the check off.</summary>
    public int MinBytesPerSecond { get; set; } = 1024;

    public float RateWindowSeconds { get; set; } = 10f;

    /// <summary>The most body bytes taken (after decompression, so a small compressed bomb cannot fill the disk or
    /// the memory); more end the request with an error. 0 means the default for the kind of body.</summary>
    public long MaxBodyBytes { get; set; }

    public const long DefaultMaxFileBytes = 256L * 1024 * 1024;
    public const long DefaultMaxMemoryBytes = 128L * 1024 * 1024;

    private long BodyLimit => MaxBodyBytes > 0 ? MaxBodyBytes : _kind == BodyKind.File ? DefaultMaxFileBytes : DefaultMaxMemoryBytes;

    private string? _abortReason;
    private Func<string, string?>? _validate;

    /// <summary>A server that sends nothing for this long (waiting for the answer or between body chunks)
    /// ends the request with a connection error; 0 turns the watch off.</summary>
    public float IdleTimeoutSeconds { get; set; } = 30f;

    private bool _idleExpired;

    /// <summary>The file the body is streamed into, when <see cref="DownloadToFile"/> was called.</summary>
    public string? FilePath { get; private set; }

    public bool IsDone => _done;

    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long exp = Interlocked.Read(ref _expected);
            return exp > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / exp, 0f, 0.99f) : 0f;
        }
    }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status (200 for a local read; 404 for a missing local entry; 0 without an answer).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The body, for a request that keeps it in memory.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text (a leading byte-order mark is kept), or null.</summary>
    public string? Text => Data == null ? null : System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>Body bytes received (also for a body streamed into a file).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    public Texture2D? Texture { get; private set; }
    public AudioClip? AudioClip { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Raised once on the main thread after completion (directly on the worker when no runtime exists).</summary>
    public event Action<WebRequest>? Completed;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public WebRequest SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("The request has been sent.");
        _requestHeaders.Add(new(name, value));
        return this;
    }

    /// <summary>Streams the body into <paramref name="path"/> instead of memory. <paramref name="validate"/>, when
    /// given, looks at the whole received file (on the worker, before it takes the target's name) and gives why
    /// it is refused, or null; a refused body ends the request with a data error and leaves no file.</summary>
    public WebRequest DownloadToFile(string path, Func<string, string?>? validate = null)
    {
        if (_sent) throw new InvalidOperationException("The request has been sent.");
        FilePath = Path.GetFullPath(path);
        _kind = BodyKind.File;
        _validate = validate;
        return this;
    }

    /// <summary>Starts the exchange on a worker and gives the request as the operation to wait on.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) return this;
        _sent = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Blocks the calling thread until done (the few places that must wait in place use it).</summary>
    public WebRequest Wait()
    {
        if (!_sent) SendWebRequest();
        var spin = new SpinWait();
        while (!_done) spin.SpinOnce(sleep1Threshold: 20);
        return this;
    }

    private int DeadlineSeconds => TimeoutSeconds > 0 ? TimeoutSeconds : DefaultDeadlineSeconds;

    private volatile bool _aborted;

    /// <summary>Stops the exchange; the request ends with a connection error and no file is written.</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_sent && !_done) Abort();
        else _cts.Dispose();
    }

    // ---- the work ------------------------------------------------------------------------------------

    private async Task RunAsync()
    {
        var ct = _cts.Token;
        _cts.CancelAfter(TimeSpan.FromSeconds(DeadlineSeconds));
        try
        {
            switch (Uri.Scheme)
            {
                case "http":
                case "https":
                    await RunHttpAsync(ct).ConfigureAwait(false);
                    break;
                case "file":
                    await RunLocalAsync(LocalPath(Url), null, ct).ConfigureAwait(false);
                    break;
                case "jar":
                    var (archive, entry) = SplitJar(Url);
                    await RunLocalAsync(archive, entry, ct).ConfigureAwait(false);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError,
                _idleExpired ? $"No data from the server for {IdleTimeoutSeconds:0.##} s"
                : _abortReason ?? (!_disposed && !_aborted ? $"Request timeout: not done within {DeadlineSeconds} s" : "Request aborted"));
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestResult.ConnectionError, e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.ConnectionError, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            if (Result == WebRequestResult.InProgress) Fail(WebRequestResult.ConnectionError, "Request ended without an answer");
            Finish();
        }
    }

    private async Task ConsumeAsync(Stream body, bool replaceFile, CancellationToken ct)
    {
        if (_kind == BodyKind.File)
        {
            var target = FilePath!;
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            try
            {
                await using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true))
                {
                    await CopyCountingAsync(body, fs, ct).ConfigureAwait(false);
                    await fs.FlushAsync(ct).ConfigureAwait(false);
                }
                if (replaceFile && _validate != null && _validate(temp) is { } refused)
                {
                    Fail(WebRequestResult.DataProcessingError, "Refused the received file: " + refused);
                    return;
                }
                if (replaceFile) File.Move(temp, target, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) TryDelete(temp);
            }
            Result = WebRequestResult.Success;
            return;
        }

        using var ms = new MemoryStream();
        await CopyCountingAsync(body, ms, ct).ConfigureAwait(false);
        Data = ms.ToArray();
        switch (_kind)
        {
            case BodyKind.Texture:
                if (TextureLoader.Size(Data, out var err) is not { } size)
                {
                    Fail(WebRequestResult.DataProcessingError, "Cannot decode image: " + err);
                    return;
                }
                if (_resizeW > 0 && _resizeH > 0 && PngRows.CanRead(Data))
                {
                    // Read row by row and reduced as it is read: no turn to wait for.
                    Texture = TextureLoader.DecodePngFor(Data, ShortName(), _resizeW, _resizeH, out err);
                    if (Texture == null)
                    {
                        Fail(WebRequestResult.DataProcessingError, "Cannot decode image: " + err);
                        return;
                    }
                    TextureScaler.scale(Texture, _resizeW, _resizeH, FilterMode.Trilinear);
                    break;
                }
                using (_decodeGate != null ? await _decodeGate.EnterAsync((long)size.Width * size.Height, ct).ConfigureAwait(false) : null)
                {
                    Texture = TextureLoader.Decode(Data, ShortName(), out err);
                    if (Texture == null)
                    {
                        Fail(WebRequestResult.DataProcessingError, "Cannot decode image: " + err);
                        return;
                    }
                    if (_resizeW > 0 && _resizeH > 0) TextureScaler.scale(Texture, _resizeW, _resizeH, FilterMode.Trilinear);
                }
                break;
            case BodyKind.Audio:
                using (var s = new MemoryStream(Data, writable: false))
                    AudioClip = AudioClip.FromStream(s, ShortName(), Redact(Url));
                if (AudioClip == null)
                {
                    Fail(WebRequestResult.DataProcessingError, "Cannot decode audio: " + Redact(Url));
                    return;
                }
                break;
        }
        Result = WebRequestResult.Success;
    }

    private async Task CopyCountingAsync(Stream from, Stream to, CancellationToken ct)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        long limit = BodyLimit;
        using var rate = StartRateWatch();
        try
        {
            while (true)
            {
                int n;
                using (var idle = Idle(ct))
                {
                    try
                    {
                        n = await from.ReadAsync(buffer.AsMemory(0, buffer.Length), idle.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                    {
                        _idleExpired = true;
                        throw;
                    }
                }
                if (n <= 0) break;
                if (Interlocked.Read(ref _received) + n > limit)
                    throw new InvalidDataException($"The body is larger than {limit} bytes; not taken");
                await to.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                Interlocked.Add(ref _received, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Looks at the body's rate once a second; a window with too few bytes ends the request.
    private Timer? StartRateWatch()
    {
        if (MinBytesPerSecond <= 0 || RateWindowSeconds <= 0) return null;
        long windowStart = Environment.TickCount64;
        long windowBytes = Interlocked.Read(ref _received);
        long windowMs = (long)(RateWindowSeconds * 1000);
        var period = TimeSpan.FromMilliseconds(Math.Clamp(windowMs / 4, 10, 1000));
        return new Timer(_ =>
        {
            long now = Environment.TickCount64;
            if (now - windowStart < windowMs) return;
            long got = Interlocked.Read(ref _received) - windowBytes;
            double seconds = (now - windowStart) / 1000.0;
            if (got < MinBytesPerSecond * seconds)
            {
                _abortReason ??= $"Transfer too slow: {got} bytes in {seconds:0.#} s, less than {MinBytesPerSecond} bytes a second";
                try { _cts.Cancel(); } catch (ObjectDisposedException) { }
                return;
            }
            windowStart = now;
            windowBytes += got;
        }, null, period, period);
    }

    private CancellationTokenSource Idle(CancellationToken ct)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        if (IdleTimeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(IdleTimeoutSeconds));
        return cts;
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = string.IsNullOrEmpty(error) ? result.ToString() : error;
    }

    private void Finish()
    {
        _done = true;
        if (_disposed) _cts.Dispose();
        var handler = Completed;
        if (handler == null) return;
        if (_mainThread != null) _mainThread.Post(() => handler(this));
        else handler(this);
    }

    // ---- addresses -----------------------------------------------------------------------------------

    private static Uri Parse(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("Empty address.", nameof(url));
        if (url.StartsWith("jar:", StringComparison.Ordinal))
        {
            SplitJar(url);
            return new Uri("jar:" + Uri.EscapeDataString(url[4..]), UriKind.Absolute);
        }
        if (url.StartsWith("file:", StringComparison.Ordinal))
            return new Uri("file:///" + Uri.EscapeDataString(LocalPath(url)), UriKind.Absolute);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException($"Not a supported absolute address: '{url}'.", nameof(url));
        return uri;
    }

    private string ShortName()
    {
        var u = Url.Split('?', '#')[0];
        return Path.GetFileNameWithoutExtension(u.Replace('!', '/'));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"{TAG}: temp file {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>An address fit for a log line: without the user name and password it may carry.</summary>
    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return url;
        int start = scheme + 3;
        int end = url.IndexOfAny(new[] { '/', '?', '#' }, start);
        if (end < 0) end = url.Length;
        int at = url.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? url : url[..start] + url[(at + 1)..];
    }

    // A web address's scheme and the user name and password before its host ("https://user:secret@").
    private static readonly System.Text.RegularExpressions.Regex UserInfo = new(
        @"(?<scheme>\b[A-Za-z][A-Za-z0-9+.\-]*://)[^\s/?#@'""<>]*(?:@[^\s/?#@'""<>]*)*@",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant | System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>Free text (a log line, an exception, a stack) with every web address in it redacted as by
    /// <see cref="Redact"/>.</summary>
    public static string RedactText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return text.Contains("://", StringComparison.Ordinal) ? UserInfo.Replace(text, "${scheme}") : text;
    }

    public override string ToString() => $"{Method} {Redact(Url)}";
}
