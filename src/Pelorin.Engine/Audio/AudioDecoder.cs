/*
 * Turns Ogg Vorbis, MP3 or WAV bytes into one array of interleaved floats with its channel count
 * and rate. The first bytes pick the format, and that format's method opens a reader and hands a
 * read callback to Pull, which alone owns the sample buffer, the length limits, progress and
 * cancellation. Work begins at the stream's current position, and the stream must be seekable,
 * because sniffing and the bit rate scan read ahead and then go back. StatedSeconds restores the
 * position when it ends, while Decode leaves the stream wherever reading stopped. Refused audio
 * surfaces as AudioRefusedException, other decode failures as InvalidDataException.
 */
using NLayer;
using NVorbis;

namespace Pelorin.Engine;

/// <summary>Audio the decoder will not take (too long, no samples, an encoding it does not read), as against
/// damaged audio.</summary>
public sealed class AudioRefusedException(string message) : IOException(message);

/// <summary>The audio file formats the game decodes, told apart by their first bytes.</summary>
public enum AudioFormat
{
    /// <summary>
    /// No signature matched: Decode refuses such a file and StatedSeconds answers 0.
    /// </summary>
    Unknown,
    OggVorbis,
    Mp3,
    Wav,
}

/// <summary>Decodes Ogg Vorbis, MP3 (MPEG-1/2 layer 1-3) and WAV (PCM 8/16/24/32-bit, 32-bit float) into
/// interleaved float samples. Plain code: no window, device or runtime. Damaged or foreign input throws
/// <see cref="InvalidDataException"/> with a message fit for the player.</summary>
public static class AudioDecoder
{
    /// <summary>The format whose signature <paramref name="head"/> (the file's first bytes) starts with.</summary>
    public static AudioFormat Sniff(ReadOnlySpan<byte> head)
    {
        // The length tests come first because slicing a span that is too short throws.
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return AudioFormat.OggVorbis;
        // Bytes 4 to 7 hold the RIFF size, which differs per file, so they are skipped. This
        // signature needs 12 bytes, the most of the three formats.
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        // A leading ID3 tag hides the first frame header, so the tag itself counts as MP3.
        if (head.Length >= 3 && head[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        // An MPEG audio frame header: 11 sync bits, a version and layer that exist, a bit rate index that is not "bad".
        if (head.Length >= 3 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x18) != 0x08 && (head[1] & 0x06) != 0
            && (head[2] & 0xF0) != 0xF0 && (head[2] & 0x0C) != 0x0C) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    public static AudioFormat Sniff(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        // The position is put back after the peek so that the decoder sees the signature again. A
        // stream shorter than 12 bytes gives a shorter slice, not an exception.
        long at = stream.Position;
        int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        stream.Position = at;
        return Sniff(head[..n]);
    }

    /// <summary>The length in seconds the file's header states, read without decoding (0 when it does not say).</summary>
    public static double StatedSeconds(Stream stream)
    {
        long at = stream.Position;
        try
        {
            switch (Sniff(stream))
            {
                case AudioFormat.OggVorbis:
                {
                    // The reader must leave the stream open, since the finally block still sets
                    // its position.
                    using var r = new VorbisReader(stream, closeOnDispose: false);
                    return r.TotalTime.TotalSeconds;
                }
                case AudioFormat.Wav:
                {
                    var w = WavHeader.Read(stream);
                    // Uses the length the header states, so a file cut short still reports its
                    // full length. 176400 bytes of 16-bit stereo at 44100 Hz give 176400 / (4 ×
                    // 44100) = 1 second. WavHeader.Read has ruled out a zero divisor.
                    return w.StatedBytes / (double)(w.BlockAlign * w.Rate);
                }
                case AudioFormat.Mp3:
                {
                    // MP3 has no length field: estimate from the first frame's bit rate.
                    long bytes = stream.Length - at;
                    int kbps = Mp3Bitrate(stream, at);
                    // 4,000,000 bytes at 128 kbit/s give 250 seconds. Tags count as audio here and
                    // the first frame's rate stands for the whole file, so a variable bit rate
                    // makes this only approximate.
                    return kbps > 0 ? bytes * 8.0 / (kbps * 1000.0) : 0;
                }
                default:
                    return 0;
            }
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            // A damaged header reads the same as one that states no length.
            return 0;
        }
        finally
        {
            stream.Position = at;
        }
    }

    /// <summary>Decodes the whole stream. <paramref name="maxSeconds"/> stops a file longer than that with an
    /// error instead of filling memory; <paramref name="progress"/> gets the share decoded (0 to 1) now and then.</summary>
    public static (float[] Samples, int Channels, int Rate) Decode(Stream stream, double maxSeconds = double.MaxValue,
        Action<double>? progress = null, CancellationToken cancel = default)
    {
        try
        {
            return Sniff(stream) switch
            {
                AudioFormat.OggVorbis => DecodeOgg(stream, maxSeconds, progress, cancel),
                AudioFormat.Mp3 => DecodeMp3(stream, maxSeconds, progress, cancel),
                AudioFormat.Wav => DecodeWav(stream, maxSeconds, progress, cancel),
                _ => throw new AudioRefusedException("not an audio file Pelorin can read (Ogg Vorbis, MP3 or WAV)"),
            };
        }
        catch (Exception e) when (IsDecodeFailure(e) && e is not AudioRefusedException)
        {
            // AudioRefusedException is itself an IOException, so the filter excludes it by name to
            // let its message through unchanged. Cancellation is not a decode failure and passes
            // through too.
            throw new InvalidDataException("the audio is damaged: " + e.Message, e);
        }
    }

    /// <summary>Exceptions the decoders throw on damaged input.</summary>
    public static bool IsDecodeFailure(Exception e) =>
        e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException
            or InvalidOperationException or IOException or OverflowException or NullReferenceException;

    private static (float[], int, int) DecodeOgg(Stream stream, double maxSeconds, Action<double>? progress, CancellationToken cancel)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels, rate = reader.SampleRate;
        // Pull divides by channels and by rate × channels, so neither may be zero.
        if (channels < 1 || rate < 1) throw new InvalidDataException("no audio stream");
        double total = reader.TotalTime.TotalSeconds;
        return Pull(channels, rate, maxSeconds, total, (buf, off, n) => reader.ReadSamples(buf, off, n), progress, cancel);
    }

    private static (float[], int, int) DecodeMp3(Stream stream, double maxSeconds, Action<double>? progress, CancellationToken cancel)
    {
        long start = stream.Position;
        // Must run before MpegFile takes the stream; it puts the position back, so the decoder
        // starts at the same byte.
        int kbps = Mp3Bitrate(stream, start);
        var mpeg = new MpegFile(stream);      // not disposed: that would close the caller's stream
        int channels = mpeg.Channels, rate = mpeg.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("no MPEG audio frames");
        // Only an estimate, yet Pull uses it for the early length check, the first buffer size and
        // the progress share.
        double total = kbps > 0 ? (stream.Length - start) * 8.0 / (kbps * 1000.0) : 0;
        return Pull(channels, rate, maxSeconds, total, (buf, off, n) => mpeg.ReadSamples(buf, off, n), progress, cancel);
    }

    private static (float[], int, int) DecodeWav(Stream stream, double maxSeconds, Action<double>? progress, CancellationToken cancel)
    {
        var h = WavHeader.Read(stream);
        int bytesPer = h.Bits / 8;
        var raw = new byte[h.BlockAlign * 4096];
        // Counts whole frames only, so a partial frame at the end of the data is never read. The
        // callback below lowers it, and at 0 it reads nothing and so ends Pull's loop.
        long left = h.DataBytes - h.DataBytes % h.BlockAlign;
        double total = left / (double)(h.BlockAlign * h.Rate);
        return Pull(h.Channels, h.Rate, maxSeconds, total, (buf, off, n) =>
        {
            // Pull asks for up to 8192 frames but raw holds 4096, so a call may return less than
            // asked; Pull simply calls again.
            int frames = Math.Min(n / h.Channels, raw.Length / h.BlockAlign);
            int want = (int)Math.Min(frames * (long)h.BlockAlign, left);
            int got = stream.ReadAtLeast(raw.AsSpan(0, want), want, throwOnEndOfStream: false);
            // If the stream ends inside a frame, the odd bytes are dropped to keep the channels
            // aligned.
            got -= got % h.BlockAlign;
            left -= got;
            int samples = got / bytesPer;
            for (int i = 0; i < samples; i++) buf[off + i] = h.Sample(raw, i * bytesPer);
            return samples;
        }, progress, cancel);
    }

    /// <summary>
    /// Counts are single floats, not frames. The source writes at most count of them from offset on
    /// and returns how many; zero or less means the end.
    /// </summary>
    private delegate int SampleSource(float[] buffer, int offset, int count);

    private static (float[], int, int) Pull(int channels, int rate, double maxSeconds, double statedSeconds, SampleSource read,
        Action<double>? progress, CancellationToken cancel)
    {
        // Refuses on the stated length before any large buffer is allocated.
        if (statedSeconds > maxSeconds) throw new AudioRefusedException(TooLong(statedSeconds, maxSeconds));
        // Room for maxSeconds plus 4096 frames, but no more than the largest array rounded down to
        // whole frames. The minimum is taken as a double before the cast, so the default
        // maxSeconds, whose product is infinite, ends up at the array cap.
        long limit = (long)Math.Min(maxSeconds * rate * channels + channels * 4096L, Array.MaxLength / channels * channels);
        // 10 stated seconds of stereo at 44100 Hz give 882000 + 8192 = 890192 floats. With no
        // stated length the buffer starts at 65536 frames and grows.
        long guess = statedSeconds > 0 ? (long)(statedSeconds * rate * channels) + channels * 4096L : channels * 65536L;
        var samples = new float[Math.Min(guess, limit)];
        int count = 0;
        int chunk = channels * 8192;
        long reported = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            if (count + chunk > samples.Length)
            {
                if (samples.Length >= limit) throw new AudioRefusedException(TooLong(count / (double)(rate * channels), maxSeconds));
                // At least doubles the buffer, up to the limit; the long arithmetic keeps the
                // doubling from overflowing an int.
                Array.Resize(ref samples, (int)Math.Min(limit, Math.Max(samples.Length * 2L, count + (long)chunk)));
                if (count + chunk > samples.Length) chunk = samples.Length - count;
            }
            int n = read(samples, count, chunk);
            if (n <= 0) break;
            count += n;
            // Reports after roughly every five seconds of decoded sound, and only when a stated
            // length gives a share to compute.
            if (progress != null && statedSeconds > 0 && count - reported > rate * channels * 5)
            {
                reported = count;
                // Capped because the stated length may be too low. Nothing is reported after the
                // loop, so a caller must not wait for 1.
                progress(Math.Min(1, count / (statedSeconds * rate * channels)));
            }
        }
        count -= count % channels;
        if (count == 0) throw new AudioRefusedException("the file holds no audio samples");
        // Checked again on the real count, since the stated length may have been 0 or too short.
        if (count / (double)(rate * channels) > maxSeconds) throw new AudioRefusedException(TooLong(count / (double)(rate * channels), maxSeconds));
        if (count != samples.Length) Array.Resize(ref samples, count);
        return (samples, channels, rate);
    }

