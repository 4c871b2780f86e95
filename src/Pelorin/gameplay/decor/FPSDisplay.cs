/*
 * Keeps a running average of the unscaled frame time in Update and turns it into text only when
 * DrawOverlay asks for the label.
 */
using System.Globalization;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>A frame-time label at the top left, drawn over the world.</summary>
public sealed class FPSDisplay : Component, IOverlayDrawable
{
    public const string TAG = nameof(FPSDisplay);

    public float deltaTime;
    private string _text = "";
    private float _shown = -1f;

    public int OverlayOrder => 10000;

    /// <summary>
    /// Each frame closes a tenth of the gap: from 0, steady 20 ms frames give 2, then 3.8, then
    /// 5.42 ms.
    /// </summary>
    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    /// <summary>The label's text for the current smoothed frame time.</summary>
    public string Label
    {
        get
        {
            // The text is rebuilt only when the value changed; the starting -1 differs from the
            // initial 0, so the first read formats.
            if (_shown != deltaTime)
            {
                _shown = deltaTime;
                float fps = deltaTime > 0f ? 1f / deltaTime : 0f;
                _text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, fps);
            }
            return _text;
        }
    }

    public void DrawOverlay(IGraphics g)
    {
        int size = g.Height * 2 / 100;
        g.Text(Label, new Vector2(0f, g.Height * 0.03f), size, new Color(1f, 1f, 1f, 0.4f));
    }
}
