using System.Numerics;

namespace Pelorin.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Drawing in screen pixels (origin top-left, y down, as the window draws). The window host
/// implements it on raylib; world drawing adds to it in later layers.</summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void FillRect(float x, float y, float w, float h, Color color);
    void FillRoundedRect(float x, float y, float w, float h, float roundness, Color color);
    void StrokeRect(float x, float y, float w, float h, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void FillGradientV(float x, float y, float w, float h, Color top, Color bottom);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);
    Vector2 MeasureText(string text, float size, bool bold = false);
    void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false);

    // UI additions. Defaults keep simple implementations working: clipping is ignored, a texture draws as its tint.

    /// <summary>Restricts drawing to the rect (intersected with any enclosing clip) until <see cref="EndClip"/>.</summary>
    void BeginClip(float x, float y, float w, float h) { }

    void EndClip() { }

    /// <summary>Draws the <paramref name="source"/> pixels of <paramref name="texture"/> (rows from the top) into
    /// <paramref name="dest"/>, turned by <paramref name="rotationDegrees"/> clockwise about <paramref name="origin"/>
    /// (relative to the destination's top-left), multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint) =>
        FillRect(dest.X, dest.Y, dest.Width, dest.Height, tint);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }

    /// <summary>A text with a drop shadow and an outline (either may be null) under its fill: by default the
    /// shadow, eight outline copies around the text and the fill; the window draws it as one prepared image.</summary>
    void OutlinedText(string text, Vector2 position, float size, Color fill, Color? outline, float outlineWidth, Color? shadow,
        Vector2 shadowOffset, TextAlign align = TextAlign.Left, bool bold = false) =>
        LayeredText(this, text, position, size, fill, outline, outlineWidth, shadow, shadowOffset, align, bold);

    /// <summary>The layered form of <see cref="OutlinedText"/> through <paramref name="g"/>'s plain text: shadow,
    /// eight outline copies, fill.</summary>
    static void LayeredText(IGraphics g, string text, Vector2 position, float size, Color fill, Color? outline, float outlineWidth,
        Color? shadow, Vector2 shadowOffset, TextAlign align, bool bold)
    {
        if (shadow is Color s) g.Text(text, position + shadowOffset, size, s, align, bold);
        if (outline is Color o)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                g.Text(text, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, size, o, align, bold);
            }
        }
        g.Text(text, position, size, fill, align, bold);
    }

    /// <summary>A ring (or a pie when <paramref name="innerRadius"/> is 0) from <paramref name="startDegrees"/> to
    /// <paramref name="endDegrees"/>, 0 pointing right and angles growing clockwise on screen.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
}
