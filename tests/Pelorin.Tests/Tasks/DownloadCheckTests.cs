/*
 * Checks which files OggVorbisCheck.Check accepts: it returns null for a whole stream and
 * otherwise a text with the reason. Make derives the bad files from one packaged song or writes
 * them from scratch, and the theory matches each against a part of its reason. Both modes, with
 * and without decoding, have to agree on each file.
 */
using Pelorin.Engine;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Tasks;

/// <summary>What a song's audio must be before it is kept: real packaged Ogg files and what a server or a crash
/// leaves in their place.</summary>
public sealed class DownloadCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-oggcheck-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static byte[] RealOgg => File.ReadAllBytes(Path.Combine(ContentFixture.RepoAssets, "Audio", "neon_steps.ogg"));

    /// <summary>
    /// Searches backwards for "OggS", the mark that begins an Ogg page. Starting four bytes from
    /// the end keeps the last index in range; data without the mark throws.
    /// </summary>
    private static int LastPageStart(byte[] ogg)
    {
        for (int i = ogg.Length - 4; i >= 0; i--)
            if (ogg[i] == 'O' && ogg[i + 1] == 'g' && ogg[i + 2] == 'g' && ogg[i + 3] == 'S') return i;
        throw new InvalidOperationException();
    }

    /// <summary>
    /// The first text must match a case in Make, which throws on unknown names.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "html", "not an Ogg file" },
        { "empty", "too few" },
        { "half", "cut short" },
        { "without the last page", "does not end the stream" },
        { "with a byte flipped in the last page", "cut short" },
        { "with bytes after the end", "cut short" },
        { "a zip", "not an Ogg file" },
        { "only the headers", "cut short" },
    };

    private static byte[] Make(string what)
    {
        var ogg = RealOgg;
        int last = LastPageStart(ogg);
        switch (what)
        {
            case "html": return System.Text.Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Please log in to the hotel Wi-Fi " + new string(' ', 200) + "</body></html>");
            case "empty": return Array.Empty<byte>();
            case "half": return ogg[..(ogg.Length / 2)];
            // Cutting exactly at a page start leaves whole pages only, so the missing end of
            // stream is the sole defect and gives its own reason.
            case "without the last page": return ogg[..last];
            case "with a byte flipped in the last page":
                var flipped = (byte[])ogg.Clone();
                // Changes one byte inside the last page, so the page no longer matches its
                // checksum although the length is right.
                flipped[^3] ^= 0x5A;
                return flipped;
            case "with bytes after the end": return ogg.Concat(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30 }).ToArray();
            case "a zip": return File.ReadAllBytes(Path.Combine(ContentFixture.RepoAssets, "Audio", "neon_steps.zip"));
            case "only the headers": return ogg[..4096];
        }
        throw new ArgumentException(what);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_is_not_a_whole_Ogg_Vorbis_stream_is_refused(string what, string reason)
    {
        var path = Path.Combine(_dir, "song.ogg");
        File.WriteAllBytes(path, Make(what));
        // The cheaper mode without decoding must already refuse the file.
        foreach (var decode in new[] { false, true })
        {
            var problem = OggVorbisCheck.Check(path, decode);
            Assert.NotNull(problem);
            Assert.Contains(reason, problem);
        }
    }

    [Fact]
    public void Every_packaged_song_passes()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFixture.RepoAssets, "Audio"), "*.ogg"))
        {
            Assert.Null(OggVorbisCheck.Check(file, decode: false));
            Assert.Null(OggVorbisCheck.Check(file, decode: true));
        }
    }
}
