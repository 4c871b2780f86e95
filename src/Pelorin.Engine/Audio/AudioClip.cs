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

    /// <summary>Decodes Ogg Vorbis from a stream; null and an error line when it is not Ogg Vorbis.</summary>
    public static AudioClip? FromOggStream(Stream stream, string name, string? origin = null)
    {
        origin ??= name;
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("no audio stream");
            long total = reader.TotalSamples;
            var data = new List<float[]>();
            var buffer = new float[channels * 4096];
            int count = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                var chunk = new float[read];
                Array.Copy(buffer, chunk, read);
                data.Add(chunk);
                count += read;
            }
            if (count == 0) throw new InvalidDataException("no samples");
            var samples = new float[count];
            int offset = 0;
            foreach (var chunk in data)
            {
                Array.Copy(chunk, 0, samples, offset, chunk.Length);
                offset += chunk.Length;
            }
            _ = total;
            return new AudioClip(name, samples, channels, rate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or InvalidOperationException or IOException)
        {
            EngineConsole.Error($"Audio {origin} is not a playable Ogg Vorbis file: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes an Ogg Vorbis file on a worker thread; the operation completes with the clip (null when the
    /// file does not decode) so that a routine can wait for it without stalling frames.</summary>
    public static AudioClipLoad LoadAsync(string path, string? name = null)
    {
        var op = new AudioClipLoad(path);
        _ = Task.Run(() =>
        {
            AudioClip? clip = null;
            try
            {
                clip = FromOggFile(path, name);
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"Decoding {path}", e);
            }
            op.Finish(clip);
        });
        return op;
    }

    /// <summary>Silence of the given length (a fallback when a song's audio cannot be had).</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 44100, int channels = 2) =>
        new(name, new float[Math.Max(1, (int)(seconds * sampleRate)) * channels], channels, sampleRate);

    public override string ToString() => $"{Name} ({Length:0.00} s, {Channels} ch, {SampleRate} Hz)";
}

/// <summary>A clip being decoded in the background (<see cref="AudioClip.LoadAsync"/>).</summary>
public sealed class AudioClipLoad : IAsyncOperation
{
    private volatile bool _done;
    private AudioClip? _clip;

    internal AudioClipLoad(string path) => Path = path;

    public string Path { get; }
    public bool IsDone => _done;
    public float Progress => _done ? 1f : 0f;

    /// <summary>The decoded clip once done; null when the file did not decode.</summary>
    public AudioClip? Clip => _done ? _clip : null;

    internal void Finish(AudioClip? clip)
    {
        _clip = clip;
        _done = true;
    }
}
