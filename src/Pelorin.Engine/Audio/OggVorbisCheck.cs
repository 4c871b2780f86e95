using NVorbis;

namespace Pelorin.Engine;

/// <summary>Tells a whole Ogg Vorbis file from what a server or a crash may leave in its place: an HTML page, a
/// body cut short, a file of another kind. <see cref="Check"/> looks at the first and the last page and the
/// Vorbis headers (cheap); with <c>decode</c> it also decodes every sample, as a download is checked before
/// it takes its final name.</summary>
public static class OggVorbisCheck
{
    private const int TailBytes = 256 * 1024;

    /// <summary>Null for a whole Ogg Vorbis file; otherwise why it is not one.</summary>
    public static string? Check(string path, bool decode)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length < 58) return $"{fs.Length} bytes are too few for an Ogg Vorbis file";
            var head = new byte[4];
            fs.ReadExactly(head);
            if (!head.AsSpan().SequenceEqual("OggS"u8)) return "not an Ogg file (it begins with " + Describe(head) + ")";
            if (LastPageProblem(fs) is { } tail) return tail;
            fs.Position = 0;
            using var reader = new VorbisReader(fs, closeOnDispose: false);
            if (reader.Channels < 1 || reader.SampleRate < 1) return "no Vorbis audio stream";
            if (!decode) return null;
            var buffer = new float[reader.Channels * 4096];
            long count = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) count += read;
            return count == 0 ? "the stream holds no samples" : null;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException
                                      or NotSupportedException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return "it does not decode: " + e.Message;
        }
    }

    // The last page must be whole (it ends the file and its checksum holds) and carry the end-of-stream mark: a
    // body cut short ends inside a page, or after a page without the mark.
    private static string? LastPageProblem(FileStream fs)
    {
        long start = Math.Max(0, fs.Length - TailBytes);
        var tail = new byte[fs.Length - start];
        fs.Position = start;
        fs.ReadExactly(tail);
        for (int i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S' || tail[i + 4] != 0) continue;
            int segments = tail[i + 26];
            if (i + 27 + segments > tail.Length) continue;
            int body = 0;
            for (int k = 0; k < segments; k++) body += tail[i + 27 + k];
            if (i + 27 + segments + body != tail.Length || !ChecksumHolds(tail.AsSpan(i))) continue;
            return (tail[i + 5] & 0x04) != 0 ? null : "the last page does not end the stream (the file is cut short)";
        }
        return "the file does not end with a whole Ogg page (it is cut short)";
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    // The page checksum: CRC-32 (polynomial 0x04C11DB7, not reflected) over the page with its checksum field as zeros.
    private static bool ChecksumHolds(ReadOnlySpan<byte> page)
    {
        uint stored = BitConverter.ToUInt32(page.Slice(22, 4));
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }
        return crc == stored;
    }

    private static string Describe(byte[] head)
    {
        var text = new string(head.Select(b => b is >= 0x20 and < 0x7F ? (char)b : '.').ToArray());
        return "\"" + text + "\"";
    }
}
