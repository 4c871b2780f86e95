using System.Text;
using Pelorin.Content;

namespace Pelorin.Tests.Catalogue;

/// <summary>What a content team's catalogue may get wrong without losing the rest: a song record that does not
/// read is dropped alone, songs sharing an id keep only the first; the one-pass reader and the mapping agree.</summary>
public sealed class CatalogueRecordRulesTests
{
    private static string Song(int id, string name, string extra = "") =>
        $"{{\"id\":{id},\"name\":\"{name}\",\"source\":\"{name.ToLowerInvariant()}\",\"bpm\":120{extra},\"notes\":[{{\"ticks\":1,\"midi\":60}}]}}";

    private static string Doc(params string[] songs) => "{\"levels\":[" + string.Join(",", songs) + "]}";

    public static TheoryData<string, string, string[]> Documents => new()
    {
        // the document; the songs kept (id:name); what the lines name
        { Doc(Song(0, "A"), Song(0, "B"), Song(1, "C"), Song(0, "D")), "0:A 1:C", new[] { "3 songs have the id 0 (\"A\", \"B\", \"D\"); only the first, \"A\", is kept" } },
        // The same with a number in quotes, which only the mapping reads.
        { Doc(Song(0, "A", ",\"ads\":\"1\""), Song(0, "B"), Song(1, "C"), Song(0, "D")), "0:A 1:C", new[] { "3 songs have the id 0 (\"A\", \"B\", \"D\")" } },
        { Doc(Song(1, "A"), Song(2, "B", ",\"complexity\":\"hard\""), Song(3, "C")), "1:A 3:C", new[] { "song record 1 (id 2) does not read (", "), dropped" } },
        { Doc(Song(1, "A"), "[1,2]", "null", Song(4, "E", ",\"bpm\":1e40")), "1:A", new[] { "song record 1 does not read (a StartArray where a song record belongs), dropped", "song record 3 (id 4) does not read" } },
        { Doc(Song(1, "A", ",\"bpm\":\"x\""), Song(1, "B"), Song(1, "C", ",\"ads\":[]")), "1:B", new[] { "song record 0 (id 1) does not read", "song record 2 (id 1) does not read" } },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_bad_record_is_dropped_alone_and_duplicate_ids_keep_the_first_whichever_way_the_document_is_read(string doc, string kept, string[] named)
    {
        var problems = new List<string>();
        var data = CatalogueRecords.ParseCatalogue(Encoding.UTF8.GetBytes(doc), problems);

        Assert.Equal(kept, string.Join(" ", data.levels.Select(l => l.id + ":" + l.name)));
        foreach (var n in named) Assert.Contains(problems, p => p.Contains(n, StringComparison.Ordinal));

        // The mapping alone (the one-pass reader's fallback) keeps the same songs.
        var mapped = CatalogueRecords.ParseDataMapped(Encoding.UTF8.GetBytes(doc), null);
        CatalogueRecords.DropDuplicateIds(mapped, null);
        Assert.Equal(kept, string.Join(" ", mapped.levels.Select(l => l.id + ":" + l.name)));
    }

    [Theory]
    [InlineData("{\"levels\":[{\"id\":1,\"bpm\":\"x\"}")]                // cut short
    [InlineData("{\"levels\":[{\"id\":1,\"bpm\":\"x\"},]] }")]          // malformed around the records
    [InlineData("{\"levels\":{\"id\":1}}")]                             // no list
    public void A_document_whose_text_does_not_read_is_still_refused_whole(string doc)
    {
        Assert.ThrowsAny<Exception>(() => CatalogueRecords.ParseCatalogue(Encoding.UTF8.GetBytes(doc), new List<string>()));
    }
}
