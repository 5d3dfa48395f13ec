/*
 * Checks the displays drawn over the battle: health bars, shield bars, floating damage numbers and
 * off-screen indicators. The bars follow a component of their actor, the numbers and bars are kept
 * by the session's overlay, and the indicator controller keeps its own count of sources. Tests
 * change health, charges or settings or raise bus events, then read what the display holds. Time
 * only passes through the rig's steps, 60 to a second.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.map;
using tolvApp.survival.run;

namespace Client.Tests.survival.combat;

public sealed class WorldBarsTests : IDisposable
{
    private readonly CombatRig _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_health_bar_follows_the_fraction_in_width_and_gradient_and_hides_while_a_choice_is_open()
    {
        var (actor, health) = _r.Target("t", 100);
        var animator = actor.Node.AddComponent<ActorAnimator>();
        var bar = new Node("Bar", actor.Node).AddComponent<HealthBar>(b =>
        {
            b.healthComponent = health;
            b.animator = animator;
        });
        // Half of 100 is lost, so the fill is 0.5 and the colour is the gradient's value at its
        // middle.
        health.ChangeHealth(-50, false);
        Assert.Equal(0.5f, bar.Fill);
        Assert.Equal(bar.gradient.Evaluate(0.5f), bar.FillColor);
        Assert.Equal(new Color(240, 200, 40), bar.FillColor);
        // The hit above has already counted, so the number is kept and only the change after
        // reopening is compared.
        var triggers = bar.HitTriggers;

        EventRegistry.Raise(SurvivalEvents.ChoiceTriggered);
        // Hiding has two sides: the node goes inactive and the overlay drops the bar, which the
        // next line checks.
        Assert.False(bar.Node.ActiveSelf);
        Assert.Equal(0, SurvivalSession.Current.Overlay.HealthBars.Count(b => b == bar));
        // The cast gives the null a type, so that the raise matches the event's payload. A
        // listener must not read the choice here.
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, (UpgradeChoice)null!);
        Assert.True(bar.Node.ActiveSelf);
        // Showing the bar again sets the hit trigger exactly once, although no damage was done.
        Assert.Equal(triggers + 1, bar.HitTriggers);
        Assert.Contains(bar, SurvivalSession.Current.Overlay.HealthBars);
    }

    [Fact]
    public void The_shield_bar_shows_every_charge_and_flashes_only_on_a_loss()
    {
        var (actor, _) = _r.Target("t", 100);
        var shield = _r.W.Add<Shield>(actor);
        var bar = new Node("ShieldBar", actor.Node).AddComponent<ShieldBar>(b =>
        {
            b.shieldComponent = shield;
            b.animator = actor.Node.AddComponent<ActorAnimator>();
        });
        // Before any charges are set there is nothing to show, so the background is hidden.
        Assert.False(bar.BackgroundShown);
        // Three charges of at most five: the first three pips are active and the last two
        // inactive.
        shield.SetShields(3, 5);
        Assert.Equal([bar.shieldActiveColor, bar.shieldActiveColor, bar.shieldActiveColor, bar.shieldInactiveColor, bar.shieldInactiveColor], bar.Pips.ToArray());
        shield.ChangeCharges(-1);
        Assert.Equal(1, bar.HitTriggers);
        // The count goes from 2 back to 3; a gain must leave the number of flashes at the one from
        // the loss.
        shield.ChangeCharges(1);
        Assert.Equal(1, bar.HitTriggers);
        // This takes the charges from 3 to 0. The background disappears, but the five pips stay,
        // as their number follows the maximum.
        shield.ChangeCharges(-3);
        Assert.False(bar.BackgroundShown);
        Assert.Equal(5, bar.Pips.Length);
    }

    private (DamageDisplay display, FloatingNumbers numbers) Numbers()
    {
        var display = new Node("Numbers", _r.W.Root).AddComponent<DamageDisplay>();
        return (display, SurvivalSession.Current.Overlay.Numbers);
    }

    /// <summary>
    /// ForEach hands out the live numbers one at a time, so they are copied into a list that can be
    /// compared as a whole.
    /// </summary>
    private static List<(int value, Color color, FloatingNumberTemplate template)> Shown(FloatingNumbers n)
    {
        var list = new List<(int, Color, FloatingNumberTemplate)>();
        n.ForEach((v, c, t) => list.Add((v, c, t)));
        return list;
    }

    [Fact]
    public void Numbers_show_the_asked_hit_on_enemies_the_heal_on_the_player_and_never_the_players_own_damage()
    {
        var (display, numbers) = Numbers();
        // The target has only 10 health and is hit for 30; the number must show the 30 asked for
        // and not the 10 lost.
        var (_, health) = _r.Target("t", 10);
        var player = _r.W.Add<HealthComponent>(_r.W.Player);

        health.ChangeHealth(-30, true);
        player.ChangeHealth(-40, false);
        player.ChangeHealth(15, false);
        // The hit flagged true uses the crit template. The player's loss of 40 leaves no entry, so
        // only two numbers remain.
        Assert.Equal([(30, display.damageColor, display.critTemplate), (15, display.healColor, display.normalTemplate)], Shown(numbers));

        _r.Step(60);
        // Sixty steps are one second, by which time both numbers have expired.
        Assert.Equal(0, numbers.Live);
    }

    [Fact]
    public void With_the_setting_off_no_number_shows_until_it_is_turned_on_again()
    {
        // Switched off before the display is created, so the display starts out with numbers
        // disabled.
        SurvivalSettings.ShowDamageNumbers = false;
        var (_, numbers) = Numbers();
        var (_, health) = _r.Target("t", 100);
        health.ChangeHealth(-5, false);
        Assert.Equal(0, numbers.Shown);
        SurvivalSettings.ShowDamageNumbers = true;
        // Changing the setting is followed by its event, which tells the display that already
        // exists about the new value.
        EventRegistry.Raise(SurvivalEvents.DamageNumbersSettingChanged, true);
        health.ChangeHealth(-5, false);
        Assert.Equal(1, numbers.Shown);
    }

    [Fact]
    public void A_burst_of_hits_reuses_the_oldest_numbers()
    {
        var numbers = new FloatingNumbers();
        var t = new FloatingNumberTemplate();
        for (var i = 0; i < FloatingNumbers.Capacity + 10; i++) numbers.Show(t, Vector3.Zero, i, Color.White);
        Assert.Equal(FloatingNumbers.Capacity, numbers.Live);
        // The ten shows beyond the capacity replace the ten oldest, values 0 to 9, so each value
        // still live is 10 or more.
        Assert.DoesNotContain(Shown(numbers), e => e.value < 10);
    }

    [Fact]
    public void A_source_with_a_time_to_live_drops_its_indicator_after_that_much_game_time()
    {
        var canvas = new Node("Canvas", _r.W.Root);
        canvas.AddComponent<Canvas>();
        var container = new Node("Indicators", canvas).AddComponent<RectTransform>(r => r.Stretch());
        // The container is assigned in the callback and Init runs before any source exists, so
        // both sources find a controller ready to take them.
        var controller = canvas.AddComponent<SurvivalUiIndicatorController>(c => c.indicatorContainer = container);
        controller.Init();
        UiIndicator Make(Node parent) => new Node("Arrow", parent).AddComponent<UiIndicator>();
        var timed = new Node("Timed", _r.W.Root).AddComponent<UiIndicatorSource>(s =>
        {
            s.indicatorTemplate = Make;
            s.timeToLiveSeconds = 3;
        });
        var lasting = new Node("Lasting", _r.W.Root).AddComponent<UiIndicatorSource>(s => s.indicatorTemplate = Make);
        // No step has run yet: a source registers as soon as it is added.
        Assert.Equal(2, controller.Count);
        _r.Step(60 * 2);
        Assert.Equal(2, controller.Count);
        // The first two seconds are short of the limit of 3 and the total of four is past it, so
        // only the timed source has gone.
        _r.Step(60 * 2);
        Assert.Equal(1, controller.Count);
        Assert.True(controller.TryGetIndicator(lasting, out _));
        // The source switches itself off when its time is up, beyond losing its indicator.
        Assert.False(timed.Enabled);
        controller.Cleanup();
    }

    [Fact]
    public void The_indicator_area_is_measured_against_the_full_screen() =>
        Assert.Equal(new Rect(0.1f, 0.5f, 0.5f, 0.25f),
            SurvivalUiIndicatorController.ViewportRect(new Rect(100, 100, 500, 100), new Rect(0, -100, 1000, 400)));
}
