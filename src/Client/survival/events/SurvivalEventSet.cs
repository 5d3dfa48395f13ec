/*
 * Creates one session's events against a single registry and keeps them for the life of the set.
 * The constructor stores the registry first and then passes it to each event, and the get-only
 * properties hand out those same instances from then on. That sameness matters because the
 * registry checks events by identity, so a second event with an equal name would not stand in for
 * one of these. SurvivalEvents reads its events from the current session's set.
 */
using tolvApp.survival.actors;
using tolvApp.survival.display;

namespace tolvApp.survival.events;

/// <summary>The twenty events of one Survival session, created together in this order.</summary>
public sealed class SurvivalEventSet
{
    public SurvivalEventSet(SurvivalEventRegistry registry)
    {
        // A null registry throws here, before any event has been created.
        Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        // The whole string is the name, including the words after the comma, so GetEventName gives
        // "thumbsticksettingchanged, bool ismovable". A new event needs a name that differs from
        // the others by more than case, or the registry refuses it.
        ThumbstickSettingChanged = new Event<bool>("ThumbstickSettingChanged, bool isMovable", registry);
        DamageNumbersSettingChanged = new Event<bool>("DamageNumbersSettingChanged, bool enabled", registry);
        BattleStarted = new Event("BattleStarted", registry);
        BattleActorHealthChanged = new Event<(BattleActor, float, float, bool)>("BattleActorHealthChanged", registry);
        BattleActorKilled = new Event<BattleActor>("BattleActorKilled", registry);
        ItemCollected = new Event("ItemCollected", registry);
        DestroyTargetDamageApplied = new Event<float>("DestroyTargetDamageApplied", registry);
        BattleObjectiveStageChanged = new Event<int>("BattleObjectiveStageChanged", registry);
        NewWaveReached = new Event<int>("NewWaveReached", registry);
        // The payload is a SurvivalEndState, not the yes or no that the name suggests.
        BattleEnded = new Event<SurvivalEndState>("BattleEnded, did player give up", registry);
        BattleEndCardClosed = new Event("BattleEndCardClosed", registry);
        BattlePaused = new Event<bool>("BattlePaused", registry);
        PickupStarted = new Event<(IPickupable, BattleActor)>("PickupStarted", registry);
        PickupFinished = new Event<(IPickupable, BattleActor)>("PickupFinished", registry);
        PowerUpTriggered = new Event<BattleActor>("PowerUpTriggered", registry);
        ScoreChanged = new Event<int>("ScoreChanged", registry);
        EnergyChanged = new Event<BattleActor>("EnergyChanged", registry);
        EnergyLevelChanged = new Event<BattleActor>("EnergyLevelChanged", registry);
        ChoiceTriggered = new Event("ChoiceTriggered", registry);
        ChoiceSelected = new Event<UpgradeChoice>("ChoiceSelected", registry);
    }

    public SurvivalEventRegistry Registry { get; }

    public Event<bool> ThumbstickSettingChanged { get; }
    public Event<bool> DamageNumbersSettingChanged { get; }
    public Event BattleStarted { get; }
    /// <summary>
    /// The tuple parts have no names, so raisers and listeners must agree on their order; the
    /// compiler does not notice if the two floats are swapped.
    /// </summary>
    public Event<(BattleActor, float, float, bool)> BattleActorHealthChanged { get; }
    public Event<BattleActor> BattleActorKilled { get; }
    public Event ItemCollected { get; }
    public Event<float> DestroyTargetDamageApplied { get; }
    public Event<int> BattleObjectiveStageChanged { get; }
    public Event<int> NewWaveReached { get; }
    public Event<SurvivalEndState> BattleEnded { get; }
    public Event BattleEndCardClosed { get; }
    public Event<bool> BattlePaused { get; }
    public Event<(IPickupable, BattleActor)> PickupStarted { get; }
    public Event<(IPickupable, BattleActor)> PickupFinished { get; }
    public Event<BattleActor> PowerUpTriggered { get; }
    public Event<int> ScoreChanged { get; }
    public Event<BattleActor> EnergyChanged { get; }
    public Event<BattleActor> EnergyLevelChanged { get; }
    public Event ChoiceTriggered { get; }
    public Event<UpgradeChoice> ChoiceSelected { get; }
}
