using StbImageSharp;

namespace Pelorin.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Decodes image files (PNG, JPEG, BMP, TGA, GIF's first frame) into RGBA8 textures.</summary>
public static class TextureLoader
{
    /// <summary>Images wider or taller than this are refused before they are decoded: a small file can state a
    /// huge size (16384 x 16384 is 1 GiB of pixels).</summary>
    public const int MaxDimension = 4096;

    /// <summary>The decoded texture, or null with the reason in <paramref name="error"/>.</summary>
    public static Texture2D? Decode(byte[] data, string name, out string error) =>
        Size(data, out error) is { } ? DecodeChecked(data, name, out error) : null;

    /// <summary>The image's width and height as its header states them, or null with the reason (not an image,
    /// or larger than <see cref="MaxDimension"/> on a side) in <paramref name="error"/>.</summary>
    public static (int Width, int Height)? Size(byte[] data, out string error)
    {
        error = "";
        if (data.Length == 0)
        {
            error = "empty file";
            return null;
        }
        try
        {
            using var head = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(head);
            if (info == null)
            {
                error = "not an image of a known kind";
                return null;
            }
            if (info.Value.Width > MaxDimension || info.Value.Height > MaxDimension)
            {
                error = $"the image is {info.Value.Width} x {info.Value.Height}, larger than the {MaxDimension} x {MaxDimension} allowed; not decoded";
                return null;
            }
            return (info.Value.Width, info.Value.Height);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A PNG decoded for showing at <paramref name="width"/> x <paramref name="height"/>: reduced while it is
    /// read to the largest power-of-two step that stays at or above that size (the level a trilinear resize starts
    /// from), so its full size is never held. Null with the reason when it cannot be read that way.</summary>
    public static Texture2D? DecodePngFor(byte[] data, string name, int width, int height, out string error)
    {
        if (Size(data, out error) is not { } size) return null;
        float lod = MathF.Max(0f, MathF.Log2(MathF.Max((float)size.Width / width, (float)size.Height / height)));
        int shift = Math.Min((int)MathF.Floor(lod), 12);
        var pixels = PngRows.Decode(data, shift, out int w, out int h, out error);
        return pixels == null ? null : new Texture2D(w, h, pixels, name);
    }

    private static Texture2D? DecodeChecked(byte[] data, string name, out string error)
    {
        error = "";
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width < 1 || img.Height < 1 || img.Data.Length != img.Width * img.Height * 4)
            {
                error = "no image data";
                return null;
            }
            return new Texture2D(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e)
        // The decoder reports damaged data with plain exceptions of several kinds.
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads and decodes an image file; null and an error line when it cannot.</summary>
    public static Texture2D? LoadFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Image {path} could not be read: {e.Message}");
            return null;
        }
        var tex = Decode(data, Path.GetFileNameWithoutExtension(path), out var err);
        if (tex == null) EngineConsole.Error($"Image {path} could not be decoded: {err}");
        return tex;
    }
}
