namespace Pelorin.Engine;

/// <summary>A clip being time-stretched off the main thread (<see cref="TimeStretch"/>); done when the copy is
/// ready, or the stretch failed or was cancelled (then its clip is null).</summary>
public sealed class AudioClipStretch : ClipOperation
{
    private AudioClipStretch(AudioClip source, double rate)
    {
        Source = source;
        Rate = rate;
    }

    public AudioClip Source { get; }
    public double Rate { get; }

    internal static AudioClipStretch Start(AudioClip source, double rate)
    {
        var op = new AudioClipStretch(source, rate);
        op.Run(op.Stretch);
        return op;
    }

    private AudioClip? Stretch(CancellationToken cancel)
    {
        try
        {
            return TimeStretch.Stretch(Source, Rate, cancel: cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            EngineConsole.Exception($"Stretching {Source.Name} to {Rate:0.00}x", e);
            return null;
        }
    }
}
