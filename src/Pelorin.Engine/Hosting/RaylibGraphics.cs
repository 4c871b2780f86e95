using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pelorin.Engine;

/// <summary><see cref="IGraphics"/> on raylib, with the packaged TrueType font (Latin and Cyrillic glyphs).</summary>
internal sealed class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>
    /// Pixel size at which both fonts are rasterised; text of another size is scaled from these
    /// glyphs.
    /// </summary>
    private const int AtlasSize = 64;
    private Font _regular;
    private Font _bold;
    private bool _hasFonts;
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    // Sized for every texture of a scene, so that a first upload during a run (a colour filter's next
    // texture) does not grow it.
    private readonly Dictionary<Texture2D, Raylib_cs.Texture2D> _textures = new(256);
    /// <summary>
    /// Kept in a field so that subscribing and unsubscribing use one delegate and make no new
    /// object per texture.
    /// </summary>
    private readonly Action<Texture2D> _onTextureDestroyed;

    /// <summary>The world renderer of the window, while it is open.</summary>
    internal RaylibWorldRenderer? World { get; set; }

    public RaylibGraphics(string assetsPath)
    {
        _onTextureDestroyed = OnTextureDestroyed;
        var cps = FontGlyphs.Codepoints;
        var regular = Path.Combine(assetsPath, "Fonts", "DejaVuSans.ttf");
        var bold = Path.Combine(assetsPath, "Fonts", "DejaVuSans-Bold.ttf");
        if (File.Exists(regular) && File.Exists(bold))
        {
            _regular = Raylib.LoadFontEx(regular, AtlasSize, cps, cps.Length);
            _bold = Raylib.LoadFontEx(bold, AtlasSize, cps, cps.Length);
            // Mipmapped, so that glyphs drawn far below the atlas size (small windows) stay smooth.
            Raylib.GenTextureMipmaps(ref _regular.Texture);
            Raylib.GenTextureMipmaps(ref _bold.Texture);
            Raylib.SetTextureFilter(_regular.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureFilter(_bold.Texture, TextureFilter.Trilinear);
            _hasFonts = true;
        }
        else
        {
            EngineConsole.Error($"Fonts missing under {assetsPath}/Fonts; using the built-in font.");
            _regular = _bold = Raylib.GetFontDefault();
        }
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128. Channels
    /// outside 0 to 1 are clamped, so 1.2 becomes 255 instead of wrapping.
    /// </summary>
    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRect(float x, float y, float w, float h, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), ToRaylib(color));

    public void FillRoundedRect(float x, float y, float w, float h, float roundness, Color color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, 12, ToRaylib(color));

    public void StrokeRect(float x, float y, float w, float h, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), thickness, ToRaylib(color));

    public void FillCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(center, radius, ToRaylib(color));

    /// <summary>
    /// raylib takes whole pixels here: the position is truncated and the size rounded up, so x 10.6
    /// with width 20.2 becomes 10 and 21.
    /// </summary>
    public void FillGradientV(float x, float y, float w, float h, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)x, (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), ToRaylib(top), ToRaylib(bottom));

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Raylib.DrawLineEx(a, b, thickness, ToRaylib(color));

    public Vector2 MeasureText(string text, float size, bool bold = false) =>
        Raylib.MeasureTextEx(bold ? _bold : _regular, text, size, Spacing(size));

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var font = bold ? _bold : _regular;
        if (align != TextAlign.Left)
        {
            var m = Raylib.MeasureTextEx(font, text, size, Spacing(size));
            // The given X is the anchor: for a text 80 wide at X 200, centring starts it at 160
            // and right alignment at 120.
            position.X -= align == TextAlign.Center ? m.X / 2f : m.X;
        }
        Raylib.DrawTextEx(font, text, position, size, Spacing(size), ToRaylib(color));
    }

    /// <summary>
    /// Letter spacing grows with the size (48 gives 2 pixels). Measuring and drawing must both use
    /// it, or aligned text would sit off its anchor.
    /// </summary>
    private static float Spacing(float size) => size / 24f;

    // ---- outlined texts, drawn once into an image and then as one quad --------------------------------

    private readonly record struct OutlinedKey(string Text, float Size, bool Bold, Color Fill, Color? Outline, float Width, Color? Shadow, Vector2 ShadowOffset);

    private struct OutlinedImage
    {
        public Raylib_cs.Texture2D Texture;   // straight alpha, rows from the bottom
        public Vector2 Origin;   // where the text's top-left sits in the image
        public int LastFrame;
    }

    private readonly Dictionary<OutlinedKey, int> _asked = new(64);   // labels without an image, by the frame last asked

    /// <summary>Outlined labels kept as images now.</summary>
    internal int OutlinedImages => _outlined.Count;
    private const int MaxOutlined = 96;
    // Kept by value and sized beyond the limit (at most 63 frames of new texts come between sweeps), so that
    // a text zooming through its sizes makes no object.
    private readonly Dictionary<OutlinedKey, OutlinedImage> _outlined = new(MaxOutlined * 3);
    private readonly List<OutlinedKey> _stale = new(MaxOutlined * 3);
    private int _frame;
    /// <summary>
    /// About four seconds at 60 frames per second.
    /// </summary>
    private const int OutlinedKeepFrames = 240;

    /// <summary>Called once a frame: images unused for a few seconds are freed.</summary>
    internal void NewFrame()
    {
        _frame++;
        foreach (var (key, asked) in _asked)
            if (asked < _frame - 1) _asked.Remove(key);
        if ((_frame & 63) != 0 && _outlined.Count < MaxOutlined) return;
        // Over the limit, images not drawn in the last frame go first (never one still on screen).
        foreach (var (key, image) in _outlined)
            if (_frame - image.LastFrame > OutlinedKeepFrames || (_outlined.Count - _stale.Count > MaxOutlined && image.LastFrame < _frame - 1))
                _stale.Add(key);
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_outlined[key].Texture);
            _outlined.Remove(key);
        }
        _stale.Clear();
    }

    public void OutlinedText(string text, Vector2 position, float size, Color fill, Color? outline, float outlineWidth, Color? shadow,
        Vector2 shadowOffset, TextAlign align = TextAlign.Left, bool bold = false)
    {
        // Sizes and offsets to a quarter pixel, and the colours relative to the fill's opacity, so that a text
        // fading in or out and a zoom that comes back to its sizes reuse their images.
        float alpha = fill.a;
        if (alpha <= 0f) return;
        static Color Relative(Color c, float a) => c.WithAlpha(Math.Clamp(c.a / a, 0f, 1f));
        var key = new OutlinedKey(text, Quarter(size), bold, fill.WithAlpha(1f), outline is Color o ? Relative(o, alpha) : null, Quarter(outlineWidth),
            shadow is Color s ? Relative(s, alpha) : null, new Vector2(Quarter(shadowOffset.X), Quarter(shadowOffset.Y)));
        ref var image = ref CollectionsMarshal.GetValueRefOrNullRef(_outlined, key);
        if (Unsafe.IsNullRef(ref image))
        {
            // A label whose size or colours change every frame (a zoom, a fade) is drawn in layers; one that
            // stays as it is for two frames gets its image. Making an image switches the render target, which
            // costs a software renderer far more than the layers.
            if (!_asked.TryGetValue(key, out int asked) || asked != _frame - 1)
            {
                _asked[key] = _frame;
                IGraphics.LayeredText(this, text, position, size, fill, outline, outlineWidth, shadow, shadowOffset, align, bold);
                return;
            }
            _asked.Remove(key);
            if (Prepare(key) is not { } made)
            {
                IGraphics.LayeredText(this, text, position, size, fill, outline, outlineWidth, shadow, shadowOffset, align, bold);
                return;
            }
            _outlined[key] = made;
            image = ref CollectionsMarshal.GetValueRefOrNullRef(_outlined, key);
        }
        image.LastFrame = _frame;
        var font = bold ? _bold : _regular;
        if (align != TextAlign.Left)
        {
            var m = Raylib.MeasureTextEx(font, text, key.Size, Spacing(key.Size));
            position.X -= align == TextAlign.Center ? m.X / 2f : m.X;
        }
        // Pixel for pixel, in the frame's own blending: no blend switch, so the 2D drawing stays one batch.
        var tex = image.Texture;
        byte a = (byte)Math.Clamp(alpha * 255f + 0.5f, 0, 255);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(MathF.Round(position.X - image.Origin.X), MathF.Round(position.Y - image.Origin.Y), tex.Width, tex.Height), Vector2.Zero, 0f, new RColor((byte)255, (byte)255, (byte)255, a));
    }

    /// <summary>
    /// 20.1 becomes 20 and 20.2 becomes 20.25.
    /// </summary>
    private static float Quarter(float v) => MathF.Round(v * 4f) / 4f;

    /// <summary>Draws the shadow, the outline and the fill once into an image (with premultiplied colours, which
    /// layers add up exactly), then keeps it with straight alpha, as the frame blends.</summary>
    private unsafe OutlinedImage? Prepare(OutlinedKey key)
    {
        var font = key.Bold ? _bold : _regular;
        var m = Raylib.MeasureTextEx(font, key.Text, key.Size, Spacing(key.Size));
        float pad = MathF.Ceiling(key.Width + 2f);
        var offset = key.Shadow != null ? key.ShadowOffset : Vector2.Zero;
        int w = (int)MathF.Ceiling(m.X + 2 * pad + MathF.Abs(offset.X)), h = (int)MathF.Ceiling(m.Y + 2 * pad + MathF.Abs(offset.Y));
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        var target = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(target)) return null;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // The image is drawn outside any clip of the frame; the clip comes back afterwards.
        if (_clips.Count > 0) Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var origin = new Vector2(pad + MathF.Max(0f, -offset.X), pad + MathF.Max(0f, -offset.Y));
        IGraphics.LayeredText(this, key.Text, origin, key.Size, key.Fill, key.Outline, key.Width, key.Shadow, offset, TextAlign.Left, key.Bold);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        var pixels = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        if (pixels.Data == null) return null;
        Raylib.ImageFormat(ref pixels, PixelFormat.UncompressedR8G8B8A8);
        var p = (byte*)pixels.Data;
        for (int i = 0, n = pixels.Width * pixels.Height * 4; i < n; i += 4)
        {
            int alpha = p[i + 3];
            if (alpha is 0 or 255) continue;
            p[i] = (byte)Math.Min(255, (p[i] * 255 + alpha / 2) / alpha);
            p[i + 1] = (byte)Math.Min(255, (p[i + 1] * 255 + alpha / 2) / alpha);
            p[i + 2] = (byte)Math.Min(255, (p[i + 2] * 255 + alpha / 2) / alpha);
        }
        var tex = Raylib.LoadTextureFromImage(pixels);
        Raylib.UnloadImage(pixels);
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new OutlinedImage { Texture = tex, Origin = origin };
    }

    public void BeginClip(float x, float y, float w, float h)
    {
        var r = new Rectangle(x, y, w, h);
        if (_clips.Count > 0)
        {
            var top = _clips.Peek();
            float x0 = MathF.Max(r.X, top.X), y0 = MathF.Max(r.Y, top.Y);
            float x1 = MathF.Min(r.X + r.Width, top.X + top.Width), y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            // An inner clip from 80 to 130 inside an outer one from 0 to 100 becomes 80 to 100.
            // Clips that do not meet get size 0, so nothing shows.
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        _clips.Push(r);
        Scissor(r);
    }

    public void EndClip()
    {
        // An EndClip without a matching BeginClip does nothing.
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Scissor(Rectangle r)
    {
        // Edges are rounded outwards so that partly covered pixels stay visible: 10.4 to 20.2
        // becomes 10 to 21.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (!TryGetTexture(texture, out var tex))
        {
            FillRect(dest.X, dest.Y, dest.Width, dest.Height, tint);
            return;
        }
        // raylib puts the origin point at the destination position, so the origin is added first.
        // The unrotated picture then stays at dest, and rotation turns it about that point.
        Raylib.DrawTexturePro(tex, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height), origin, rotationDegrees, ToRaylib(tint));
    }

    /// <summary>Uploads a texture on first use and again after its pixels changed; freed when it is destroyed.
    /// The one GPU copy of a texture, for the 2D drawing and the world alike (clamped at its edges).</summary>
    internal unsafe bool TryGetTexture(Texture2D texture, out Raylib_cs.Texture2D tex)
    {
        tex = default;
        // Four bytes per pixel are required; a shorter array would make raylib read past its end.
        if (texture.IsDestroyed || texture.Pixels.Length != texture.Width * texture.Height * 4) return false;
        if (_textures.TryGetValue(texture, out tex) && texture.GpuVersion == texture.Version) return true;
        if (_textures.ContainsKey(texture) && (tex.Width != texture.Width || tex.Height != texture.Height))
        {
            // Resized: the GPU copy is made again at the new size.
            _textures.Remove(texture);
            texture.Destroyed -= _onTextureDestroyed;
            Raylib.UnloadTexture(tex);
        }
        // Pins the pixel array, since raylib reads it through a raw pointer during the upload.
        fixed (byte* data = texture.Pixels)
        {
            // Still present means the size is unchanged, so the pixels are replaced in place and
            // the GPU id stays the same.
            if (_textures.ContainsKey(texture))
            {
                Raylib.UpdateTexture(tex, data);
            }
            else
            {
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(image);
                // A failed upload is not stored, so the next draw tries again.
                if (tex.Id == 0) return false;
                Raylib.SetTextureFilter(tex, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                _textures[texture] = tex;
                texture.GpuId = tex.Id;
                texture.Destroyed += _onTextureDestroyed;
            }
        }
        // Marks the GPU copy as current; until Version changes, later calls return early.
        texture.GpuVersion = texture.Version;
        return true;
    }

    private void OnTextureDestroyed(Texture2D texture)
    {
        if (!_textures.Remove(texture, out var tex)) return;
        Raylib.UnloadTexture(tex);
        texture.GpuId = 0;
        texture.GpuVersion = -1;
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // raylib wants counter-clockwise vertices as seen on screen (y down).
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // For (0,0), (10,0), (0,10) the cross product is 100, which is clockwise on screen, so two
        // corners are swapped. Callers may pass either order.
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, ToRaylib(color));
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        // One segment per 6 degrees plus 4: a full circle gets 64, a 30 degree arc 9.
        int segments = Math.Clamp((int)(MathF.Abs(endDegrees - startDegrees) / 6f) + 4, 4, 96);
        Raylib.DrawRing(center, innerRadius, outerRadius, startDegrees, endDegrees, segments, ToRaylib(color));
    }

    public void Dispose()
    {
        // Once the window (and its GL context) is closed, its GPU objects are gone with it: unloading then crashes.
        bool live = Raylib.IsWindowReady();
        foreach (var (texture, tex) in _textures)
        {
            if (live) Raylib.UnloadTexture(tex);
            texture.Destroyed -= _onTextureDestroyed;
            texture.GpuId = 0;
            texture.GpuVersion = -1;
        }
        _textures.Clear();
        foreach (var image in _outlined.Values)
            if (live) Raylib.UnloadTexture(image.Texture);
        _outlined.Clear();
        if (!_hasFonts) return;
        if (live)
        {
            Raylib.UnloadFont(_regular);
            Raylib.UnloadFont(_bold);
        }
        _hasFonts = false;
    }
}
