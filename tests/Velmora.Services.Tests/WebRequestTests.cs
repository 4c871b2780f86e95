/*
 * Exercises the web request helper against a local HTTP server, covering headers, methods, bodies,
 * error answers and image downloads. Answer scripts the server's replies by path, and the server
 * records what it received for later assertions. Requests finish only while the engine is stepped,
 * so Await pumps frames until the task is done instead of blocking on it.
 */
using Velmora.Web;

namespace Velmora.Services.Tests;

public sealed class WebRequestTests
{
    /// <summary>
    /// A path without its own case gets status 200 with a small JSON body, which is also what makes
    /// "/cover.png" a successful answer that is not an image.
    /// </summary>
    private static (int, string) Answer(LoopbackServer.Received r) => r.Path switch
    {
        "/missing" => (404, "{\"error\":\"not_found\",\"message\":\"No such song\",\"statusCode\":\"404\"}"),
        "/broken" => (500, "<html>oops</html>"),
        "/red.png" => (200, "base64:iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="),
        _ => (200, "{\"ok\":true}"),
    };

    /// <summary>
    /// Blocking on the task directly would stop the frames it needs to complete. The pump gives up
    /// after its default ten real seconds and fails the assertion, so Result is read only from a
    /// finished task.
    /// </summary>
    private static ResponseData Await(ServiceWorld w, Task<ResponseData> task)
    {
        Assert.True(w.Pump(() => task.IsCompleted));
        return task.Result;
    }

    [Fact]
    public async Task Requests_carry_their_headers_and_complete_on_the_main_thread()
    {
        await using var server = await LoopbackServer.StartAsync(Answer);
        using var w = new ServiceWorld();
        // Read after the server's await, which may resume on another thread; no await follows
        // before the pumping, so this is the thread that steps the engine.
        int main = Environment.CurrentManagedThreadId;

        int continuedOn = -1;
        var get = WebRequestHelper.Get(server.BaseUrl + "/songs", "t0ken");
        // Running synchronously puts the continuation on whichever thread completes the request,
        // so the recorded id reveals that thread.
        var tracked = get.ContinueWith(_ => continuedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        var getResult = Await(w, get);
        Assert.Equal("{\"ok\":true}", getResult.data);
        Assert.Null(getResult.error);
        Assert.Equal(main, continuedOn);
        Assert.True(w.HasLine("GET complete!"));

        Await(w, WebRequestHelper.Post(server.BaseUrl + "/post", "{\"a\":1}"));
        Await(w, WebRequestHelper.Put(server.BaseUrl + "/put", "t1", "{\"b\":2}"));
        // ToDictionary throws on a duplicate key, so this also demands that no path was requested
        // twice.
        var byPath = server.Requests.ToDictionary(r => r.Path);
        Assert.Equal("bearer t0ken", byPath["/songs"].Headers["Authorization"]);
        Assert.Equal("POST", byPath["/post"].Method);
        Assert.False(byPath["/post"].Headers.ContainsKey("Authorization"));
        Assert.StartsWith("application/json", byPath["/post"].Headers["Content-Type"]);
        Assert.Equal("{\"a\":1}", byPath["/post"].Body);
        Assert.Equal("bearer t1", byPath["/put"].Headers["Authorization"]);
        Assert.StartsWith("application/json", byPath["/put"].Headers["Content-Type"]);
        await tracked;
    }

    [Fact]
    public async Task Error_answers_and_unreachable_servers_yield_an_error_not_an_exception()
    {
        await using var server = await LoopbackServer.StartAsync(Answer);
        using var w = new ServiceWorld();

        var missing = Await(w, WebRequestHelper.Get(server.BaseUrl + "/missing", "t"));
        Assert.Null(missing.data);
        Assert.Equal("No such song", missing.error!.message);
        Assert.Equal("not_found", missing.error.error);
        Assert.True(w.HasLine("No such song", Pelorin.Engine.ConsoleLevel.Error));

        // The body is not JSON, so the error carries the HTTP status as its code and the raw body
        // as its message.
        var broken = Await(w, WebRequestHelper.Get(server.BaseUrl + "/broken", "t"));
        Assert.Equal("500", broken.error!.statusCode);
        Assert.Equal("<html>oops</html>", broken.error.message);

        // Nothing is expected to listen on this port, so the connection fails before there is any
        // HTTP status to report.
        var refused = Await(w, WebRequestHelper.Get("http://127.0.0.1:1/none", "t"));
        Assert.Equal("NetworkError", refused.error!.error);

        var image = Await(w, WebRequestHelper.DownloadImage(server.BaseUrl + "/red.png"));
        var texture = Assert.IsType<Pelorin.Engine.Texture2D>(image.data);
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.True(w.HasLine("Download img complete!"));

        // Status 200 alone is not enough: a body that cannot be decoded as an image must come back
        // as an error with no data.
        var notImage = Await(w, WebRequestHelper.DownloadImage(server.BaseUrl + "/cover.png"));
        Assert.Null(notImage.data);
        Assert.NotNull(notImage.error);
    }
}
