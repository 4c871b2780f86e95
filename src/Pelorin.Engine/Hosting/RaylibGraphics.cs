using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pelorin.Engine;

/// <summary><see cref="IGraphics"/> on raylib, with the packaged TrueType font (Latin and Cyrillic glyphs).</summary>
internal sealed class RaylibGraphics : IGraphics, IDisposable
{
    private const int AtlasSize = 64;
    private Font _regular;
    private Font _bold;
    private bool _hasFonts;

    /// <summary>The world renderer of the window, while it is open.</summary>
    internal RaylibWorldRenderer? World { get; set; }

    public RaylibGraphics(string assetsPath)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c < 0x180; c++) codepoints.Add(c);
        for (int c = 0x400; c < 0x460; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2605, 0x2606, 0x25B6, 0x2715 });
        var cps = codepoints.ToArray();
        var regular = Path.Combine(assetsPath, "Fonts", "DejaVuSans.ttf");
        var bold = Path.Combine(assetsPath, "Fonts", "DejaVuSans-Bold.ttf");
        if (File.Exists(regular) && File.Exists(bold))
        {
            _regular = Raylib.LoadFontEx(regular, AtlasSize, cps, cps.Length);
            _bold = Raylib.LoadFontEx(bold, AtlasSize, cps, cps.Length);
            Raylib.SetTextureFilter(_regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_bold.Texture, TextureFilter.Bilinear);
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
            position.X -= align == TextAlign.Center ? m.X / 2f : m.X;
        }
        Raylib.DrawTextEx(font, text, position, size, Spacing(size), ToRaylib(color));
    }

    private static float Spacing(float size) => size / 24f;

    public void Dispose()
    {
        if (!_hasFonts) return;
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
        _hasFonts = false;
    }
}
