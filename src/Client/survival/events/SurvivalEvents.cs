/*
 * Gives static access to the events of whichever session is current, for use with EventRegistry.
 * Each property goes through E to that session's SurvivalEventSet, so the same property can return
 * a different object once the session changes. Listening and unlistening should therefore happen
 * within one session.
 */
using tolvApp.survival.run;
using tolvApp.survival.actors;
using tolvApp.survival.display;

namespace tolvApp.survival.events;

/// <summary>The documented names of the twenty Survival events; each is the current session's event.</summary>
public static class SurvivalEvents
{
    /// <summary>
    /// Looked up on each access. An event kept in a field across sessions still belongs to the old
    /// registry, and the new one rejects it by identity even though the names match.
    /// </summary>
    private static SurvivalEventSet E => SurvivalSession.CurrentEvents;

    public static Event<bool> ThumbstickSettingChanged => E.ThumbstickSettingChanged;
    public static Event<bool> DamageNumbersSettingChanged => E.DamageNumbersSettingChanged;
    public static Event BattleStarted => E.BattleStarted;
    public static Event<(BattleActor, float, float, bool)> BattleActorHealthChanged => E.BattleActorHealthChanged;
    public static Event<BattleActor> BattleActorKilled => E.BattleActorKilled;
    public static Event ItemCollected => E.ItemCollected;
    public static Event<float> DestroyTargetDamageApplied => E.DestroyTargetDamageApplied;
    public static Event<int> BattleObjectiveStageChanged => E.BattleObjectiveStageChanged;
    public static Event<int> NewWaveReached => E.NewWaveReached;
    public static Event<SurvivalEndState> BattleEnded => E.BattleEnded;
    public static Event BattleEndCardClosed => E.BattleEndCardClosed;
    public static Event<bool> BattlePaused => E.BattlePaused;
    public static Event<(IPickupable, BattleActor)> PickupStarted => E.PickupStarted;
    public static Event<(IPickupable, BattleActor)> PickupFinished => E.PickupFinished;
    public static Event<BattleActor> PowerUpTriggered => E.PowerUpTriggered;
    public static Event<int> ScoreChanged => E.ScoreChanged;
    public static Event<BattleActor> EnergyChanged => E.EnergyChanged;
    public static Event<BattleActor> EnergyLevelChanged => E.EnergyLevelChanged;
    public static Event ChoiceTriggered => E.ChoiceTriggered;
    public static Event<UpgradeChoice> ChoiceSelected => E.ChoiceSelected;
}
