using Engine.Core;

namespace tolvApp.survival.run;

/// <summary>The run clock: seconds of scaled game time, standing still while the run is paused.</summary>
public interface IRunClock
{
    float Now { get; }
}

/// <summary>The engine's scaled game time.</summary>
public sealed class EngineRunClock : IRunClock
{
    public float Now => (float)Time.TimeSinceStart;
}
