using System.Globalization;
using System.Text.Json;
using Pelorin.Engine;
using Velmora.Core;

namespace Velmora.Web;

/// <summary>Awaitable JSON requests with bearer tokens, over the engine's <see cref="WebRequest"/>. The awaited
/// task completes on the main thread (the request's completion is raised there) when a runtime exists, so code
/// after an <c>await</c> runs in a frame. HTTP failures yield a <see cref="ResponseData"/> with <c>error</c> set.</summary>
public static class WebRequestHelper
{
    public const string TAG = nameof(WebRequestHelper);

    /// <summary>Seconds before a request of the service layer gives up.</summary>
    public const int TimeoutSeconds = 30;

    public static Task<ResponseData> Get(string uri, string token) =>
        Run("GET", () => WebRequest.Get(uri).SetRequestHeader("Authorization", "bearer " + token), image: false);

    public static Task<ResponseData> Post(string uri, string data) =>
        Run("POST", () => WebRequest.Post(uri, data, "application/json"), image: false);

    public static Task<ResponseData> Put(string uri, string token, string data) =>
        Run("PUT", () => WebRequest.Put(uri, data, "application/json").SetRequestHeader("Authorization", "bearer " + token), image: false);

    public static Task<ResponseData> DownloadImage(string imageUrl) => Run("IMG", () => WebRequest.GetTexture(imageUrl), image: true);

    /// <summary>The error body as <see cref="ErrorResponseData"/>; a body that is not a JSON object becomes the
    /// message itself. The message goes to the error log.</summary>
    public static ErrorResponseData ParseError(string rawError)
    {
        ErrorResponseData? parsed = null;
        try
        {
            parsed = JsonSerializer.Deserialize<ErrorResponseData>(rawError, ResourceFiles.RecordOptions);
        }
        catch (JsonException)
        {
        }
        parsed ??= new ErrorResponseData { message = rawError };
        Development.Log(parsed.message ?? "", LogType.Error);
        return parsed;
    }

    private static Task<ResponseData> Run(string method, Func<WebRequest> build, bool image)
    {
        var done = new TaskCompletionSource<ResponseData>();
        WebRequest request;
        try
        {
            request = build();
        }
        catch (Exception e)
        {
            done.SetException(e);
            return done.Task;
        }
        request.TimeoutSeconds = TimeoutSeconds;
        request.Completed += r =>
        {
            using (r)
            {
                try
                {
                    done.TrySetResult(Answer(method, r, image));
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            }
        };
        request.SendWebRequest();
        return done.Task;
    }

    private static ResponseData Answer(string method, WebRequest r, bool image)
    {
        switch (r.Result)
        {
            case WebRequestResult.Success when image:
                Development.Log("Download img complete!", LogType.Log);
                return new ResponseData { data = r.Texture };
            case WebRequestResult.Success:
                Development.Log(method + " complete!", LogType.Log);
                return new ResponseData { data = r.Text ?? "" };
            case WebRequestResult.ProtocolError:
                var error = ParseError(r.Text ?? "");
                error.statusCode ??= r.ResponseCode.ToString(CultureInfo.InvariantCulture);
                return new ResponseData { error = error };
            case WebRequestResult.DataProcessingError:
                return new ResponseData { error = ParseError("The image could not be decoded") };
            default:
                Development.Log(r.Error, LogType.Error);
                return new ResponseData { error = new ErrorResponseData { error = "NetworkError", message = r.Error } };
        }
    }
}
