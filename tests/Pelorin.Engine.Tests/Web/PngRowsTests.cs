/*
 * Checks a row-by-row PNG reader against an independent whole-image decoder, using PNGs that the
 * tests encode themselves. The encoder makes samples, filters each row, compresses the rows and
 * wraps them in checksummed chunks, so each colour type, depth and filter can be produced on
 * demand. The same bytes then go to both decoders, and reduced output is compared with box
 * averages computed here from the full picture. Other tests damage or replace the input, or
 * measure how much a large picture allocates.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Pelorin.Engine;
using StbImageSharp;

namespace Pelorin.Engine.Tests.Web;

/// <summary>The row-by-row PNG reader gives the whole-image decoder's pixels for every colour type, bit depth and
/// row filter, and at a reduced size the average of each box of them.</summary>
public sealed class PngRowsTests
{
    public static TheoryData<int, int, bool> Kinds => new()
    {
        // colour type, bit depth, with a transparency chunk
        { 6, 8, false }, { 6, 16, false }, { 2, 8, false }, { 2, 8, true }, { 2, 16, false }, { 2, 16, true }, { 0, 1, false }, { 0, 2, false },
        { 0, 4, true }, { 0, 8, true }, { 0, 16, false }, { 3, 8, true }, { 3, 4, false }, { 3, 1, false }, { 4, 8, false }, { 4, 16, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_reads_as_the_whole_image_decoder_reads_it_whole_and_reduced(int colorType, int depth, bool transparency)
    {
        // Neither side is a multiple of 4 or 8, so boxes at the edges are partial and rows at low
        // depths end inside a byte. The seed depends only on type and depth, for example 216 for
        // type 2 at 16 bits, so a failure repeats with the same picture.
        const int w = 37, h = 23;
        var png = Encode(colorType, depth, transparency, w, h, new Random(colorType * 100 + depth));
        var whole = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;

        Assert.True(PngRows.CanRead(png));
        // The second argument is a power of two: 0 keeps the full size, and 2 makes boxes of 4 x
        // 4.
        var same = PngRows.Decode(png, 0, out int w0, out int h0, out var error);
        Assert.True(same != null, error);
        Assert.Equal((w, h), (w0, h0));
        Assert.Equal(whole, same);

        // Boxes of 4 x 4 (the last ones in a row and a column hold what is left: 1 pixel wide, 3 high).
        var reduced = PngRows.Decode(png, 2, out int w2, out int h2, out _)!;
        Assert.Equal((10, 6), (w2, h2));
        for (int by = 0; by < h2; by++)
        for (int bx = 0; bx < w2; bx++)
        for (int c = 0; c < 4; c++)
        {
            // Each channel is averaged on its own, alpha included, with no weighting by alpha.
            // Adding n / 2 rounds to nearest: in the corner box n is 3, so a sum of 5 gives (5 +
            // 1) / 3 = 2.
            int sum = 0, n = 0;
            for (int y = by * 4; y < Math.Min(h, by * 4 + 4); y++)
            for (int x = bx * 4; x < Math.Min(w, bx * 4 + 4); x++, n++) sum += whole[(y * w + x) * 4 + c];
            Assert.Equal((sum + n / 2) / n, reduced[(by * w2 + bx) * 4 + c]);
        }
    }

    [Theory]
    [InlineData("interlaced")]
    [InlineData("cut")]
    [InlineData("not a png")]
    public void What_it_cannot_read_says_why_and_is_left_to_the_whole_image_decoder(string kind)
    {
        var png = Encode(6, 8, false, 8, 8, new Random(1));
        switch (kind)
        {
            case "interlaced":
                // The interlace flag is the last of IHDR's 13 bytes: 8 for the signature, 4 for
                // the length, 4 for the type, then index 12, which makes 28.
                png[28] = 1;
                Assert.False(PngRows.CanRead(png));
                break;
            case "cut":
                // The closing IEND chunk takes 12 bytes, so cutting 30 also removes the second
                // IDAT's checksum and the last 14 bytes of its data.
                png = png[..(png.Length - 30)];
                Assert.Null(PngRows.Decode(png, 0, out _, out _, out var error));
                Assert.Contains("damaged", error);
                break;
            default:
                Assert.False(PngRows.CanRead("GIF89a........................................"u8));
                break;
        }
    }

    [Fact]
    public void A_large_cover_is_decoded_for_its_size_without_being_held_whole()
    {
        // 4096 x 4096 in a few kilobytes; shown at 225 x 225, it is read 16 times smaller.
        var png = Encode(2, 8, false, 4096, 4096, null);
        // Read after encoding, so the encoder's own buffers do not count. The counter covers
        // managed allocations of this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tex = TextureLoader.DecodePngFor(png, "big", 225, 225, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(tex != null, error);
        // 4096 / 16 = 256 is the smallest halving that still covers 225; one more would give 128.
        // Held whole as RGBA the picture would take 64 MiB, against the 4 MiB allowed below.
        Assert.Equal((256, 256), (tex!.Width, tex.Height));
        Assert.True(allocated < 4L << 20, $"{allocated} bytes allocated");
        TextureScaler.scale(tex, 225, 225);
        Assert.Equal(225, tex.Width);
        tex.Destroy();
    }

    // A PNG of random samples (null: a flat picture) of the given kind, each row with the next of the five filters.
    private static byte[] Encode(int colorType, int depth, bool transparency, int w, int h, Random? random)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are padded to a whole byte: 37 one-bit pixels need 5 bytes, with 3 bits left over.
        int rowBytes = (w * channels * depth + 7) / 8;
        // Filters look back by whole bytes, one pixel's worth but at least 1: three 16-bit
        // channels give 6, and a 1-bit pixel gives 1.
        int bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // The row above the first counts as zeros, which a new array supplies. Afterwards the
            // two buffers swap, and the old one is completely refilled on the next turn.
            var prev = new byte[rowBytes];
            var row = new byte[rowBytes];
            var outRow = new byte[rowBytes];
            for (int y = 0; y < h; y++)
            {
                if (random != null) random.NextBytes(row);
                else Array.Fill(row, (byte)(y & 0x7F));
                // The palette has 16 entries, so 8-bit indexes must be brought below 16; smaller
                // depths cannot exceed 15.
                if (colorType == 3 && depth == 8) for (int i = 0; i < row.Length; i++) row[i] %= 16;   // within the palette
                // The first pixel of every other row is the transparent colour, so the transparency is seen.
                if (transparency && y % 2 == 0 && colorType != 3) TransparentFirstPixel(row, colorType, depth);
                int filter = y % 5;
                for (int i = 0; i < rowBytes; i++)
                {
                    // Left, above and above-left are taken from the unfiltered rows, as the
                    // decoder will have them once it has restored those bytes.
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // The last case is Paeth, where ties favour left, then above. With a = 10, b =
                    // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
                    int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                    // The difference wraps modulo 256: 5 - 20 is stored as 241, and the decoder's
                    // addition wraps back to 5.
                    outRow[i] = (byte)(row[i] - predictor);
                }
                z.WriteByte((byte)filter);
                z.Write(outRow);
                (prev, row) = (row, prev);
            }
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The three bytes after the colour type stay zero: compression method, filter method and
        // no interlacing.
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        Chunk(png, "IHDR", ihdr);
        if (colorType == 3)
        {
            // PLTE has to precede tRNS, and both come before the image data. The four alpha values
            // belong to the first four entries; the remaining ones are opaque.
            var palette = new byte[16 * 3];
            new Random(7).NextBytes(palette);
            Chunk(png, "PLTE", palette);
            if (transparency) Chunk(png, "tRNS", new byte[] { 0, 128, 255, 7 });
        }
        else if (transparency && colorType == 0) Chunk(png, "tRNS", new byte[] { 0, (byte)(depth == 16 ? 0 : 1) });
        else if (transparency && colorType == 2) Chunk(png, "tRNS", new byte[] { 0, 10, 0, 20, 0, 30 });
        // The image data in two chunks, as encoders that write in pieces do.
        var data = raw.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes the colour named by the tRNS chunk into the first pixel, and must be kept in step
    /// with it. At depth 4 the first pixel is the high half of the byte, so 0xA7 becomes 0x17 and
    /// the second pixel survives. It works on raw samples, so it has to run before filtering.
    /// </summary>
    private static void TransparentFirstPixel(byte[] row, int colorType, int depth)
    {
        switch (colorType, depth)
        {
            case (0, 16): row[0] = row[1] = 0; break;
            case (0, 8): row[0] = 1; break;
            case (0, 4): row[0] = (byte)((row[0] & 0x0F) | 0x10); break;
            case (2, 8): row[0] = 10; row[1] = 20; row[2] = 30; break;
            case (2, 16): row[0] = 0; row[1] = 10; row[2] = 0; row[3] = 20; row[4] = 0; row[5] = 30; break;
        }
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes.Concat(data).ToArray());
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it, lowest bit first, inverted at the start and at the end. For
    /// an IEND type with no data it gives 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
