/*
 * Turns float samples into an Ogg Vorbis file by way of a temporary WAV file and the external
 * oggenc program. EncodeOgg writes the WAV, runs the encoder on it with a serial derived from the
 * output's name, and deletes the WAV whether or not encoding succeeded.
 */
using Pelorin.Content;
using System.Diagnostics;

namespace Pelorin.ContentTool;

/// <summary>Writes 16-bit mono WAV files and encodes them to Ogg Vorbis with oggenc (vorbis-tools).</summary>
public static class Encoder
{
    public const string Quality = "3";

    public static void WriteWav(string path, float[] samples, int rate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8-byte header: 1000 samples make 2000 data bytes, a
        // size of 2036 and a file of 2044 bytes.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(bytes);
        // Full scale 1.0 maps to 32767; louder samples are clamped, since a bare cast to short
        // would wrap them to the opposite sign.
        foreach (var s in samples) w.Write((short)Math.Clamp((int)Math.Round(s * 32767f), short.MinValue, short.MaxValue));
    }

    /// <summary>
    /// An FNV-1a hash, used because string.GetHashCode differs between processes. The mask clears
    /// the top bit, so the serial is never negative.
    /// </summary>
    private static int StableSerial(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>Encodes <paramref name="samples"/> into the Ogg Vorbis file <paramref name="oggPath"/>.</summary>
    public static void EncodeOgg(string oggPath, float[] samples, int rate)
    {
        var wav = Path.Combine(Path.GetTempPath(), "pelorin-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            WriteWav(wav, samples, rate);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(oggPath))!);
            var psi = new ProcessStartInfo("oggenc")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // A fixed stream serial keeps reruns byte for byte the same.
            var serial = StableSerial(Path.GetFileName(oggPath)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-Q", "-q", Quality, "-s", serial, "-o", oggPath, wav }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("oggenc could not be started");
            // Standard error is drained before waiting, because an encoder blocked on a full pipe
            // would never exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed ({p.ExitCode}): {err}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start reports a missing executable as a Win32Exception, which is rethrown
            // with the package to install.
            throw new InvalidOperationException("oggenc is not installed (package vorbis-tools): " + e.Message, e);
        }
        finally
        {
            if (File.Exists(wav)) File.Delete(wav);
        }
    }
}
