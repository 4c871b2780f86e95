namespace Pelorin.Menu;

/// <summary>The kind of a tuning value: a whole-number slider, a slider, or an on/off toggle.</summary>
public enum ValueType
{
    Int = 0,
    Float = 1,
    Bool = 2,
}
