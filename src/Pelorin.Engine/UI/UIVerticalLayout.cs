using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Stacks the active children of its object from the top, each as tall as its own height, spread
/// over the width (less padding), and, with <see cref="FitHeight"/>, makes its own rect as tall as the stack
/// (a list's content). With <see cref="MinColumnWidth"/> set it lays them out as a grid instead: as many columns
/// of at least that width as the width holds (up to <see cref="MaxColumns"/>), the children in rows of the first
/// one's height, each placed by its index alone (<see cref="CellOf"/>), so a list can place a row without the
/// rows before it; a child marked <see cref="UIGridBreak"/> takes a row of its own and the cells after it start anew.</summary>
public sealed class UIVerticalLayout : Component
{
    /// <summary>Narrowest a grid column may be (0: one column, the plain stack).</summary>
    public float MinColumnWidth { get; set; }
    public int MaxColumns { get; set; } = 4;

    /// <summary>Columns of the last arrangement (1 for the plain stack).</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>Where the child at <paramref name="index"/> (among the active ones) stands in the grid.</summary>
    public (int Row, int Column) CellOf(int index) => (index / Math.Max(1, Columns), index % Math.Max(1, Columns));

    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool FitHeight { get; set; } = true;

    internal void Arrange(RectTransform self)
    {
        if (!Enabled) return;
        if (MinColumnWidth > 0f)
        {
            ArrangeGrid(self);
            return;
        }
        Columns = 1;
        float y = PaddingTop;
        int placed = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (!so.ActiveSelf) continue;
            var rt = so.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (placed++ > 0) y += Spacing;
            if (ControlChildWidth)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = Vector2.One;
                rt.Pivot = new Vector2(0.5f, 1f);
                rt.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), rt.SizeDelta.Y);
                rt.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, -y);
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
                rt.Pivot = new Vector2(0.5f, 1f);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -y);
            }
            y += rt.SizeDelta.Y * rt.Transform.LocalScale.Y;
        }
        y += PaddingBottom;
        if (FitHeight && self.AnchorMin.Y == self.AnchorMax.Y) self.SizeDelta = new Vector2(self.SizeDelta.X, y);
    }

    private void ArrangeGrid(RectTransform self)
    {
        var parent = self.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        float width = (parent != null ? parent.Rect.Width * (self.AnchorMax.X - self.AnchorMin.X) : 0f) + self.SizeDelta.X;
        float inner = MathF.Max(1f, width - PaddingLeft - PaddingRight);
        Columns = Math.Clamp((int)MathF.Floor((inner + Spacing) / (MinColumnWidth + Spacing)), 1, Math.Max(1, MaxColumns));
        float cell = (inner - (Columns - 1) * Spacing) / Columns;
        var children = Transform.Children;
        // Cells are as tall as the first cell; a child marked as a break (a section's heading) takes a row of its
        // own, as wide as the grid and as tall as itself, and the cells after it start a new row.
        float rowHeight = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (!so.ActiveSelf || so.GetComponent<UIGridBreak>() != null) continue;
            if (so.GetComponent<RectTransform>() is { } first)
            {
                rowHeight = first.SizeDelta.Y * first.Transform.LocalScale.Y;
                break;
            }
        }
        float y = PaddingTop;
        int col = 0;
        bool any = false;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (!so.ActiveSelf) continue;
            var rt = so.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (so.GetComponent<UIGridBreak>() != null)
            {
                if (col > 0)
                {
                    y += rowHeight + Spacing;
                    col = 0;
                }
                rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
                rt.Pivot = new Vector2(0f, 1f);
                rt.SizeDelta = new Vector2(inner, rt.SizeDelta.Y);
                rt.AnchoredPosition = new Vector2(PaddingLeft, -y);
                y += rt.SizeDelta.Y * rt.Transform.LocalScale.Y + Spacing;
                any = true;
                continue;
            }
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.SizeDelta = new Vector2(cell, rt.SizeDelta.Y);
            rt.AnchoredPosition = new Vector2(PaddingLeft + col * (cell + Spacing), -y);
            any = true;
            if (++col == Columns)
            {
                y += rowHeight + Spacing;
                col = 0;
            }
        }
        if (col > 0) y += rowHeight;
        else if (any) y -= Spacing;
        y += PaddingBottom;
        if (FitHeight && self.AnchorMin.Y == self.AnchorMax.Y) self.SizeDelta = new Vector2(self.SizeDelta.X, y);
    }
}

/// <summary>Marks a child of a grid layout (a section's heading) that takes a whole row of its own.</summary>
public sealed class UIGridBreak : Component
{
}
