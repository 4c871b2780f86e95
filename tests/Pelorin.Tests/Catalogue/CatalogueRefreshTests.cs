using System.Text;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Testing;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Catalogue;

[Collection("Engine")]
public sealed class CatalogueRefreshTests : IDisposable
{
    private readonly ContentFixture _f = new(startManager: false);

    public void Dispose() => _f.Dispose();

    private (bool ok, int events) Refresh()
    {
        bool? ok = null;
        int events = 0;
        JsonHandler.ConfigChangedEventHandler onChange = _ => events++;
        _f.Catalogue.ConfigChangedEvent += onChange;
        _f.Run(_f.Catalogue.LoadDataFromServer(0, (s, _) => ok = s));
        _f.Catalogue.ConfigChangedEvent -= onChange;
        Assert.NotNull(ok);
        return (ok!.Value, events);
    }

    private byte[] ServedCatalogue => File.ReadAllBytes(Path.Combine(_f.ServerRoot, ContentFixture.ConfigPath.TrimStart('/')));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refresh_stores_catalogue_and_tag_then_revalidates_with_304(bool weak)
    {
        _f.Server.WeakTags = weak;
        var tag = ContentServer.TagOf(ServedCatalogue);

        var (ok, events) = Refresh();
        Assert.True(ok);
        Assert.Equal(1, events);
        Assert.Null(_f.Server.Hits.Single().IfNoneMatch);
        Assert.Equal((weak ? "W/" : "") + tag, PlayerSettings.GetString(JsonHandler.GetEtag(), ""));
        var cached = File.ReadAllBytes(JsonHandler.cachedConfig);
        Assert.NotEqual(0xEF, cached[0]);
        Assert.Equal(ServedCatalogue[3..], cached);
        var data = _f.Catalogue.GetData();
        Assert.Equal(4, data!.levels.Count);

        (ok, events) = Refresh();
        Assert.False(ok);
        Assert.Equal(0, events);
        var second = _f.Server.Hits.Last();
        Assert.Equal(tag, second.IfNoneMatch);
        Assert.Equal(304, second.Status);
        Assert.Same(data, _f.Catalogue.GetData());
        Assert.Equal(cached, File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.True(_f.Lines.Has("E-TAG for request: " + tag));
    }

    [Fact]
    public void Without_a_cached_file_a_stored_tag_is_not_sent()
    {
        PlayerSettings.SetString(JsonHandler.GetEtag(), "\"stale\"");
        Assert.True(Refresh().ok);
        Assert.Null(_f.Server.Hits.Single().IfNoneMatch);
    }

    [Fact]
    public void A_cached_copy_that_no_longer_reads_is_fetched_again_in_full()
    {
        Assert.True(Refresh().ok);
        File.WriteAllText(JsonHandler.cachedConfig, "{\"levels\": [ {\"id\": 1, ");
        Assert.True(Refresh().ok);
        Assert.Null(_f.Server.Hits.Last().IfNoneMatch);
        Assert.Equal(ServedCatalogue[3..], File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.True(_f.Lines.Has("The cached catalogue '" + JsonHandler.cachedConfig + "' does not read; asking for the whole catalogue"));
        Assert.False(File.Exists(JsonHandler.cachedConfig + ".tmp"));
    }

    public static TheoryData<string, Fault, string?> BadAnswers => new()
    {
        { "500", Fault.Status500, null },
        { "404", Fault.Status404, null },
        { "cut off", Fault.CutOff, null },
        { "no byte-order mark", Fault.StripBom, null },
        { "malformed", Fault.None, "\uFEFF{\"levels\": [ {\"id\": 1, " },
        { "no levels", Fault.None, "\uFEFF{\"songs\": []}" },
        { "empty", Fault.None, "" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Failed_refresh_keeps_catalogue_cache_and_tag(string what, Fault fault, string? body)
    {
        Assert.True(Refresh().ok);
        var cached = File.ReadAllBytes(JsonHandler.cachedConfig);
        var tag = PlayerSettings.GetString(JsonHandler.GetEtag(), "");
        var before = _f.Catalogue.GetData();

        // A changed document so that the answer is not a 304.
        if (body != null) _f.Server.Put(ContentFixture.ConfigPath, Encoding.UTF8.GetBytes(body));
        else _f.Server.Put(ContentFixture.ConfigPath, Encoding.UTF8.GetBytes("\uFEFF{\"levels\":[]}"));
        _f.Server.SetFault(ContentFixture.ConfigPath, fault);

        var (ok, events) = Refresh();
        Assert.False(ok, what);
        Assert.Equal(0, events);
        Assert.Same(before, _f.Catalogue.GetData());
        Assert.Equal(cached, File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.Equal(tag, PlayerSettings.GetString(JsonHandler.GetEtag(), ""));
        Assert.True(_f.Lines.Has("Can't read server config") || _f.Lines.Has("Can't load data from"), what);
        Assert.DoesNotContain(Directory.GetFiles(_f.DataPath), p => p.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Unreachable_server_reports_false()
    {
        PlayerSettings.SetString(Utils.Prefs.CONTENT_CONFIG_HOST_S, "http://127.0.0.1:1");
        Assert.False(Refresh().ok);
        Assert.True(_f.Lines.Has("Can't read server config from 'http://127.0.0.1:1/ios/files/glenstride/DEV/v2/presets.json'"));
        Assert.Equal(4, _f.Catalogue.GetData()!.levels.Count);
    }
}
