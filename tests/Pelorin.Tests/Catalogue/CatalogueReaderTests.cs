/*
 * Compares the hand-written catalogue reader with the JSON mapping, which serves as the reference
 * for both results and refusals. Short documents, long generated lists, random numbers, filled
 * records and the packaged file go through both, and the records are compared as serialised text
 * or, for numbers, bit by bit. TryRead returns null for a document it does not take, and ParseData
 * must still give what the mapping gives. Long lists are also read in several parts, which has to
 * match reading in one pass.
 */
using Pelorin.Content;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Pelorin.Catalogue;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Catalogue;

/// <summary>The one-pass catalogue reader gives exactly what the source-generated mapping gives, and leaves every
/// document outside its plain shape to the mapping.</summary>
public sealed class CatalogueReaderTests
{
    /// <summary>
    /// Gives a document with one song around the given notes. The extra text goes straight after
    /// the bpm value, so it has to bring its own leading comma.
    /// </summary>
    private static string Song(string notes, string extra = "") =>
        "{\"levels\":[{\"id\":7,\"name\":\"A\",\"source\":\"a\",\"bpm\":120" + extra + ",\"notes\":[" + notes + "]}]}";

    /// <summary>
    /// The flag says whether the fast reader takes the document itself. False covers two cases, a
    /// document the mapping reads and one it refuses; AssertSameAsMapping tells them apart by
    /// asking the mapping.
    /// </summary>
    [Theory]
    // Read in one pass.
    [InlineData("{\"levels\":[]}", true)]
    [InlineData("{}", true)]
    [InlineData(" \r\n\t{ \"levels\" : [ { \"id\" : -3 , \"notes\" : [ { } ] } ] } \n", true)]
    [InlineData("{\"levels\":null}", true)]
    [InlineData("{\"levels\":[null,{\"name\":null,\"cover\":null,\"notes\":null},{\"notes\":[null,{\"name\":null}]}]}", true)]
    [InlineData("{\"levels\":[{\"id\":1,\"id\":2,\"notes\":[{\"ticks\":1}],\"notes\":[{\"ticks\":2},{\"ticks\":3}]}]}", true)]   // the last of a key
    [InlineData("{\"levels\":[{\"Name\":\"case\",\"ID\":4,\"other\":{\"a\":[1,-2.5e3,true,false,null,\"x\\\"y\",{}],\"b\":[]},\"z\":\"\\u00e9\"}]}", true)]
    [InlineData("{\"levels\":[{\"name\":\"\\u00e9\\\"\\\\\\/\\b\\f\\n\\r\\t \\ud83c\\udfb5 \\u0000\",\"author\":\"Caf\u00e9 \u266b\"}]}", true)]
    [InlineData("{\"levels\":[{\"name\":\"\u00e9\",\"notes\":[{\"name\":\"\u00e9\"},{\"name\":\"\u00e8\"},{\"name\":\"C4\"},{\"name\":\"C4\"}]}]}", true)]
    [InlineData("{\"levels\":[{\"notes\":[{\"time\":0,\"velocity\":-0.0},{\"time\":1e-3,\"velocity\":2.5E+2},{\"time\":3.4028235e38,\"velocity\":1e-50}]}]}", true)]
    [InlineData("{\"levels\":[{\"id\":-0,\"bpm\":999999999,\"ads\":-999999999}]}", true)]
    [InlineData("{\"levels\":[{\"id\":1,\"note\":\"\\ud800 \\udfff\"}]}", true)]                   // lone surrogates in a key of no record
    [InlineData("{\"\\ud800\":1,\"levels\":[{\"id\":1},{\"id\":2}]}", false)]                     // a lone surrogate in a key before the list
    [InlineData("{\"version\":3,\"levels\":[{\"id\":1}],\"extra\":[[[[[[1]]]]]]}", true)]
    [InlineData("{\"levels\":[{\"id\":1,},]}", true)]                                       // trailing commas
    [InlineData("// a comment\n{\"levels\":[{\"id\":1 /* one */, \"notes\":[{\"ticks\":2,/**/}, /* x */]}]} // end", true)]
    [InlineData("{\"levels\":[{\"id\":2147483647,\"bpm\":-2147483648}]}", true)]
    [InlineData("{\"levels\":[{\"na\\u006de\":\"escaped name\",\"notes\":[{\"\\u0074icks\":3}]}]}", true)]
    [InlineData("{\"$id\":\"1\",\"levels\":[{\"id\":1,\"$ref\":\"x\"}]}", true)]
    [InlineData("{\"levels\":[{\"x\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}]}", true)]
    [InlineData("{\"levels\":[{\"notes\":[{\"time\":1e39,\"velocity\":-1e39}]}]}", true)]     // beyond the float range: infinite
    // Left to the mapping, which reads them.
    [InlineData("{\"levels\":[{\"id\":\"12\",\"notes\":[{\"time\":\"0.5\"}]}]}", false)]   // numbers in quotes
    [InlineData("null", false)]
    // Refused by both.
    [InlineData("", false)]
    [InlineData("[]", false)]
    [InlineData("{\"levels\":[{\"id\":1,", false)]
    [InlineData("{\"levels\":[]}x", false)]
    [InlineData("{\"levels\":[]}{}", false)]
    [InlineData("{\"levels\":{}}", false)]
    [InlineData("{\"levels\":[{\"id\":2147483648}]}", false)]
    [InlineData("{\"levels\":[{\"id\":1.0}]}", false)]
    [InlineData("{\"levels\":[{\"id\":01}]}", false)]
    [InlineData("{\"levels\":[{\"id\":null}]}", false)]
    [InlineData("{\"levels\":[{\"id\":true}]}", false)]
    [InlineData("{\"levels\":[{\"name\":5}]}", false)]
    [InlineData("{\"levels\":[{\"name\":\"a\u0001b\"}]}", false)]                          // a raw control character
    [InlineData("{\"levels\":[{\"name\":\"\\ud800\"}]}", false)]                             // a lone surrogate
    [InlineData("{\"levels\":[{\"name\":\"\\x\"}]}", false)]
    [InlineData("{\"levels\":[{\"notes\":[{\"time\":.5}]}]}", false)]
    [InlineData("{\"levels\":[{\"notes\":[{\"time\":1.}]}]}", false)]
    [InlineData("{\"levels\":[{\"x\":tru}]}", false)]
    [InlineData("{\"levels\":[{\"x\":[1 2]}]}", false)]
    [InlineData("{\"levels\":[{\"x\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}]}", false)]   // deeper than the mapping reads
    public void Reads_what_the_mapping_reads_and_refuses_what_it_refuses(string document, bool onePass)
    {
        var bytes = Encoding.UTF8.GetBytes(document);
        Assert.Equal(onePass, CatalogueReader.TryRead(bytes) != null);
        AssertSameAsMapping(bytes);
        // The first call asks for a single pass, the second for three parts with no minimum size,
        // so even these tiny documents go through the splitting code. Two nulls count as equal, so
        // a refused document must be refused both ways.
        AssertSame(CatalogueReader.TryRead(bytes, 1, int.MaxValue), CatalogueReader.TryRead(bytes, 3, 0));
    }

