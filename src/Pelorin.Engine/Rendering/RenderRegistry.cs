namespace Pelorin.Engine;

/// <summary>Something a component draws over the world, in screen pixels (HUD, menus, overlays).
/// Lower <see cref="OverlayOrder"/> draws first.</summary>
public interface IOverlayDrawable
{
    int OverlayOrder { get; }
    void DrawOverlay(IGraphics g);
}

/// <summary>Something a component draws in the 3D world, inside the active camera.</summary>
public interface IWorldDrawable
{
    void DrawWorld(IGraphics g);
}

/// <summary>The live drawables of a runtime: components register when enabled and leave when disabled.
/// The window host draws them; the headless host never does.</summary>
public sealed class RenderRegistry
{
    // Sized for a busy scene, so that more drawables up at once than before do not grow them during a run.
    private readonly List<IWorldDrawable> _world = new(1024);
    private readonly List<IOverlayDrawable> _overlay = new(64);
    private bool _overlaySorted = true;

    public IReadOnlyList<IWorldDrawable> World => _world;

    /// <summary>Draws the particle systems' particles; none draws nothing.</summary>
    public IParticleRenderer? Particles { get; set; }

    public IReadOnlyList<IOverlayDrawable> Overlay
    {
        get
        {
            if (!_overlaySorted)
            {
                // Stable by order, then registration.
                var sorted = _overlay.Select((d, i) => (d, i)).OrderBy(x => x.d.OverlayOrder).ThenBy(x => x.i).Select(x => x.d).ToList();
                _overlay.Clear();
                _overlay.AddRange(sorted);
                _overlaySorted = true;
            }
            return _overlay;
        }
    }

    /// <summary>Call when an overlay's order changed.</summary>
    public void InvalidateOrder() => _overlaySorted = false;

    internal void Add(Component c)
    {
        if (c is IWorldDrawable w) _world.Add(w);
        if (c is IOverlayDrawable o)
        {
            _overlay.Add(o);
            _overlaySorted = false;
        }
    }

    internal void Remove(Component c)
    {
        if (c is IWorldDrawable w) _world.Remove(w);
        if (c is IOverlayDrawable o) _overlay.Remove(o);
    }
}
