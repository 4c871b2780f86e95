// Interim stand-ins for parts still being built on other branches; each goes when the real one is merged.
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Engine
{
    public sealed class UIText : Component
    {
        public string Text { get; set; } = "";
    }

    public sealed class UISlider : Component
    {
        private float _value;
        public float Value { get => _value; set => _value = Math.Clamp(value, 0f, 1f); }
    }

    public sealed class UIImage : Component
    {
        public Texture2D? Sprite { get; set; }
    }
}

namespace Pelorin.Gameplay
{
}


namespace Pelorin.Gameplay
{
    /// <summary>Plain pooled objects with the components the level needs, until the drawn prefabs arrive.</summary>
    public static class InterimPrefabs
    {
        public static SceneObject Tile(EngineRuntime rt)
        {
            var o = new SceneObject(rt, "Cube");
            o.AddComponent<PoolObject>();
            var pc = o.AddComponent<PlatformController>();
            SceneObject Child(string n)
            {
                var c = new SceneObject(rt, n);
                c.Transform.SetParent(o.Transform, false);
                return c;
            }
            pc.lineFX = Child("lineFX");
            pc.platform = Child("platform");
            pc.platformResolvedMesh = Child("platformResolvedMesh");
            pc.startFx = Child("startFx");
            pc.normalFx = Child("normalFx");
            o.AddComponent<SkirtHolder>().skirt = Child("skirt").Transform;
            o.AddComponent<SwipeManager>().Enabled = false;
            return o;
        }

        public static SceneObject Bomb(EngineRuntime rt)
        {
            var o = new SceneObject(rt, "Bomb");
            o.AddComponent<PoolObject>();
            return o;
        }

        public static SceneObject Ball(EngineRuntime rt)
        {
            var o = new SceneObject(rt, "Ball");
            o.Tag = Level.TAGS.Ball;
            o.AddComponent<PoolObject>();
            o.AddComponent<Level.TargetController>();
            var shadow = new SceneObject(rt, "BallShadow");
            shadow.Transform.SetParent(o.Transform, false);
            o.AddComponent<Level.BallController>().BallShadow = shadow;
            return o;
        }

        public static SceneObject Hull(EngineRuntime rt, string name)
        {
            var o = new SceneObject(rt, name);
            o.AddComponent<PoolObject>();
            return o;
        }

        public static SceneObject Avatar(EngineRuntime rt) => new(rt, "Model");
    }
}
