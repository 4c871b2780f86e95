using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Sets a pose on the animated object for a normalised time (0 at the start, 1 at the end of the clip).
/// <paramref name="weight"/> is the layer's weight.</summary>
public delegate void PoseFunction(Transform root, float normalizedTime, float weight);

public enum CurveProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    /// <summary>Euler angles in degrees; the three rotation curves of one path are applied together.</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    /// <summary>The object's activation (value above 0.5 is active).</summary>
    Active,
    /// <summary>The alpha of the object's canvas group, else of its UI graphics.</summary>
    Alpha,
}

/// <summary>A named piece of motion: a procedural pose function and/or keyed curves over normalised time,
/// with a length in seconds and a loop flag.</summary>
public sealed class AnimationClip
{
    private readonly List<Binding> _bindings = new();
    // Rotation curves of one sample, gathered per target so that its Euler angles are set once.
    private Transform[] _eulerTargets = Array.Empty<Transform>();
    private Vector3[] _eulerValues = Array.Empty<Vector3>();

    public AnimationClip(string name, float length = 1f, bool loop = false, PoseFunction? pose = null)
    {
        Name = name;
        Length = length > 0f ? length : 1f / 60f;
        Loop = loop;
        Pose = pose;
    }

    public string Name { get; }
    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public PoseFunction? Pose { get; }
    public int CurveCount => _bindings.Count;

    /// <summary>Adds a curve over normalised time (0..1) for a property of the object at <paramref name="path"/>
    /// ("" is the animated object itself, "Arm/Blade" a descendant by names).</summary>
    public AnimationClip AddCurve(string path, CurveProperty property, AnimationCurve curve)
    {
        _bindings.Add(new Binding(path, property, curve, null));
        if (property is CurveProperty.LocalEulerX or CurveProperty.LocalEulerY or CurveProperty.LocalEulerZ)
        {
            Array.Resize(ref _eulerTargets, _eulerTargets.Length + 1);
            Array.Resize(ref _eulerValues, _eulerValues.Length + 1);
        }
        return this;
    }

    /// <summary>Adds a curve that drives any value through <paramref name="setter"/>.</summary>
    public AnimationClip AddCurve(string path, Action<Transform, float> setter, AnimationCurve curve)
    {
        _bindings.Add(new Binding(path, CurveProperty.LocalPositionX, curve, setter));
        return this;
    }

    /// <summary>Applies the clip at <paramref name="normalizedTime"/>; looping clips wrap, others hold their ends.</summary>
    public void Sample(Transform root, float normalizedTime, float weight = 1f)
    {
        float t = Wrap(normalizedTime);
        int rotated = 0;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.EulerAxis < 0)
            {
                b.Apply(root, t);
                continue;
            }
            var target = b.Resolve(root);
            if (target == null) continue;
            int k = Array.IndexOf(_eulerTargets, target, 0, rotated);
            if (k < 0)
            {
                k = rotated++;
                _eulerTargets[k] = target;
                _eulerValues[k] = Binding.SignedEuler(target);
            }
            _eulerValues[k] = Binding.With(_eulerValues[k], b.EulerAxis, b.Evaluate(t));
        }
        for (int k = 0; k < rotated; k++)
        {
            _eulerTargets[k].LocalEulerAngles = _eulerValues[k];
            _eulerTargets[k] = null!;
        }
        Pose?.Invoke(root, t, weight);
    }

    public float Wrap(float normalizedTime)
    {
        if (float.IsNaN(normalizedTime)) return 0f;
        if (!Loop) return Math.Clamp(normalizedTime, 0f, 1f);
        float f = normalizedTime - MathF.Floor(normalizedTime);
        // Exactly at a loop boundary a clip that has run shows its last frame, not its first.
        return f == 0f && normalizedTime > 0f ? 1f : f;
    }

    private sealed class Binding
    {
        private readonly string[] _parts;
        private readonly CurveProperty _property;
        private readonly AnimationCurve _curve;
        private readonly Action<Transform, float>? _setter;
        private Transform? _cachedRoot;
        private Transform? _cachedTarget;

        public Binding(string path, CurveProperty property, AnimationCurve curve, Action<Transform, float>? setter)
        {
            _parts = path.Length == 0 ? Array.Empty<string>() : path.Split('/');
            _property = property;
            _curve = curve;
            _setter = setter;
            EulerAxis = setter != null ? -1 : property switch
            {
                CurveProperty.LocalEulerX => 0,
                CurveProperty.LocalEulerY => 1,
                CurveProperty.LocalEulerZ => 2,
                _ => -1,
            };
        }

        /// <summary>0, 1 or 2 for a rotation curve (applied by the clip, per target), else −1.</summary>
        public int EulerAxis { get; }

        public float Evaluate(float t) => _curve.Evaluate(t);

        public void Apply(Transform root, float t)
        {
            var target = Resolve(root);
            if (target == null) return;
            float v = _curve.Evaluate(t);
            if (_setter != null)
            {
                _setter(target, v);
                return;
            }
            switch (_property)
            {
                case CurveProperty.LocalPositionX: target.LocalPosition = With(target.LocalPosition, 0, v); break;
                case CurveProperty.LocalPositionY: target.LocalPosition = With(target.LocalPosition, 1, v); break;
                case CurveProperty.LocalPositionZ: target.LocalPosition = With(target.LocalPosition, 2, v); break;
                case CurveProperty.LocalScaleX: target.LocalScale = With(target.LocalScale, 0, v); break;
                case CurveProperty.LocalScaleY: target.LocalScale = With(target.LocalScale, 1, v); break;
                case CurveProperty.LocalScaleZ: target.LocalScale = With(target.LocalScale, 2, v); break;
                case CurveProperty.Active: target.SceneObject.SetActive(v > 0.5f); break;
                case CurveProperty.Alpha: SetAlpha(target.SceneObject, v); break;
            }
        }

        private static void SetAlpha(SceneObject o, float alpha)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group != null)
            {
                group.Alpha = alpha;
                return;
            }
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIGraphic g) g.Color = g.Color.WithAlpha(alpha);
        }

        public static Vector3 SignedEuler(Transform t)
        {
            var e = t.LocalEulerAngles;
            return new Vector3(e.X > 180f ? e.X - 360f : e.X, e.Y > 180f ? e.Y - 360f : e.Y, e.Z > 180f ? e.Z - 360f : e.Z);
        }

        public static Vector3 With(Vector3 v, int axis, float value)
        {
            if (axis == 0) v.X = value;
            else if (axis == 1) v.Y = value;
            else v.Z = value;
            return v;
        }

        public Transform? Resolve(Transform root)
        {
            if (_parts.Length == 0) return root;
            if (_cachedRoot == root && _cachedTarget != null && !_cachedTarget.SceneObject.IsDestroyed) return _cachedTarget;
            Transform? t = root;
            for (int i = 0; i < _parts.Length && t != null; i++) t = t.Find(_parts[i]);
            _cachedRoot = root;
            _cachedTarget = t;
            return t;
        }
    }
}
