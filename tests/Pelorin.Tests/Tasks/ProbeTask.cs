using System.Collections;
using Pelorin.Tasks;

namespace Pelorin.Tests.Tasks;

/// <summary>A task a test finishes by hand: it runs until <see cref="Finish"/> is set, then ends with <see cref="Outcome"/>.</summary>
public sealed class ProbeTask : BaseTask
{
    private readonly string? _key;

    public ProbeTask(string? key, Priority priority = Priority.Normal, List<ProbeTask>? startLog = null)
    {
        _key = key;
        _priority = priority;
        StartLog = startLog;
    }

    public List<ProbeTask>? StartLog { get; }
    public int Starts { get; private set; }
    public bool Finish { get; set; }
    public bool Immediate { get; set; }
    public Result Outcome { get; set; } = Result.Success;

    public override string? GetKey() => _key;

    public override IEnumerator Start()
    {
        BeginRun();
        Starts++;
        StartLog?.Add(this);
        return Body();
    }

    private IEnumerator Body()
    {
        while (!Finish && !Immediate) yield return null;
        SetResult(Outcome);
    }

    public override string ToString() => _key ?? "keyless";
}

/// <summary>A gate a test opens and closes.</summary>
public sealed class Gate : IRestrictionPolicy
{
    public bool Open { get; set; }
    public bool IsEnabled() => Open;
}
