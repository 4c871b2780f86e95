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
        public Texture2D? Texture { get; set; }
    }
}
