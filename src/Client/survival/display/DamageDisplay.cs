/*
 * Listens for health changes and passes each one worth showing to the world overlay's number list,
 * which Update moves forward in time. OnEnable registers both listeners and OnDisable takes them
 * off again. The setting is cached in a field, so the health handler needs no lookup per hit.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using tolvApp.survival.actors;
using tolvApp.survival.events;

namespace tolvApp.survival.display;

/// <summary>
/// Floating numbers where actors are hit or healed: the hit as asked after reduction, a heal as applied; the
/// player's own damage shows none. Follows the damage-number setting while enabled.
/// </summary>
public sealed class DamageDisplay : Component
{
    public FloatingNumberTemplate normalTemplate = new();
    public FloatingNumberTemplate critTemplate = new() { size = 0.75f, lifetime = 0.7f, rise = 1.1f, shadow = new Color(90, 0, 0, 220) };
    public Color damageColor = new(255, 248, 230);
    public Color healColor = new(90, 240, 110);
    public Vector3 damageNumberOffset = new(0, 0.4f, 0);

    private bool _showDamageNumbers;
    private Listener<bool>? _onSetting;
    private Listener<(BattleActor, float, float, bool)>? _onHealth;

    public bool ShowDamageNumbers => _showDamageNumbers;

    protected override void OnEnable()
    {
        // Created once and kept, so that OnDisable hands the registry the same delegates that were
        // registered, however often the component is toggled.
        _onSetting ??= v => _showDamageNumbers = v;
        _onHealth ??= OnHealthChanged;
        EventRegistry.RegisterListener(SurvivalEvents.DamageNumbersSettingChanged, _onSetting);
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorHealthChanged, _onHealth);
        // The event reports only later changes, so the current value is read here.
        _showDamageNumbers = SurvivalSettings.ShowDamageNumbers;
    }

    protected override void OnDisable()
    {
        // With the session gone or disposed, there is no live session to unregister from.
        if (run.SurvivalSession.CurrentOrNull is not { IsDisposed: false }) return;
        EventRegistry.UnregisterListener(SurvivalEvents.DamageNumbersSettingChanged, _onSetting!);
        EventRegistry.UnregisterListener(SurvivalEvents.BattleActorHealthChanged, _onHealth!);
    }

    protected override void Update() => SurvivalWorldOverlay.Current?.Numbers.Advance(Time.DeltaTime);

    private void OnHealthChanged((BattleActor actor, float applied, float requested, bool isCrit) e)
    {
        if (!_showDamageNumbers) return;
        // A negative applied amount is damage; the player's heals still pass.
        if (e.applied < 0 && e.actor.IsPlayer()) return;
        var numbers = SurvivalWorldOverlay.Current?.Numbers;
        if (numbers == null || LiveActor.OrNone(e.actor) == null) return;
        // If a hit asks for 10 but only 3 health is taken, the number shown comes from the 10.
        numbers.Show(e.isCrit ? critTemplate : normalTemplate, e.actor.Node.Position + damageNumberOffset,
            e.applied < 0 ? e.requested : e.applied, e.applied < 0 ? damageColor : healColor);
    }
}
