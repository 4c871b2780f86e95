/*
 * Turns PNG bytes into a reduced RGBA8 picture in a single forward pass. CanRead and Decode both
 * start with ReadHeader, which returns null for an accepted header and otherwise the reason for
 * refusal. DecodeRows then collects the chunk positions, inflates the image data through
 * ChunkStream, undoes each row's filter against the row above, converts its samples with Pixel and
 * adds them to per-box sums that are written out when a band of rows is complete. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pelorin.Engine;

/// <summary>Decodes a PNG row by row, averaging boxes of 2^shift x 2^shift pixels as the rows arrive, so a large
/// image shown small never exists at its full size in memory: a 4096 x 4096 cover costs two rows and the reduced
/// picture instead of 64 MiB of pixels and as much again of inflated data. Every colour type and bit depth of
/// the format is read; interlaced images are left to the whole-image decoder.</summary>
public static class PngRows
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Built by ReadHeader after its checks, so later code can count on positive sizes and a valid
    /// pairing of depth and colour type.
    /// </summary>
    private sealed record Header(int Width, int Height, int BitDepth, int ColorType);

    /// <summary>True when <paramref name="data"/> is a PNG this reader decodes (not interlaced).</summary>
    public static bool CanRead(ReadOnlySpan<byte> data) => ReadHeader(data, out _) == null;

    /// <summary>RGBA8 pixels (rows from the top) of the image reduced by 2^<paramref name="shift"/> on each side
    /// (the last box of a row or column averages the pixels it has), or null with the reason.</summary>
    public static byte[]? Decode(byte[] data, int shift, out int width, out int height, out string error)
    {
        width = height = 0;
        // A null reason goes with a non-null header, which is what permits h! below.
        if (ReadHeader(data, out var h) is { } why)
        {
            error = why;
            return null;
        }
        error = "";
        try
        {
            return DecodeRows(data, h!, shift, out width, out height);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            error = "the image data is damaged: " + e.Message;
            return null;
        }
    }

    private static string? ReadHeader(ReadOnlySpan<byte> data, out Header? header)
    {
        header = null;
        // 33 bytes are the signature (8), the first chunk's length and type (8), its data (13) and
        // its checksum (4). The length test comes first so that the slices after it stay in
        // bounds.
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return "not a PNG image";
        var ihdr = data.Slice(16, 13);
        int w = BinaryPrimitives.ReadInt32BigEndian(ihdr), hgt = BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
        int depth = ihdr[8], type = ihdr[9];
        // Tested before the other fields, so an interlaced image gets its own reason.
        if (ihdr[12] != 0) return "an interlaced PNG";
        bool valid = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        // The sizes are read as signed, so a value with the top bit set turns negative and is
        // refused here. Bytes 10 and 11 are the compression and filter methods, for which the
        // format defines only 0.
        if (!valid || w < 1 || hgt < 1 || ihdr[10] != 0 || ihdr[11] != 0) return "a PNG of a kind this reader does not take";
        header = new Header(w, hgt, depth, type);
        return null;
    }

    private static byte[] DecodeRows(byte[] data, Header h, int shift, out int outW, out int outH)
    {
        int channels = h.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * h.BitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2. The product is
        // formed as a long so that a wide image does not overflow it.
        int rowBytes = (int)(((long)h.Width * bitsPerPixel + 7) / 8);
        // The distance in bytes to the matching byte of the pixel on the left, as the filters
        // count it; formats with several pixels in a byte use 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        int box = 1 << shift;
        // Rounds up so that a partial box still gets a pixel: width 10 at shift 2 gives (10 + 3)
        // >> 2 = 3, the last covering two columns.
        outW = (h.Width + box - 1) >> shift;
        outH = (h.Height + box - 1) >> shift;

        // The chunks: the palette and its transparency, and the image data, read as one stream.
        byte[]? palette = null, trns = null;
        // Positions within the file's bytes, so the compressed data is not copied.
        var idat = new List<(int Offset, int Length)>();
        int at = 8;
        // A chunk takes 12 bytes besides its data: length, type and checksum. Types not named
        // below are stepped over.
        while (at + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            // Checked before any slice is taken, and in long arithmetic so that a huge length
            // cannot wrap past the test.
            if (len < 0 || at + 12L + len > data.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var type = data.AsSpan(at + 4, 4);
            if (type.SequenceEqual("PLTE"u8)) palette = data.AsSpan(at + 8, len).ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = data.AsSpan(at + 8, len).ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((at + 8, len));
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + len;
        }
        if (idat.Count == 0) throw new InvalidDataException("no image data");
        // Pixel indexes the palette without a null check for this colour type.
        if (h.ColorType == 3 && palette == null) throw new InvalidDataException("a palette image without a palette");

        // The data chunks are pieces of one zlib stream and may be cut at any byte, so they cannot
        // be inflated separately.
        using var z = new ZLibStream(new ChunkStream(data, idat), CompressionMode.Decompress);
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // trade places after each row, so this one holds restored bytes, not filtered ones.
        var prev = new byte[rowBytes];
        var row = new byte[rowBytes];
        // A uint is wide enough through shift 12: 255 * 4096 * 4096 = 4,278,190,080.
        var sums = new uint[outW * 4];
        var counts = new int[outW];
        var output = new byte[outW * outH * 4];
        Span<byte> rgba = stackalloc byte[4];
        int max = (1 << h.BitDepth) - 1;
        for (int y = 0; y < h.Height; y++)
        {
            // Each row is preceded by a byte naming its filter, which rowBytes does not include.
            int filter = z.ReadByte();
            if (filter < 0) throw new EndOfStreamException("the image data ends early");
            z.ReadExactly(row);
            Unfilter(filter, row, prev, bpp);
            for (int x = 0; x < h.Width; x++)
            {
                Pixel(h, row, x, palette, trns, max, rgba);
                int o = x >> shift;
                sums[o * 4] += rgba[0];
                sums[o * 4 + 1] += rgba[1];
                sums[o * 4 + 2] += rgba[2];
                sums[o * 4 + 3] += rgba[3];
                counts[o]++;
            }
            // A band ends at each full box and at the last row: height 10 at shift 2 writes after
            // rows 3, 7 and 9.
            if (((y + 1) & (box - 1)) == 0 || y == h.Height - 1)
            {
                int line = (y >> shift) * outW * 4;
                for (int o = 0; o < outW; o++)
                {
                    // At least 1, since rounding outW up leaves no box without a pixel; at the
                    // edges it is less than a full box.
                    uint n = (uint)counts[o];
                    // Adding n / 2 rounds to nearest: a sum of 7 over 4 pixels gives (7 + 2) / 4 =
                    // 2.
                    for (int c = 0; c < 4; c++) output[line + o * 4 + c] = (byte)((sums[o * 4 + c] + n / 2) / n);
                }
                Array.Clear(sums);
                Array.Clear(counts);
            }
            (prev, row) = (row, prev);
        }
        return output;
    }

    /// <summary>
    /// Restores a row in place. Sums are modulo 256 (200 + 100 gives 44), and the loops run left to
    /// right because filters 1, 3 and 4 read bytes of this row that must already be restored.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += prev[i];
                return;
            case 3:
                // The two neighbours are added as ints, so the average keeps its ninth bit before
                // the shift.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, ties going to a, then b. For a =
                    // 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    // One pixel of a row as RGBA8: samples of 16 bits keep their high byte, of fewer than 8 bits are spread to 0..255.
    private static void Pixel(Header h, byte[] row, int x, byte[]? palette, byte[]? trns, int max, Span<byte> rgba)
    {
        switch (h.ColorType)
        {
            case 0:
            {
                int v = Sample(row, x, h.BitDepth);
                // Spreads short samples over the full range: a 2-bit sample of 2 becomes 2 * 255 /
                // 3 = 170.
                byte g = h.BitDepth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / max);
                rgba[0] = rgba[1] = rgba[2] = g;
                // The transparent grey is compared with the raw sample, before scaling, so 16-bit
                // values must match in both bytes.
                rgba[3] = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == v ? (byte)0 : (byte)255;
                return;
            }
            case 3:
            {
                int i = Sample(row, x, h.BitDepth);
                // An index past the end of the palette gives black.
                if (i * 3 + 2 < palette!.Length)
                {
                    rgba[0] = palette[i * 3];
                    rgba[1] = palette[i * 3 + 1];
                    rgba[2] = palette[i * 3 + 2];
                }
                else rgba[0] = rgba[1] = rgba[2] = 0;
                // The transparency table may be shorter than the palette; entries beyond it are
                // opaque.
                rgba[3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                return;
            }
            case 2:
            {
                int w = h.BitDepth / 8;
                // Samples are stored high byte first, so the offsets used here land on the byte
                // that is kept at 16 bits.
                int o = x * 3 * w;
                rgba[0] = row[o];
                rgba[1] = row[o + w];
                rgba[2] = row[o + 2 * w];
                // The transparent colour is three 16-bit values. An 8-bit image compares their low
                // bytes (1, 3, 5), a 16-bit one all six bytes.
                bool clear = trns is { Length: >= 6 } && (w == 1
                    ? row[o] == trns[1] && row[o + 1] == trns[3] && row[o + 2] == trns[5]
                    : row.AsSpan(o, 6).SequenceEqual(trns.AsSpan(0, 6)));
                rgba[3] = clear ? (byte)0 : (byte)255;
                return;
            }
            case 4:
            {
                int w = h.BitDepth / 8;
                int o = x * 2 * w;
                rgba[0] = rgba[1] = rgba[2] = row[o];
                rgba[3] = row[o + w];
                return;
            }
            // Colour type 6, the remaining type ReadHeader lets through.
            default:
            {
                int w = h.BitDepth / 8;
                int o = x * 4 * w;
                rgba[0] = row[o];
                rgba[1] = row[o + w];
                rgba[2] = row[o + 2 * w];
                rgba[3] = row[o + 3 * w];
                return;
            }
        }
    }

    private static int Sample(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        if (depth == 16) return (row[x * 2] << 8) | row[x * 2 + 1];
        int bit = x * depth;
        // Pixels are packed from the high bits down and do not straddle bytes. At depth 2, pixel 5
        // starts at bit 10: byte 1, shifted right by 8 - 2 - 2 = 4, masked with 3.
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    /// <summary>The image data chunks of a file read one after another as one stream.</summary>
    private sealed class ChunkStream : Stream
    {
        private readonly byte[] _data;
        private readonly List<(int Offset, int Length)> _chunks;
        /// <summary>
        /// The current chunk's index and how many of its bytes have been read.
        /// </summary>
        private int _chunk, _pos;

        public ChunkStream(byte[] data, List<(int Offset, int Length)> chunks)
        {
            _data = data;
            _chunks = chunks;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// Hands out at most the rest of one chunk; a short read is allowed, and the caller asks
        /// again. Empty chunks are skipped in the loop, because returning 0 for one would signal
        /// the end of the stream.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            while (_chunk < _chunks.Count)
            {
                var (o, len) = _chunks[_chunk];
                int left = len - _pos;
                if (left > 0)
                {
                    int n = Math.Min(left, buffer.Length);
                    _data.AsSpan(o + _pos, n).CopyTo(buffer);
                    _pos += n;
                    return n;
                }
                _chunk++;
                _pos = 0;
            }
            return 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