    // Songs of a few notes each; `shape` picks how the list is written.
    private static string LongList(string shape)
    {
        // Makes 40 songs of 5 to 11 notes, enough for cuts to land in many different places.
        var levels = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // In each fifth song some notes are replaced by names that look like the end of one
            // song and the start of the next. A reader that searches for such an end without
            // knowing it is inside a text would cut there.
            var notes = string.Join(shape == "pretty" ? ",\n      " : ",", Enumerable.Range(0, 5 + i % 7).Select(k =>
                $"{{\"name\":\"{(i % 5 == 0 ? "]},{" : "C" + k % 3)}\",\"ticks\":{k * 48},\"time\":{k * 0.25},\"midi\":{k % 4}}}"));
            // The same trap in the name of each sixth song. The quotes around id are escaped in
            // the JSON, so the whole piece stays one text and the document remains valid.
            string name = i % 6 == 0 ? "Song ]}, {\\\"id\\\":9}, {" + i : "Song " + i;
            string head = $"\"id\":{i},\"name\":\"{name}\",\"source\":\"s{i}\",\"bpm\":{100 + i}";
            // Shapes handled here change how a song is written; the others fall to the last case
            // and differ only in how the list is put together below. In "notes first" just songs
            // 0, 3, 6 and so on are turned round, so both layouts meet in one list.
            levels.Add(shape switch
            {
                "pretty" => $"{{\n    {head},\n    \"notes\": [\n      {notes}\n    ]\n  }}",
                "notes first" when i % 3 == 0 => $"{{\"notes\":[{notes}],{head}}}",
                // A key of no record holding records that end in lists, which look like songs' ends.
                "nested records" => $"{{{head},\"extra\":[{string.Join(",", Enumerable.Range(0, 30).Select(k => $"{{\"k\":[{k}]}}"))}],\"notes\":[{notes}]}}",
                _ => $"{{{head},\"notes\":[{notes}]}}",
            });
        }
        string Join(string between) => string.Join(between, levels);
        // These shapes alter what stands between or after the songs. In "levels twice" the last
        // key wins, so the right result is song 3 alone, and "quoted number" changes song 17 only,
        // far from the start of the list.
        return shape switch
        {
            "pretty" => "{\n  \"version\": 2,\n  \"levels\": [\n  " + Join(" ,\r\n  ") + "\n  ]\n}\n",
            "trailing comma" => "{\"levels\":[" + Join(",") + ",]}",
            "null between" => "{\"levels\":[" + Join(",null,") + "]}",
            "comment between" => "{\"levels\":[" + Join(",/* next */") + "]}",
            "key after" => "{\"levels\":[" + Join(",") + "],\"version\":2}",
            "levels twice" => "{\"levels\":[" + Join(",") + "],\"levels\":[" + levels[3] + "]}",
            "quoted number" => "{\"levels\":[" + Join(",").Replace("\"id\":17,", "\"id\":\"17\",") + "]}",
            _ => "{\"levels\":[" + Join(",") + "]}",
        };
    }

    [Theory]
    // Read in parts (a guess inside a text or a song with its notes first is read again in order).
    [InlineData("compact", true)]
    [InlineData("pretty", true)]
    [InlineData("notes first", true)]
    [InlineData("trailing comma", true)]
    [InlineData("nested records", true)]
    // Left to the one pass, which reads or refuses them.
    [InlineData("null between", false)]
    [InlineData("comment between", false)]
    [InlineData("key after", false)]
    [InlineData("levels twice", false)]
    [InlineData("quoted number", false)]
    public void A_long_list_read_in_parts_gives_what_one_pass_gives(string shape, bool inParts)
    {
        var bytes = Encoding.UTF8.GetBytes(LongList(shape));
        // May be null, as for the quoted number, which the fast reader does not take; the
        // comparisons below then expect null for any number of parts.
        var onePass = CatalogueReader.TryRead(bytes, 1, int.MaxValue);
        AssertSameAsMapping(bytes);
        int counted = 0;
        // Each number of parts moves the cuts to other places. Reading in n parts can count at
        // most n - 1 of them, so the total over 2 to 9 parts is at most 1 + 2 + ... + 8 = 36, the
        // upper bound used below; the lower bound of 1 shows that splitting took effect at least
        // once.
        for (int parts = 2; parts <= 9; parts++)
        {
            var read = CatalogueParts.TryRead(bytes, parts, out int partsCounted);
            // Whether a list can be read in parts must depend on its shape and not on the number
            // of parts.
            Assert.Equal(inParts, read != null);
            if (read != null) AssertSame(onePass, read);
            // Going through CatalogueReader, a list that cannot be split still has to come out as
            // one pass gives it.
            AssertSame(onePass, CatalogueReader.TryRead(bytes, parts, 0));
            counted += partsCounted;
        }
        // Some cuts fall inside a text that looks like a song's end; the others count.
        if (inParts) Assert.InRange(counted, 1, 8 * 9 / 2);
    }

    /// <summary>
    /// Serialising compares the records in depth, nested songs and notes included, and a difference
    /// shows up as readable text. The null check comes first, so a reader that gave up is not taken
    /// for one that read an empty catalogue.
    /// </summary>
    private static void AssertSame(JsonHandler.Data? expected, JsonHandler.Data? actual)
    {
        Assert.Equal(expected == null, actual == null);
        if (expected != null) Assert.Equal(JsonSerializer.Serialize(expected, Written), JsonSerializer.Serialize(actual, Written));
    }

    [Fact]
    public void Numbers_read_to_the_same_bits_as_the_mapping()
    {
        // The fixed seed gives the same numbers on each run, so a failure can be repeated.
        var rng = new Random(11);
        var notes = new StringBuilder();
        for (int i = 0; i < 3000; i++)
        {
            // Powers from -12 to 11 and both signs spread the values over many sizes, from tiny
            // fractions to hundreds of billions.
            float f = (float)(rng.NextDouble() * Math.Pow(10, rng.Next(-12, 12)) * (rng.Next(2) == 0 ? -1 : 1));
            // Four ways of writing numbers take turns: the shortest text of the float, the longer
            // text of the same value as a double, an exponent form with nine decimals, and a plain
            // fraction with 1 to 19 decimals. The longer ones hold more digits than a float can
            // keep, where a careless conversion would round differently in the last bit.
            string text = (i % 4) switch
            {
                0 => f.ToString("R", CultureInfo.InvariantCulture),
                1 => ((double)f).ToString("R", CultureInfo.InvariantCulture),
                2 => f.ToString("E9", CultureInfo.InvariantCulture),
                _ => rng.NextDouble().ToString("F" + rng.Next(1, 20), CultureInfo.InvariantCulture),
            };
            if (i > 0) notes.Append(',');
            notes.Append("{\"time\":").Append(text).Append(",\"ticks\":").Append(rng.Next(-999_999_999, 999_999_999)).Append('}');
        }
        var bytes = Encoding.UTF8.GetBytes(Song(notes.ToString()));
        var read = CatalogueReader.TryRead(bytes);
        Assert.NotNull(read);
        var mapped = JsonHandler.ParseDataMapped(bytes).levels[0].notes;
        // Comparing bits allows no tolerance and also tells -0 from 0. The sequences must have the
        // same length too, so a lost or extra note fails.
        Assert.Equal(mapped.Select(n => (BitConverter.SingleToInt32Bits(n.time), n.ticks)),
            read.levels[0].notes.Select(n => (BitConverter.SingleToInt32Bits(n.time), n.ticks)));
    }

    [Fact]
    public void Every_field_of_the_records_is_read()
    {
        // Each public field of the records gets its own value, so a field the reader does not know shows up.
        int next = 1;
        // Calls itself for the nested lists and puts one filled record in each. Values count up
        // from 1, so no field keeps its default and no two share a value; a field that is skipped
        // or swapped changes the text compared at the end.
        object Fill(object record)
        {
            foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType == typeof(int)) field.SetValue(record, next++);
                else if (field.FieldType == typeof(float)) field.SetValue(record, next++ + 0.5f);
                else if (field.FieldType == typeof(string)) field.SetValue(record, "text " + next++);
                else if (field.FieldType == typeof(List<JsonHandler.LevelData>))
                    field.SetValue(record, new List<JsonHandler.LevelData> { (JsonHandler.LevelData)Fill(new JsonHandler.LevelData()) });
                else if (field.FieldType == typeof(List<JsonHandler.NoteData>))
                    field.SetValue(record, new List<JsonHandler.NoteData> { (JsonHandler.NoteData)Fill(new JsonHandler.NoteData()) });
                else Assert.Fail("a record field of a kind the reader does not take: " + field.Name);
            }
            return record;
        }
        var data = (JsonHandler.Data)Fill(new JsonHandler.Data());
        // The mapping's own options write the document, so the keys are those the reader has to
        // recognise.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(data, JsonHandler.RecordOptions);
        var read = CatalogueReader.TryRead(bytes);
        Assert.NotNull(read);
        Assert.Equal(JsonSerializer.Serialize(data, JsonHandler.RecordOptions), JsonSerializer.Serialize(read, JsonHandler.RecordOptions));
    }

    /// <summary>
    /// A result that is merely correct is not enough here: the shipped file must have a shape the
    /// fast reader takes, or loading would go through the mapping instead.
    /// </summary>
    [Fact]
    public void The_packaged_catalogue_is_read_in_one_pass()
    {
        // The file begins with a byte-order mark, which is removed before the bytes reach the
        // reader.
        var bytes = JsonHandler.WithoutBom(File.ReadAllBytes(Path.Combine(ContentFixture.RepoAssets, "Preset", "Preset.json"))).ToArray();
        Assert.NotNull(CatalogueReader.TryRead(bytes));
        AssertSameAsMapping(bytes);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_read_as_the_text_decoded_with_replacement_characters()
    {
        var bytes = Encoding.UTF8.GetBytes(Song("{\"name\":\"C4\"}", ",\"author\":\"CafX\"")).ToList();
        // X stands just once in the document and marks the byte to spoil. 0xE9 opens a three-byte
        // UTF-8 sequence, but a closing quote follows, so the byte is invalid and decodes to a
        // single replacement character.
        bytes[bytes.IndexOf((byte)'X')] = 0xE9;
        var data = JsonHandler.ParseCatalogueText(bytes.ToArray());
        Assert.Equal("Caf\uFFFD", data.levels[0].author);
        // Reading the raw bytes must give the same records as decoding them to text first and
        // parsing that.
        Assert.Equal(JsonSerializer.Serialize(JsonHandler.ParseCatalogue(Encoding.UTF8.GetString(bytes.ToArray())), JsonHandler.RecordOptions),
            JsonSerializer.Serialize(data, JsonHandler.RecordOptions));
    }

    // Infinite values written too, to compare the records.
    private static readonly JsonSerializerOptions Written = new(JsonHandler.RecordOptions)
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Runs the mapping first and holds ParseData to its result. Only a JsonException counts as a
    /// refusal; another exception from the mapping fails the test.
    /// </summary>
    private static void AssertSameAsMapping(byte[] bytes)
    {
        JsonHandler.Data? mapped = null;
        Exception? refused = null;
        try
        {
            mapped = JsonHandler.ParseDataMapped(bytes);
        }
        catch (JsonException e)
        {
            refused = e;
        }
        if (refused != null)
        {
            // Assert.Throws wants exactly this type and not a derived one, so callers can catch
            // the same exception whichever way the document was read.
            Assert.Throws(refused.GetType(), () => JsonHandler.ParseData(bytes));
            return;
        }
        // For the document null the mapping gives null without an error, and both sides then
        // serialise to the same text.
        Assert.Equal(JsonSerializer.Serialize(mapped, Written), JsonSerializer.Serialize(JsonHandler.ParseData(bytes), Written));
    }
}
