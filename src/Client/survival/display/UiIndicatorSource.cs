using System.Collections;
using Engine.Core;
using Engine.Routines;
using tolvApp.survival.map;

namespace tolvApp.survival.display;

/// <summary>The run's indicator sources as they come and go, for the HUD's indicator controller.</summary>
public sealed class IndicatorSources
{
    public event Action<UiIndicatorSource>? IndicatorSourceEnabled;
    public event Action<UiIndicatorSource>? IndicatorSourceDisabled;

    internal void RaiseEnabled(UiIndicatorSource s) => IndicatorSourceEnabled?.Invoke(s);
    internal void RaiseDisabled(UiIndicatorSource s) => IndicatorSourceDisabled?.Invoke(s);
}

/// <summary>Marks an object for an edge-of-screen indicator while it is enabled, optionally for a limited game time.</summary>
public sealed class UiIndicatorSource : Component
{
    /// <summary>Builds the indicator widget under the given container; set in the template.</summary>
    public Func<Node, UiIndicator>? indicatorTemplate;
    public float timeToLiveSeconds;

    private Routine? _ttl;

    /// <summary>The current run's source events.</summary>
    public static IndicatorSources Sources => run.SurvivalSession.Current.IndicatorSources;

    protected override void OnEnable()
    {
        Sources.RaiseEnabled(this);
        if (timeToLiveSeconds > 0) _ttl = StartRoutine(TimeToLive(run.SurvivalSession.Current.Clock.Now + timeToLiveSeconds));
    }

    protected override void OnDisable()
    {
        StopRoutine(_ttl);
        _ttl = null;
        if (run.SurvivalSession.CurrentOrNull is { IsDisposed: false } s) s.IndicatorSources.RaiseDisabled(this);
    }

    private IEnumerator TimeToLive(float end)
    {
        var clock = run.SurvivalSession.Current.Clock;
        while (clock.Now < end) yield return null;
        Enabled = false;
    }
}
