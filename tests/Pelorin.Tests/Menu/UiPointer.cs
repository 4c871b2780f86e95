using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Menu;

/// <summary>Presses on UI elements through the runtime's pointer, as a player's mouse would.</summary>
internal static class UiPointer
{
    /// <summary>The screen point (pixels, y from the bottom) at a fraction of an element's rect.</summary>
    public static Vector2 At(RectTransform rt, float fx = 0.5f, float fy = 0.5f)
    {
        rt.Canvas!.UpdateLayout(force: true);
        var r = rt.WorldRect;
        return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy) * rt.Canvas.ScaleFactor;
    }

    /// <summary>Presses and releases at a fraction of <paramref name="c"/>'s rect, one frame each.</summary>
    public static void Click(HeadlessHost host, Component c, float fx = 0.5f, float fy = 0.5f)
    {
        var rt = c.SceneObject.GetComponent<RectTransform>()!;
        var p = At(rt, fx, fy);
        host.Runtime.Input.SetPointer(p, true);
        host.Step();
        host.Runtime.Input.SetPointer(p, false);
        host.Step();
    }

    /// <summary>Makes the element visible in its scroll view (scrolled so that it sits near the top).</summary>
    public static void ScrollTo(UIScrollView view, Component c)
    {
        var content = view.Content!;
        var rt = c.SceneObject.GetComponent<RectTransform>()!;
        content.Canvas!.UpdateLayout(force: true);
        float fromTop = content.WorldRect.YMax - rt.WorldRect.YMax;
        float range = content.WorldRect.Height - view.Viewport!.WorldRect.Height;
        view.VerticalNormalizedPosition = range <= 0 ? 1f : 1f - Math.Clamp((fromTop - 40f) / range, 0f, 1f);
    }
}
