using System.Numerics;

namespace Pelorin.Engine;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text in its rect: size in canvas units, alignment, bold, word wrap, shrinking to fit, and an
/// optional outline and drop shadow. Any glyph of the packaged font draws (Latin and Cyrillic).</summary>
public sealed class UIText : UIGraphic
{
    private readonly List<string> _lines = new(4); // made with the text, not at its first draw
    private string? _cachedText;
    private float _cachedWidth = -1f, _cachedSize = -1f, _cachedHeight = -1f;
    private bool _cachedWrap, _cachedBold;
    private float _cachedFit = 1f;
    private float _cachedWidest;

    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 40f;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) so the widest line fits the rect.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 12f;
    /// <summary>A text that does not fit its rect as laid out (a word wider than it, or more lines than its height
    /// holds: a longer language, a large UI scale) is drawn smaller until it fits, down to <see cref="MinFontSize"/>.
    /// A text that fits is drawn as it is.</summary>
    public bool FitRect { get; set; } = true;
    public float LineSpacing { get; set; } = 1.15f;
    public Color? OutlineColor { get; set; }
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;
    public Color? ShadowColor { get; set; }
    /// <summary>Shadow offset in canvas units (x right, y down on screen).</summary>
    public Vector2 ShadowOffset { get; set; } = new(3f, 4f);

    /// <summary>Whether the text, as last drawn, runs out of its rect (wider than it, or its lines taller):
    /// what a scene dump reports, so that a screen whose texts do not fit its boxes can be found.</summary>
    public bool Overflows { get; private set; }

    protected internal override void Draw(UIDrawContext ctx)
    {
        Overflows = false;
        if (string.IsNullOrEmpty(Text) || FontSize <= 0f) return;
        var rt = RectTransform;
        var r = ctx.ToScreen(rt.WorldRect);
        var g = ctx.Graphics;
        float unit = ctx.Scale * rt.WorldScale.Y;
        float own = FontSize * unit;
        float size = MathF.Max(FontSize * ctx.Scale, ctx.MinTextPixels) * rt.WorldScale.Y;
        if (size < 1f) return;
        Wrap(g, r.Width, size, r.Height);
        if (size > own && _cachedWidest > r.Width && r.Width > 0f)
        {
            // Raised to the legible minimum only as far as the rect has room for its widest line.
            size = MathF.Max(own, size * r.Width / _cachedWidest);
            if (size < 1f) return;
            Wrap(g, r.Width, size, r.Height);
        }
        size *= _cachedFit;
        float lineH = size * LineSpacing;
        float total = lineH * (_lines.Count - 1) + size;
        // A pixel of slack either way: rounding, and glyphs that stand a little proud of the font's size.
        Overflows = _cachedWidest * _cachedFit > r.Width + 1.5f || (_lines.Count > 1 && total > r.Height + 1.5f);
        float y = VerticalAlignment switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.YMax - total,
            _ => r.Y + (r.Height - total) * 0.5f,
        };
        float x = Alignment switch
        {
            TextAlign.Center => r.X + r.Width * 0.5f,
            TextAlign.Right => r.XMax,
            _ => r.X,
        };
        var color = DrawColor(ctx);
        Color? shadow = ShadowColor is Color sc ? sc.WithAlpha(sc.a * ctx.Alpha) : null;
        Color? outline = OutlineColor is Color oc ? oc.WithAlpha(oc.a * ctx.Alpha) : null;
        float ow = MathF.Max(1f, OutlineWidth * unit);
        for (int i = 0; i < _lines.Count; i++, y += lineH)
        {
            var line = _lines[i];
            var p = new Vector2(x, y);
            if (shadow != null || outline != null) g.OutlinedText(line, p, size, color, outline, ow, shadow, ShadowOffset * unit, Alignment, Bold);
            else g.Text(line, p, size, color, Alignment, Bold);
        }
    }

    /// <summary>Splits the text into lines for the width (cached while text, width and size stay the same).</summary>
    /// <summary>The text's paragraphs, word-wrapped to <paramref name="width"/> unless wrapping is off.</summary>
    private void SplitLines(IGraphics g, float width, float size)
    {
        foreach (var paragraph in Text.Split('\n'))
        {
            if (!WordWrap || ShrinkToFit)
            {
                _lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && g.MeasureText(candidate, size, Bold).X > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            _lines.Add(line);
        }
    }

    private void Wrap(IGraphics g, float width, float size, float height)
    {
        if (_cachedText == Text && _cachedWidth == width && _cachedSize == size && _cachedHeight == height && _cachedWrap == WordWrap && _cachedBold == Bold) return;
        _cachedText = Text;
        _cachedWidth = width;
        _cachedSize = size;
        _cachedHeight = height;
        _cachedWrap = WordWrap;
        _cachedBold = Bold;
        Lay(g, width, size);
        if (ShrinkToFit || !FitRect || width <= 0f || Fits(width, size, height)) return;
        // Smaller until it fits: the largest size (of a few halvings of the range) whose lines fit the rect.
        float lo = MathF.Min(1f, MinFontSize / MathF.Max(1f, FontSize)), hi = 1f;
        for (int i = 0; i < 7; i++)
        {
            float mid = (lo + hi) * 0.5f;
            Lay(g, width, size * mid);
            if (Fits(width, size * mid, height)) lo = mid;
            else hi = mid;
        }
        Lay(g, width, size * lo);
        // The widest line in units of the asked size, as for a text shrunk to fit.
        _cachedWidest /= lo;
        _cachedFit = lo;
    }

    private bool Fits(float width, float size, float height) =>
        _cachedWidest <= width + 0.5f && (_lines.Count <= 1 || size * LineSpacing * (_lines.Count - 1) + size <= height + 0.5f);

    /// <summary>The lines and the widest of them at <paramref name="size"/>.</summary>
    private void Lay(IGraphics g, float width, float size)
    {
        _lines.Clear();
        // One line that fits (a score, a label): kept as it is, without splitting it into new texts.
        if (Text.IndexOf('\n') < 0 && (!WordWrap || ShrinkToFit || g.MeasureText(Text, size, Bold).X <= width))
            _lines.Add(Text);
        else SplitLines(g, width, size);
        _cachedFit = 1f;
        // A no-break space keeps a number with its unit when lines are made; it is drawn as a space (the
        // packaged font gives it no width).
        // A character the font lacks shows as a box.
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].IndexOf('\u00a0') >= 0) _lines[i] = _lines[i].Replace('\u00a0', ' ');
            _lines[i] = FontGlyphs.Covered(_lines[i]);
        }
        float widest = 0f;
        foreach (var l in _lines) widest = MathF.Max(widest, g.MeasureText(l, size, Bold).X);
        _cachedWidest = widest;
        if (ShrinkToFit && width > 0f && widest > width)
            _cachedFit = MathF.Max(MinFontSize / MathF.Max(1f, FontSize), width / widest);
    }
}
