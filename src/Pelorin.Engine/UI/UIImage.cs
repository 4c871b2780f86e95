using System.Numerics;

namespace Pelorin.Engine;

public enum ImageShape
{
    Rectangle,
    /// <summary>A circle of the rect's smaller side.</summary>
    Circle,
    /// <summary>A five-pointed star in the rect's smaller side.</summary>
    Star,
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie (or ring, with <see cref="UIImage.RingThickness"/>) from the top, clockwise.</summary>
    Radial360,
}

/// <summary>A coloured shape or a texture in its rect, optionally partly filled (progress bars, rings, stars).
/// Textures are multiplied by <see cref="UIGraphic.Color"/>; the object's z rotation turns rectangles, textures
/// and stars about the pivot.</summary>
public sealed class UIImage : UIGraphic
{
    private float _fill = 1f;
    private readonly Vector2[] _star = new Vector2[10];

    public Texture2D? Texture { get; set; }
    public ImageShape Shape { get; set; }
    /// <summary>Corner rounding of rectangles, 0 (square) to 1 (round ends).</summary>
    public float Roundness { get; set; }
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>Horizontal: from the right instead of the left; vertical: from the top; radial: anticlockwise.</summary>
    public bool FillReversed { get; set; }
    /// <summary>Radial fill as a ring of this fraction of the radius (0: a full pie).</summary>
    public float RingThickness { get; set; }
    /// <summary>Inner radius of a star's points, as a fraction of the outer radius.</summary>
    public float StarInnerRatio { get; set; } = 0.45f;

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var rt = RectTransform;
        var r = ctx.ToScreen(rt.WorldRect);
        if (r.Width <= 0f || r.Height <= 0f) return;
        var color = DrawColor(ctx);
        if (color.a <= 0f) return;
        var g = ctx.Graphics;
        if (FillMethod == FillMethod.Radial360)
        {
            if (_fill <= 0f) return;
            float outer = MathF.Min(r.Width, r.Height) * 0.5f;
            float inner = RingThickness > 0f ? outer * (1f - Math.Clamp(RingThickness, 0f, 1f)) : 0f;
            float sweep = 360f * _fill * (FillReversed ? -1f : 1f);
            g.FillRing(r.Center, inner, outer, -90f, -90f + sweep, color);
            return;
        }
        bool clip = FillMethod != FillMethod.None && _fill < 1f;
        if (clip)
        {
            if (_fill <= 0f) return;
            var f = FillMethod == FillMethod.Horizontal
                ? new Rect(FillReversed ? r.XMax - r.Width * _fill : r.X, r.Y, r.Width * _fill, r.Height)
                : new Rect(r.X, FillReversed ? r.Y : r.YMax - r.Height * _fill, r.Width, r.Height * _fill);
            g.BeginClip(f.X, f.Y, f.Width, f.Height);
        }
        float rotation = -Transform.LocalEulerAngles.Z; // counter-clockwise in the y-up canvas is clockwise negative on screen
        if (MathF.Abs(rotation) < 0.01f || MathF.Abs(rotation + 360f) < 0.01f) rotation = 0f;
        var pivot = ctx.ToScreen(rt.WorldPivot);
        if (Texture != null && !Texture.IsDestroyed)
        {
            var dest = PreserveAspect ? Fit(r, Texture.Width / (float)Texture.Height) : r;
            g.DrawTexture(Texture, new Rect(0, 0, Texture.Width, Texture.Height), dest, pivot - dest.Min, rotation, color);
        }
        else
        {
            switch (Shape)
            {
                case ImageShape.Circle:
                    g.FillCircle(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, color);
                    break;
                case ImageShape.Star:
                    DrawStar(g, r, rotation, color);
                    break;
                default:
                    if (rotation != 0f) DrawRotatedRect(g, r, pivot, rotation, color);
                    else if (Roundness > 0f) g.FillRoundedRect(r.X, r.Y, r.Width, r.Height, Math.Clamp(Roundness, 0f, 1f), color);
                    else g.FillRect(r.X, r.Y, r.Width, r.Height, color);
                    break;
            }
        }
        if (clip) g.EndClip();
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0f) return r;
        float w = r.Width, h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private void DrawStar(IGraphics g, Rect r, float rotationDeg, Color color)
    {
        var c = r.Center;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        // Optical centring: a star's points reach higher than its inner notches drop.
        c.Y += outer * 0.06f;
        float inner = outer * StarInnerRatio;
        float rot = rotationDeg * MathUtil.Deg2Rad;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f + rot;
            float rad = (i & 1) == 0 ? outer : inner;
            _star[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        for (int i = 0; i < 10; i++) g.FillTriangle(c, _star[i], _star[(i + 1) % 10], color);
    }

    private static void DrawRotatedRect(IGraphics g, Rect r, Vector2 pivot, float rotationDeg, Color color)
    {
        float a = rotationDeg * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 Turn(Vector2 p)
        {
            var d = p - pivot;
            return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        var p0 = Turn(r.Min);
        var p1 = Turn(new Vector2(r.XMax, r.Y));
        var p2 = Turn(r.Max);
        var p3 = Turn(new Vector2(r.X, r.YMax));
        g.FillTriangle(p0, p1, p2, color);
        g.FillTriangle(p0, p2, p3, color);
    }
}
