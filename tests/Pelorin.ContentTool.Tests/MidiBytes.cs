/*
 * Builds MIDI data from the inside out: an event is a pair of delta ticks and raw bytes, a track
 * joins events into one chunk, and a file puts a header chunk before its finished tracks. Nothing
 * here checks values, so a bad argument comes out as bad bytes.
 */
namespace Pelorin.ContentTool.Tests;

/// <summary>Hand-assembled standard MIDI files, byte by byte, independent of the tool's writer.</summary>
public static class MidiBytes
{
    public static byte[] File(int format, int division, params byte[][] tracks) =>
        Header(format, division, tracks.Length).Concat(tracks.SelectMany(t => t)).ToArray();

    public static byte[] Header(int format, int division, int tracks) =>
        Chunk("MThd", new byte[] { 0, (byte)format, 0, (byte)tracks, (byte)(division >> 8), (byte)division });

    /// <summary>An MTrk chunk of events, each given as delta ticks then raw bytes; the end-of-track is added.</summary>
    public static byte[] Track(params (int delta, byte[] bytes)[] events)
    {
        var body = new MemoryStream();
        foreach (var (delta, bytes) in events)
        {
            body.Write(Var(delta));
            body.Write(bytes);
        }
        body.Write(new byte[] { 0, 0xFF, 0x2F, 0 });
        return Chunk("MTrk", body.ToArray());
    }

    /// <summary>
    /// declaredLength changes only the big-endian length field; the body is still written whole, so
    /// the two can disagree.
    /// </summary>
    public static byte[] Chunk(string tag, byte[] body, int? declaredLength = null)
    {
        int len = declaredLength ?? body.Length;
        var ms = new MemoryStream();
        ms.Write(System.Text.Encoding.ASCII.GetBytes(tag));
        ms.Write(new[] { (byte)(len >> 24), (byte)(len >> 16), (byte)(len >> 8), (byte)len });
        ms.Write(body);
        return ms.ToArray();
    }

    /// <summary>
    /// The tempo is stored as microseconds per quarter in three bytes: 120 bpm gives 500,000,
    /// written 07 A1 20. Integer division drops any remainder.
    /// </summary>
    public static (int, byte[]) Tempo(int delta, int bpm)
    {
        int us = 60_000_000 / bpm;
        return (delta, new byte[] { 0xFF, 0x51, 3, (byte)(us >> 16), (byte)(us >> 8), (byte)us });
    }

    public static (int, byte[]) Ev(int delta, params byte[] bytes) => (delta, bytes);

    /// <summary>
    /// Seven bits per byte, lowest group pushed first; the stack then enumerates in reverse, so the
    /// high groups lead with their top bit set. 480 becomes 83 60.
    /// </summary>
    public static byte[] Var(long v)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(v & 0x7F));
        while ((v >>= 7) > 0) stack.Push((byte)((v & 0x7F) | 0x80));
        return stack.ToArray();
    }
}
