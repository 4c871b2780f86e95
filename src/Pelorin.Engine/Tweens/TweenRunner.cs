namespace Pelorin.Engine;

/// <summary>The live tweens of a runtime, ticked once per frame after the components' updates: game-time
/// tweens by the scaled frame time, unscaled ones by the real frame time. Steady frames allocate nothing.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _pass = new();

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        _tweens.Add(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        _tweens.Remove(tween);
        tween.Runner = null;
    }

    /// <summary>Advances every tween; the runtime calls it once per frame.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        _pass.Clear();
        _pass.AddRange(_tweens);
        for (int i = 0; i < _pass.Count; i++)
        {
            var t = _pass[i];
            if (t.Parent != null || !t.IsActive) continue;
            t.Tick(t.IsUnscaled ? unscaledDelta : scaledDelta);
        }
        _pass.Clear();
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            if (_tweens[i].IsActive) continue;
            _tweens[i].Runner = null;
            _tweens.RemoveAt(i);
        }
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null) continue;
            if (!Equals(t.Target, targetOrId) && !Equals(t.Id, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        // Completion callbacks may start new tweens; those survive.
        _pass.Clear();
        _pass.AddRange(_tweens);
        for (int i = 0; i < _pass.Count; i++)
        {
            if (!_pass[i].IsActive || _pass[i].Parent != null) continue;
            _pass[i].Kill(complete);
            n++;
        }
        _pass.Clear();
        return n;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive && _tweens[i].Parent == null && Equals(_tweens[i].Target, target)) return true;
        return false;
    }
}