    private static string TooLong(double seconds, double max) =>
        seconds > 0
            ? $"the song is {Minutes(seconds)} long; songs of at most {Minutes(max)} can be imported"
            : $"the song is longer than {Minutes(max)}, the longest that can be imported";

    /// <summary>
    /// 5400 seconds read "1.5 hours". Halves round to the even minute, so 630 seconds read "10
    /// minutes".
    /// </summary>
    private static string Minutes(double seconds) =>
        seconds >= 3600 ? $"{seconds / 3600:0.#} hours" : $"{Math.Round(seconds / 60):0} minutes";

    /// <summary>The bit rate in kbit/s of the first MPEG audio frame after any ID3v2 tag; 0 when none is found.</summary>
    private static int Mp3Bitrate(Stream stream, long start)
    {
        long at = stream.Position;
        try
        {
            stream.Position = start;
            var head = new byte[10];
            // An ID3v2 size holds seven bits per byte and leaves out the 10-byte tag header: size
            // bytes 0, 0, 2, 1 mean 257, so the scan starts 267 bytes after start.
            if (stream.ReadAtLeast(head, 10, false) == 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
                stream.Position = start + 10 + ((head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F));
            else stream.Position = start;
            var buf = new byte[8192];
            // Only these 8192 bytes are searched; a frame that begins later gives 0.
            int n = stream.ReadAtLeast(buf, buf.Length, false);
            for (int i = 0; i + 3 < n; i++)
            {
                if (buf[i] != 0xFF || (buf[i + 1] & 0xE0) != 0xE0) continue;
                // These are raw header codes: version 3 is MPEG-1, 2 is MPEG-2, 0 is MPEG-2.5;
                // layer 3 is Layer I, 2 is Layer II, 1 is Layer III. Bytes FF FB 90 give version
                // 3, layer 1, index 9, which is 128 kbit/s in V1L3.
                int version = (buf[i + 1] >> 3) & 3, layer = (buf[i + 1] >> 1) & 3, index = buf[i + 2] >> 4;
                // Reserved codes, and the indexes for free and bad bit rates, give no usable rate,
                // so the search moves on a byte.
                if (version == 1 || layer == 0 || index is 0 or 15) continue;
                int[] table = version == 3
                    ? layer == 3 ? V1L1 : layer == 2 ? V1L2 : V1L3
                    : layer == 3 ? V2L1 : V2L23;
                return table[index];
            }
            return 0;
        }
        finally
        {
            stream.Position = at;
        }
    }

    /// <summary>
    /// The tables are indexed by the header's four-bit code. The zeros at 0 and 15 are fillers that
    /// the scan skips before the lookup.
    /// </summary>
    private static readonly int[] V1L1 = { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, 0 };
    private static readonly int[] V1L2 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, 0 };
    private static readonly int[] V1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    private static readonly int[] V2L1 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, 0 };
    /// <summary>
    /// Layers II and III share this table in both MPEG-2 and MPEG-2.5.
    /// </summary>
    private static readonly int[] V2L23 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };

    /// <summary>A WAV file's format; <see cref="DataBytes"/> what the file holds, <see cref="StatedBytes"/> what its
    /// header says (more when the file was cut short).</summary>
    private readonly record struct WavHeader(int Channels, int Rate, int Bits, int BlockAlign, bool Float, long DataBytes, long StatedBytes)
    {
        /// <summary>
        /// Walks the chunks up to "data" and returns with the stream on the first sample byte,
        /// where DecodeWav goes on reading. The format chunk must come before the data.
        /// </summary>
        public static WavHeader Read(Stream s)
        {
            using var r = new BinaryReader(s, System.Text.Encoding.ASCII, leaveOpen: true);
            // Skips the RIFF size and both signatures, which Sniff has already matched.
            r.ReadBytes(12);
            int channels = 0, rate = 0, bits = 0, align = 0, format = 0;
            while (true)
            {
                var id = r.ReadBytes(4);
                if (id.Length < 4) throw new InvalidDataException("the WAV file has no data chunk");
                uint len = r.ReadUInt32();
                var tag = System.Text.Encoding.ASCII.GetString(id);
                if (tag == "fmt ")
                {
                    if (len < 16) throw new InvalidDataException("the WAV format chunk is too short");
                    format = r.ReadUInt16();
                    channels = r.ReadUInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    align = r.ReadUInt16();
                    bits = r.ReadUInt16();
                    // The extensible layout keeps the real format code in the first two bytes of
                    // its subformat GUID. After the 16 common bytes, 8 are skipped and 2 read,
                    // which leaves len - 26.
                    if (format == 0xFFFE && len >= 40)
                    {
                        r.ReadBytes(8);
                        format = r.ReadUInt16();
                        r.ReadBytes((int)len - 26);
                    }
                    else
                    {
                        // Skips any extra format bytes and the pad byte after an odd length: 18
                        // skips 2, and 17 skips 1 + 1.
                        s.Seek(len - 16 + (len & 1), SeekOrigin.Current);
                    }
                }
                else if (tag == "data")
                {
                    if (channels == 0) throw new InvalidDataException("the WAV file has no format chunk before its data");
                    bool isFloat = format == 3;
                    if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
                        throw new AudioRefusedException($"WAV encoding {format} with {bits}-bit samples is not supported (PCM or 32-bit float only)");
                    // The block size must agree with channels and bits, because later code divides
                    // by it and steps through frames with it. 16-bit stereo must give 4.
                    if (channels is < 1 or > 8 || rate is < 4000 or > 384000 || align != channels * bits / 8)
                        throw new InvalidDataException("the WAV format chunk is damaged");
                    // A file cut short holds less than the header claims, so only the bytes really
                    // present count as data.
                    long data = Math.Min(len, s.Length - s.Position);
                    return new WavHeader(channels, rate, bits, align, isFloat, data, len);
                }
                else
                {
                    if (len > s.Length - s.Position) throw new InvalidDataException("the WAV file has no data chunk");
                    s.Seek(len + (len & 1), SeekOrigin.Current);
                }
            }
        }

        /// <summary>
        /// Integer samples scale to between -1 and 1; float samples pass unclamped. 8-bit WAV is
        /// unsigned around 128, so 0 gives -1. The 24-bit case loads the top three bytes of an int
        /// and shifts down by 8 to carry the sign: FF FF FF becomes -1, not 16777215.
        /// </summary>
        public float Sample(byte[] b, int i) => Bits switch
        {
            8 => (b[i] - 128) / 128f,
            16 => (short)(b[i] | b[i + 1] << 8) / 32768f,
            24 => ((b[i] << 8 | b[i + 1] << 16 | b[i + 2] << 24) >> 8) / 8388608f,
            _ when Float => BitConverter.ToSingle(b, i),
            _ => (b[i] | b[i + 1] << 8 | b[i + 2] << 16 | b[i + 3] << 24) / 2147483648f,
        };
    }
}
