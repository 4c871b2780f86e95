using NVorbis;

namespace Pelorin.Engine;

/// <summary>Decoded sound: interleaved 32-bit float samples. Made from Ogg Vorbis files or from samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; set; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Seconds of the original recording that one second of this clip holds: 1 for decoded sound, the
    /// rate of a time-stretched copy (0.5: the original at half speed, pitch kept). A position in this clip
    /// times the rate is the position in the original.</summary>
    public double ContentRate { get; init; } = 1;

    /// <summary>Decodes an Ogg Vorbis file. Anything else (missing, empty, not Vorbis, damaged) gives null and
    /// an error line.</summary>
    public static AudioClip? FromOggFile(string path, string? name = null)
    {
        try
        {
            using var fs = File.OpenRead(path);
            return FromOggStream(fs, name ?? Path.GetFileNameWithoutExtension(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Audio file {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes Ogg Vorbis from a stream; null and an error line when it is not Ogg Vorbis. The stream
    /// is read as the decoder goes (a file is never read whole first), and the samples go into one array
    /// sized from the stream's length where the stream tells it.</summary>
    public static AudioClip? FromOggStream(Stream stream, string name, string? origin = null, CancellationToken cancel = default)
    {
        origin ??= name;
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("no audio stream");
            // With a stated length the clip ends there, as the stream's last granule says (the decoder may give a
            // few padding samples past it); without one the array grows as the samples come.
            int stated = StatedLength(reader.TotalSamples, channels, stream);
            var samples = new float[stated > 0 ? stated : Fallback * channels];
            int count = 0;
            float[]? probe = null;
            while (true)
            {
                cancel.ThrowIfCancellationRequested();
                int read;
                if (count < samples.Length)
                {
                    // Whole frames per read, in pieces small enough for the decoder to fill in one go.
                    read = reader.ReadSamples(samples, count, Math.Min(samples.Length - count, channels * 16384));
                }
                else if (stated > 0)
                {
                    break;
                }
                else
                {
                    // Full, and the stream did not say how long it is: the array grows.
                    probe ??= new float[channels * 4096];
                    read = reader.ReadSamples(probe, 0, probe.Length);
                    if (read > 0)
                    {
                        long grown = Math.Min((long)Array.MaxLength / channels * channels, Math.Max(samples.Length * 2L, channels * 65536L));
                        if (grown < (long)count + read) throw new InvalidDataException("too long to decode");
                        Array.Resize(ref samples, (int)grown);
                        Array.Copy(probe, 0, samples, count, read);
                    }
                }
                if (read <= 0) break;
                count += read;
            }
            if (count == 0) throw new InvalidDataException("no samples");
            count -= count % channels;
            if (count != samples.Length) Array.Resize(ref samples, count);
            return new AudioClip(name, samples, channels, rate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or InvalidOperationException or IOException)
        {
            EngineConsole.Error($"Audio {origin} is not a playable Ogg Vorbis file: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes Ogg Vorbis, MP3 or WAV from a stream, told apart by their first bytes; null and an
    /// error line when it is none of them or is damaged.</summary>
    public static AudioClip? FromStream(Stream stream, string name, string? origin = null, CancellationToken cancel = default)
    {
        origin ??= name;
        var format = stream.CanSeek ? AudioDecoder.Sniff(stream) : AudioFormat.OggVorbis;
        if (format == AudioFormat.OggVorbis) return FromOggStream(stream, name, origin, cancel);
        try
        {
            var (samples, channels, rate) = AudioDecoder.Decode(stream, cancel: cancel);
            return new AudioClip(name, samples, channels, rate);
        }
        catch (Exception e) when (AudioDecoder.IsDecodeFailure(e))
        {
            EngineConsole.Error($"Audio {origin} is not a playable audio file: {e.Message}");
            return null;
        }
    }

    private const int Fallback = 1 << 16;

    /// <summary>The samples the stream says it holds; 0 when it does not say, or says more than its bytes could
    /// possibly hold (a damaged header).</summary>
    private static int StatedLength(long totalFrames, int channels, Stream stream)
    {
        const long SamplesPerByteLimit = 512;      // far above any real Vorbis bit rate
        if (totalFrames <= 0) return 0;
        long samples = totalFrames * channels;
        long limit = Array.MaxLength / channels * channels;
        if (stream.CanSeek) limit = Math.Min(limit, Math.Max(Fallback, stream.Length * SamplesPerByteLimit));
        return samples <= limit ? (int)samples : 0;
    }

    /// <summary>Starts decoding an Ogg Vorbis file on a worker thread. The returned operation is done once the
    /// clip is ready or has failed (then <see cref="AudioClipLoad.Clip"/> is null and an error line was
    /// written); a routine can wait on it, and <see cref="AudioClipLoad.Wait"/> blocks for it.</summary>
    public static AudioClipLoad LoadAsync(string path, string? name = null) =>
        AudioClipLoad.Start(path, name ?? Path.GetFileNameWithoutExtension(path));

    /// <summary>Silence of the given length (a fallback when a song's audio cannot be had).</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 44100, int channels = 2) =>
        new(name, new float[Math.Max(1, (int)(seconds * sampleRate)) * channels], channels, sampleRate);

    public override string ToString() => $"{Name} ({Length:0.00} s, {Channels} ch, {SampleRate} Hz)";
}
