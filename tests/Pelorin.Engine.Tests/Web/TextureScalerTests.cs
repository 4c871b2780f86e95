/*
 * Checks that scaling changes a texture's own size, pixel buffer and version, that trilinear
 * shrinking averages, and that bad input throws. The tests draw a checkerboard straight into the
 * pixel bytes, scale it and inspect the same object.
 */
using Pelorin.Engine;

namespace Pelorin.Engine.Tests.Web;

public sealed class TextureScalerTests
{
    /// <summary>
    /// Squares of 2 by 2 pixels, four bytes each and opaque. Pixel (3, 0) gives 1 + 0, which is
    /// odd, so it is black; pixel (3, 2) gives 2 and is white.
    /// </summary>
    private static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = (byte)(((x / 2) + (y / 2)) % 2 == 0 ? 255 : 0);
                int i = (y * w + x) * 4;
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = v;
                t.Pixels[i + 3] = 255;
            }
        return t;
    }

    /// <summary>
    /// The rows cover a shrink by an uneven ratio, an enlargement and a change of proportions.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.Trilinear, 256, 256, 225, 225)]
    [InlineData(FilterMode.Bilinear, 64, 32, 100, 50)]
    [InlineData(FilterMode.Point, 10, 10, 3, 7)]
    public void Scale_resizes_in_place(FilterMode mode, int w, int h, int tw, int th)
    {
        var tex = Checker(w, h);
        int version = tex.Version;
        TextureScaler.scale(tex, tw, th, mode);
        Assert.Equal((tw, th), (tex.Width, tex.Height));
        Assert.Equal(tw * th * 4, tex.Pixels.Length);
        Assert.NotEqual(version, tex.Version);
        tex.Destroy();
    }

    [Fact]
    public void Trilinear_downscale_averages_fine_detail_to_grey()
    {
        // A 2-pixel checkerboard shrunk eightfold has no detail left: every pixel is close to mid grey.
        var tex = Checker(256, 256);
        TextureScaler.scale(tex, 32, 32, FilterMode.Trilinear);
        for (int i = 0; i < tex.Pixels.Length; i += 4) Assert.InRange(tex.Pixels[i], 110, 145);
        Assert.All(Enumerable.Range(0, 32 * 32), p => Assert.Equal(255, tex.Pixels[p * 4 + 3]));
        tex.Destroy();
    }

    [Fact]
    public void Bad_sizes_and_destroyed_textures_are_refused()
    {
        var tex = new Texture2D(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureScaler.scale(tex, 0, 4));
        tex.Destroy();
        // The size is valid here, so only the destroyed state can cause the exception.
        Assert.Throws<InvalidOperationException>(() => TextureScaler.scale(tex, 2, 2));
    }
}
