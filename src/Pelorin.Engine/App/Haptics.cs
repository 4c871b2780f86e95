namespace Pelorin.Engine;

public enum HapticKind
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>Where pulses go on a device; the desktop has none, a test may install a recorder.</summary>
public interface IHapticsOutput
{
    void Pulse(HapticKind kind);
}

/// <summary>Haptic pulses. The desktop has no vibration motor, so this stand-in keeps the contract: it counts
/// the pulses it was asked for, remembers the last kind, can be switched off, and forwards to an
/// <see cref="Output"/> when one is installed.</summary>
public sealed class Haptics
{
    private readonly int[] _counts = new int[Enum.GetValues<HapticKind>().Length];

    public static Haptics Current => EngineRuntime.Current.Haptics;

    /// <summary>Pulses are ignored (and not counted) while off.</summary>
    public bool Enabled { get; set; } = true;
    public IHapticsOutput? Output { get; set; }
    public int Count { get; private set; }
    public HapticKind? LastKind { get; private set; }

    public event Action<HapticKind>? Pulsed;

    public int CountOf(HapticKind kind) => _counts[(int)kind];

    /// <summary>Asks for one pulse; returns whether it was given.</summary>
    public bool Trigger(HapticKind kind)
    {
        if (!Enabled) return false;
        Count++;
        _counts[(int)kind]++;
        LastKind = kind;
        try
        {
            Output?.Pulse(kind);
            Pulsed?.Invoke(kind);
        }
        catch (Exception e)
        {
            EngineConsole.Exception("Haptics", e);
        }
        return true;
    }

    /// <summary>Pulse by kind name ("LightImpact", "HeavyImpact", ...); an unknown name is logged and ignored.</summary>
    public bool Trigger(string kind)
    {
        if (Enum.TryParse<HapticKind>(kind, ignoreCase: false, out var k) && Enum.IsDefined(k)) return Trigger(k);
        EngineConsole.Warning($"Haptics: unknown pulse kind '{kind}'.");
        return false;
    }

    public void ResetCounts()
    {
        Count = 0;
        LastKind = null;
        Array.Clear(_counts);
    }
}
