using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Pelorin.Engine;
using Velmora.Core;

namespace Velmora.Web;

/// <summary>Awaitable JSON requests with bearer tokens, over <see cref="HttpClient"/>. The awaited task
/// completes on the main thread (through the engine's main-thread queue) when a runtime exists, so code after
/// an <c>await</c> runs in a frame. HTTP failures yield a <see cref="ResponseData"/> with <c>error</c> set.</summary>
public static class WebRequestHelper
{
    public const string TAG = nameof(WebRequestHelper);

    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static Task<ResponseData> Get(string uri, string token) => Run("GET", () =>
    {
        var req = new HttpRequestMessage(HttpMethod.Get, uri);
        req.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
        return req;
    }, text => text);

    public static Task<ResponseData> Post(string uri, string data) => Run("POST", () =>
        new HttpRequestMessage(HttpMethod.Post, uri) { Content = JsonBody(data) }, text => text);

    public static Task<ResponseData> Put(string uri, string token, string data) => Run("PUT", () =>
    {
        var req = new HttpRequestMessage(HttpMethod.Put, uri) { Content = JsonBody(data) };
        req.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
        return req;
    }, text => text);

    public static Task<ResponseData> DownloadImage(string imageUrl) => Run("IMG", () =>
        new HttpRequestMessage(HttpMethod.Get, imageUrl), null);

    /// <summary>The error body as <see cref="ErrorResponseData"/>; a body that is not a JSON object becomes the
    /// message itself. The message goes to the error log.</summary>
    public static ErrorResponseData ParseError(string rawError)
    {
        ErrorResponseData? parsed = null;
        try
        {
            parsed = JsonSerializer.Deserialize<ErrorResponseData>(rawError, Resources.RecordOptions);
        }
        catch (JsonException)
        {
        }
        parsed ??= new ErrorResponseData { message = rawError };
        Development.Log(parsed.message ?? "", LogType.Error);
        return parsed;
    }

    private static StringContent JsonBody(string data)
    {
        var content = new StringContent(data, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    private static Task<ResponseData> Run(string method, Func<HttpRequestMessage> build, Func<string, object?>? text)
    {
        var runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        var done = new TaskCompletionSource<ResponseData>();
        HttpRequestMessage request;
        try
        {
            request = build();
        }
        catch (Exception e)
        {
            done.SetException(e);
            return done.Task;
        }
        _ = Task.Run(async () =>
        {
            Action finish;
            try
            {
                using (request)
                {
                    finish = await Exchange(method, request, text).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                finish = () => done.TrySetException(e);
            }
            Deliver(runtime, () =>
            {
                try
                {
                    finish();
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            });
        });
        return done.Task;

        async Task<Action> Exchange(string m, HttpRequestMessage req, Func<string, object?>? asText)
        {
            HttpResponseMessage response;
            try
            {
                response = await Client.SendAsync(req).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                var message = e.Message;
                return () =>
                {
                    Development.Log(message, LogType.Error);
                    done.TrySetResult(new ResponseData { error = new ErrorResponseData { error = "NetworkError", message = message } });
                };
            }
            using (response)
            {
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    var body = Encoding.UTF8.GetString(bytes);
                    return () =>
                    {
                        var error = ParseError(body);
                        error.statusCode ??= code.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        done.TrySetResult(new ResponseData { error = error });
                    };
                }
                if (asText != null)
                {
                    var body = Encoding.UTF8.GetString(bytes);
                    return () =>
                    {
                        Development.Log(m + " complete!", LogType.Log);
                        done.TrySetResult(new ResponseData { data = asText(body) });
                    };
                }
                var texture = DecodeTexture(bytes, req.RequestUri?.ToString() ?? "");
                return () =>
                {
                    if (texture == null)
                    {
                        done.TrySetResult(new ResponseData { error = ParseError("The image could not be decoded") });
                        return;
                    }
                    Development.Log("Download img complete!", LogType.Log);
                    done.TrySetResult(new ResponseData { data = texture });
                };
            }
        }
    }

    private static void Deliver(EngineRuntime? runtime, Action action)
    {
        if (runtime != null && !runtime.IsDisposed) runtime.MainThread.Post(action);
        else action();
    }

    /// <summary>PNG or JPEG bytes to an RGBA texture, or null.</summary>
    internal static unsafe Texture2D? DecodeTexture(byte[] bytes, string name)
    {
        string? ext = bytes.Length > 4 && bytes[0] == 0x89 && bytes[1] == (byte)'P' ? ".png"
            : bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg"
            : null;
        if (ext == null) return null;
        var image = Raylib_cs.Raylib.LoadImageFromMemory(ext, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return new Texture2D(image.Width, image.Height, pixels, name);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
