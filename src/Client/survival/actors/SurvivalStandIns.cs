using tolvApp.core;

namespace tolvApp.survival.actors;

/// <summary>Stand-ins for the actor behaviours a later step builds; each says once that it is not there yet.</summary>
public static class SurvivalStandIns
{
    private static bool _visualsTold;

    /// <summary>The actor's visuals aim at the selector's target (the visual components).</summary>
    public static void SetVisualTargetTracker(BattleActor actor, RangeTargetSelector selector)
    {
        if (_visualsTold) return;
        _visualsTold = true;
        Debug.Log("Survival visual target tracking not available yet");
    }
}
