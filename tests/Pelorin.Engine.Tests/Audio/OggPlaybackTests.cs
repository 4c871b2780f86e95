/*
 * Takes a real Ogg file from encoding to playback. MakeOgg writes a WAV tone and runs oggenc,
 * which must be installed, on it; the test then decodes the result, plays it for half a second and
 * looks for the tone in the mixer's spectrum.
 */
using System.Diagnostics;
using System.Text;

namespace Pelorin.Engine.Tests.Audio;

public sealed class OggPlaybackTests
{
    /// <summary>Writes a 16-bit stereo WAV of a 660 Hz tone and encodes it with oggenc.</summary>
    internal static string MakeOgg(string dir, float seconds = 1f)
    {
        var wav = Path.Combine(dir, "tone.wav");
        var ogg = Path.Combine(dir, "tone.ogg");
        int rate = 44100, frames = (int)(rate * seconds);
        // The block closes the WAV before oggenc starts, so the encoder reads a complete file.
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            // A frame is two 16-bit samples, 4 bytes; 36 is the rest of the header after this size
            // field.
            w.Write(36 + frames * 4);
            w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(frames * 4);
            for (int i = 0; i < frames; i++)
            {
                short v = (short)(12000 * Math.Sin(2 * Math.PI * 660 * i / rate));
                w.Write(v);
                w.Write(v);
            }
        }
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", "4", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(30_000);
        Assert.Equal(0, p.ExitCode);
        return ogg;
    }

    [Fact]
    public void A_real_ogg_file_decodes_and_plays_through_a_source()
    {
        using var t = new HeadlessWorld();
        var clip = AudioClip.FromOggFile(MakeOgg(t.Dir));
        Assert.NotNull(clip);
        Assert.Equal(2, clip!.Channels);
        Assert.InRange(clip.Length, 0.99f, 1.01f);

        var s = new SceneObject(t.Runtime, "song").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Play();
        new HeadlessHost(t.Runtime).Step(30);
        Assert.Equal(0.5f, s.Time, 2);
        var bands = new float[128];
        t.Runtime.Audio.GetSpectrumData(bands, 0, FFTWindow.Blackman);
        // 128 bands over 22050 Hz are about 172 Hz each, and 660 / 172.3 is 3.8.
        Assert.InRange(Array.IndexOf(bands, bands.Max()), 3, 5);          // 660 Hz is band 3.8
    }
}
