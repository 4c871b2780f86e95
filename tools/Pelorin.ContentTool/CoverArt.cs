/*
 * Turns a seed into PNG bytes by taking the shared cover code's pixels and compressing them in
 * memory as a square RGBA image.
 */
using StbImageWriteSharp;

namespace Pelorin.ContentTool;

/// <summary>Writes a cover (<see cref="Pelorin.Content.CoverArt"/>) as PNG.</summary>
public static class CoverArt
{
    public const int Size = Pelorin.Content.CoverArt.Size;

    public static byte[] Render(int seed)
    {
        var px = Pelorin.Content.CoverArt.Pixels(seed);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(px, Size, Size, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
