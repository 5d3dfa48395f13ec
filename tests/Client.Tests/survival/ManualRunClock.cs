using tolvApp.survival.run;

namespace Client.Tests.survival;

/// <summary>A run clock a test sets by hand.</summary>
public sealed class ManualRunClock : IRunClock
{
    public float Now { get; set; }
}
