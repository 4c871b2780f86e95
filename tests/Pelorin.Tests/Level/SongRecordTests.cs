/*
 * Checks the records that chart JSON is read into: the conversion of a note's velocity to an
 * integer, and how ParseData maps keys for both string and byte input.
 */
using System.Text;
using Pelorin.Catalogue;

namespace Pelorin.Tests.Level;

public class SongRecordTests
{
    /// <summary>
    /// The factor is 127: 0.5 gives 63.5 and then 64, and 0.02 gives 2.54 and then 3, so truncating
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 64)]     // 63.5 goes to the even neighbour
    [InlineData(0.25f, 32)]    // 31.75
    [InlineData(1f, 127)]
    [InlineData(0f, 0)]
    [InlineData(0.02f, 3)]
    [InlineData(0.4330709f, 55)]
    [InlineData(-0.5f, -64)]
    [InlineData(2f, 254)]
    [InlineData(1e30f, int.MaxValue)]   // far outside 0 to 1: saturates instead of wrapping
    public void VelocityIsRoundedHalfToEven(float velocity, int expected) =>
        Assert.Equal(expected, new JsonHandler.NoteData { velocity = velocity }.ToVelocity());

    [Fact]
    public void MapsByExactNameIgnoresUnknownKeysAndDefaultsAbsentOnes()
    {
        const string json = "\uFEFF{\"levels\":[{\"id\":3,\"Name\":\"wrong case\",\"bpm\":128,\"unknown\":{\"x\":[1,2]}," +
                            "\"notes\":[{\"ticks\":96,\"midi\":2,\"velocity\":0.7,\"extra\":1},{}]}],\"other\":true}";
        // The same text goes in as a string with a leading byte order mark and as bytes with the
        // UTF-8 one; json[1..] drops the character first, so the bytes do not carry two.
        foreach (var data in new[] { JsonHandler.ParseData(json), JsonHandler.ParseData(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(json[1..])).ToArray()) })
        {
            var level = Assert.Single(data.levels);
            Assert.Equal(3, level.id);
            Assert.Equal("", level.name);
            Assert.Equal(128, level.bpm);
            Assert.Equal(0, level.ads);
            Assert.Equal(2, level.notes.Count);
            Assert.Equal((96, 2, 0.7f), (level.notes[0].ticks, level.notes[0].midi, level.notes[0].velocity));
            var empty = level.notes[1];
            Assert.Equal(("", 0, 0, 0f, 0), (empty.name, empty.ticks, empty.durationTicks, empty.velocity, empty.midi));
        }
    }
}
