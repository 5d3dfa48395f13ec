namespace Engine.Routines;

/// <summary>Something a routine can yield; the runner asks it each frame whether the routine may go on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
    /// <summary>Called when the routine starts waiting on this instruction.</summary>
    internal virtual void Begin() { }
}

/// <summary>Waits scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin() => _until = Core.Time.TimeSinceStart + Seconds;
    public override bool KeepWaiting => Core.Time.TimeSinceStart < _until;
}

/// <summary>Waits unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin() => _until = Core.Time.UnscaledTime + Seconds;
    public override bool KeepWaiting => Core.Time.UnscaledTime < _until;
}

/// <summary>Waits until the condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds (tested once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
    public override bool KeepWaiting => false;
}
