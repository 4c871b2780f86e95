using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Stacks the active children of its object from the top, each as tall as its own height, spread
/// over the width (less padding), and, with <see cref="FitHeight"/>, makes its own rect as tall as the stack
/// (a list's content).</summary>
public sealed class UIVerticalLayout : Component
{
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
}
