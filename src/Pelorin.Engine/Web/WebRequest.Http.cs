using System.Net;
using System.Net.Http.Headers;

namespace Pelorin.Engine;

// The HTTP(S) transport: one shared client, redirects followed by the request itself within http(s).
public sealed partial class WebRequest
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        // Redirects are followed here, by the request, so that one to another scheme is refused with a reason.
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The most redirects one request follows.</summary>
    public const int MaxRedirects = 10;

    private HttpRequestMessage Message(HttpMethod method, Uri uri)
    {
        var msg = new HttpRequestMessage(method, uri);
        if (_body != null && method != HttpMethod.Get)
        {
            msg.Content = new ByteArrayContent(_body);
            if (_contentType != null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
            msg.Content.Headers.Remove(name);
            msg.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return msg;
    }

    // Sends the request and follows its redirects while they stay on http(s) (never from https down to http);
    // gives the last answer, which is a redirect when one is not followed.
    private async Task<HttpResponseMessage> SendFollowingAsync(CancellationToken ct)
    {
        var method = new HttpMethod(Method);
        var uri = Uri;
        for (int hop = 0; ; hop++)
        {
            using var msg = Message(method, uri);
            HttpResponseMessage resp;
            using (var idle = Idle(ct))
            {
                try
                {
                    resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    _idleExpired = true;
                    throw;
                }
            }
            int code = (int)resp.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308) || resp.Headers.Location is not { } location || hop >= MaxRedirects) return resp;
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            bool safe = (next.Scheme == Uri.UriSchemeHttps || (next.Scheme == Uri.UriSchemeHttp && uri.Scheme == Uri.UriSchemeHttp));
            if (!safe) return resp;
            resp.Dispose();
            // 303, and 301/302 after anything but a GET, go on as a GET, as browsers do.
            if (code == 303 || (code is 301 or 302 && method != HttpMethod.Get && method != HttpMethod.Head)) method = HttpMethod.Get;
            uri = next;
        }
    }

    private async Task RunHttpAsync(CancellationToken ct)
    {
        using var resp = await SendFollowingAsync(ct).ConfigureAwait(false);
        ResponseCode = (long)resp.StatusCode;
        foreach (var h in resp.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
        if (resp.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref _expected, len);

        int code = (int)resp.StatusCode;
        if (code >= 400)
        {
            // The error body is read for the text only, never written to a target file.
            Data = await resp.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            if (_kind == BodyKind.File) Data = null;
            Fail(WebRequestResult.ProtocolError, $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}".TrimEnd());
            return;
        }

        // A redirect that was not followed (to another scheme, such as file://, or one too many) and a 304 to a
        // request that asked for no check are not the resource: taking them as a success of no bytes would leave
        // the caller without the file and without a reason.
        bool conditional = _requestHeaders.Any(h => h.Key.Equals("If-None-Match", StringComparison.OrdinalIgnoreCase)
                                                    || h.Key.Equals("If-Modified-Since", StringComparison.OrdinalIgnoreCase));
        if (code is >= 300 and < 400 && !(code == 304 && conditional))
        {
            Fail(WebRequestResult.ProtocolError, code == 304
                ? $"HTTP/{resp.Version} 304 Not Modified to a request that asked for no check"
                : $"HTTP/{resp.Version} {code}: a redirect that is not followed (to '{Redact(resp.Headers.Location?.ToString())}')");
            return;
        }
        long limit = BodyLimit;
        if (resp.Content.Headers.ContentLength is long announced && announced > limit)
            throw new InvalidDataException($"The body is larger than {limit} bytes ({announced} announced); not taken");

        await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // 304 and other bodiless answers keep an existing target file as it is.
        bool replaceFile = code is >= 200 and < 300;
        await ConsumeAsync(body, replaceFile, ct).ConfigureAwait(false);
    }
}
