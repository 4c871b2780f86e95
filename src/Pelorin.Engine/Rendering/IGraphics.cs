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
}
