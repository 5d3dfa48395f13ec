/*
 * Checks the displays laid over a battle: the figure's count with its damage numbers, the party
 * plates with names, unit totals and boosters, and the booster art. Display and Plate build fresh
 * instances, and SetData ties them to models whose changes then reach the texts through events.
 * Time matters for damage numbers and the flash, so those tests step the fixture by chosen
 * lengths. The constructor fixes the texts and the culture that expected strings depend on, and
 * Dispose restores the culture.
 */
using System.Globalization;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.battle;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.battle;

public sealed class OverlayTests : IDisposable
{
    private readonly ClientFixture _f = new ClientFixture().WithArt();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the culture,
    /// so Dispose can put the earlier one back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public OverlayTests()
    {
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["battle.units"] = "Units", ["npc.vorys"] = "Vorys" }, 1));
        // Number texts follow the current culture; the invariant one gives the comma in "1,234" on
        // any machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// Serves as the source of damage in these tests; the size of a hit is passed to ApplyDamage
    /// and not taken from the unit.
    /// </summary>
    private static readonly Constants.Unit Sniper = new() { type = "sniper" };

    /// <summary>
    /// SetData subscribes the display to the model, so later ApplyDamage calls on that model show
    /// up in it.
    /// </summary>
    private UnitUiController Display(UnitModel model)
    {
        var ui = UnitDisplayBuilder.Create().Instantiate();
        ui.SetData(model);
        return ui;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)] // fewer made ahead than hits
    [InlineData(5)]
    public void ThreeHitsInOneFrameShowTheirNumbersHalfASecondApart(int prepared)
    {
        var model = new UnitModel(BattlePartyType.OPPONENT, "trooper", 30, 0);
        var ui = Display(model);
        // With 2 prepared the third hit has to make its own number, with 5 some stay unused, and
        // with 0 nothing is prepared. The outcome must be the same.
        if (prepared > 0) ui.PrepareDamageNumbers(prepared);
        _f.Step();
        // Numbers made ahead show nowhere until a hit takes them.
        Assert.Empty(ui.damageContainer.Children);
        Assert.Empty(ui.Node.GetComponentsInChildren<UnitUiDamage>());
        for (var i = 1; i <= 3; i++) model.ApplyDamage(Sniper, i);
        var numbers = ui.damageContainer.Children.Select(c => c.GetComponent<UnitUiDamage>()!).ToList();
        Assert.Equal(["1", "2", "3"], numbers.Select(n => n.text.Text));
        int Shown() => numbers.Count(n => n.Node.ActiveSelf);
        // The delays are 0, 0.5 and 1 second. The steps reach 0.01, 0.51 and 1.01, each just past
        // the next one.
        _f.Step(1, 0.01f);
        Assert.Equal(1, Shown());
        _f.Step(1, 0.5f);
        Assert.Equal(2, Shown());
        _f.Step(1, 0.5f);
        Assert.Equal(3, Shown());
        // The count does not wait for the numbers: 30 - 1 - 2 - 3 = 24.
        Assert.Equal("24", ui.count.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)] // finished numbers go before the ones made ahead
    public void FinishedNumbersAreReusedOnTheNextHitAndStillCountForItsDelay(int prepared)
    {
        var model = new UnitModel(BattlePartyType.OWN, "assault", 30, 0);
        var ui = Display(model);
        if (prepared > 0) ui.PrepareDamageNumbers(prepared);
        _f.Step();
        model.ApplyDamage(Sniper, 1);
        model.ApplyDamage(Sniper, 1);
        _f.Step(1, 0.01f);
        // Takes the time past 0.5 seconds, so the second number has started before the long fade
        // below.
        _f.Step(1, 0.6f);
        _f.Step(40, 0.1f); // both faded out
        var finished = ui.damageContainer.Children.ToList();
        Assert.All(finished, c => Assert.Equal(0, c.GetComponent<CanvasGroup>()!.Alpha));
        // This hit takes the finished numbers out for reuse, yet its delay is still worked out
        // with both of them counted: 2 x 0.5 = 1 second.
        model.ApplyDamage(Sniper, 5);
        // The two finished ones leave the display in the hit's frame, so the new number waits behind them.
        var fresh = ui.damageContainer.Children[^1];
        // Being one of the finished objects proves that it was reused and not newly made.
        Assert.Contains(fresh, finished);
        Assert.Equal("5", fresh.GetComponent<UnitUiDamage>()!.text.Text);
        _f.Step(1, 0.01f);
        Assert.All(ui.damageContainer.Children, c => Assert.False(c.ActiveSelf));
        _f.Step(1, 0.5f);
        Assert.False(fresh.ActiveSelf);
        // The time is now 0.01 + 0.5 + 0.55 = 1.06 seconds, just past the delay of 1; at 0.51 the
        // number was still hidden.
        _f.Step(1, 0.55f);
        Assert.True(fresh.ActiveSelf);
        Assert.Equal(1, fresh.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1, ui.damageContainer.Children.Count(c => c.ActiveSelf));
        _f.Step(40, 0.1f);
        model.ApplyDamage(Sniper, 2); // waits behind the one that finished
        var second = ui.damageContainer.Children[^1];
        _f.Step(1, 0.01f);
        // By now the finished number has gone, so one number is ahead and the delay is 0.5
        // seconds. Had the finished one still counted, the delay would be 1 second and the number
        // would be hidden at the check after 0.6.
        model.ApplyDamage(Sniper, 3); // a later frame: waits behind the second only
        var third = ui.damageContainer.Children[^1];
        Assert.NotSame(second, third);
        Assert.Equal(2, ui.damageContainer.ChildCount);
        _f.Step(1, 0.6f);
        Assert.True(second.ActiveSelf);
        Assert.True(third.ActiveSelf);
        Assert.Equal("3", third.GetComponent<UnitUiDamage>()!.text.Text);
    }

    public static TheoryData<int, string, bool, int> Amounts => new()
    {
        // Amount, count text, sliders shown, fill colour's red.
        { 20, "20", true, 1 },
        { 10, "10", true, 101 },
        { 0, "0", false, 201 },
        { -5, "0", false, 201 },
    };

    [Theory, MemberData(nameof(Amounts))]
    public void TheDisplayShowsTheCountNeverBelowZeroAndFillsFromRedToGreen(int amount, string text, bool sliders, int red)
    {
        var model = new UnitModel(BattlePartyType.OWN, "assault", 20, 0);
        var ui = Display(model);
        // The damage is worked out backwards from the wanted amount: 20 needs a hit of 0, and -5 a
        // hit of 25.
        model.ApplyDamage(Sniper, 20 - amount);
        Assert.Equal(text, ui.count.Text);
        Assert.Equal(sliders, ui.sliderFull.Node.ActiveSelf);
        Assert.Equal(sliders, ui.sliderSmall.Node.ActiveSelf);
        // Red falls evenly as the figure gets fuller: 201 when empty, 101 at half and 1 when full.
        // Below zero it stays at 201.
        Assert.Equal(red, ui.sliderFillFull.Color.R);
        Assert.Equal(ui.ownIconColor, ui.typeIcon.Color);
    }

    [Fact]
    public void ADisplayDropsItsOldModelWhenItGetsNewDataAndWhenDestroyed()
    {
        var old = new UnitModel(BattlePartyType.OPPONENT, "recon", 10, 0);
        var ui = Display(old);
        Assert.Equal(ui.opponentIconColor, ui.typeIcon.Color);
        var next = new UnitModel(BattlePartyType.OWN, "recon", 8, 0);
        // The second argument sets the sliders' maximum, so a figure that starts with 8 of 12 does
        // not appear full.
        ui.SetData(next, 12);
        // The display has moved on to another model; a handler left on the old one would change
        // the count or add a damage number here.
        old.ApplyDamage(Sniper, 3);
        Assert.Equal("8", ui.count.Text);
        Assert.Empty(ui.damageContainer.Children);
        next.amount = 5;
        Assert.Equal("5", ui.count.Text);
        Assert.Equal(12, ui.sliderFull.MaxValue);
        Node.Destroy(ui.Node);
        // The step lets the destruction take effect before the model changes again.
        _f.Step();
        next.amount = 1; // no handler of the destroyed display runs
        Assert.Equal("5", ui.count.Text);
    }

    /// <summary>
    /// Instantiates the plate under a canvas, as a child of its node.
    /// </summary>
    private BattlePartyOverlayController Plate() => PartyOverlayBuilder.Create().Instantiate(new Node("overlay").AddComponent<Canvas>().Node);

    [Fact]
    public void ASetUpPlateShowsCountAgainstMaximumAndNeverBoosters()
    {
        var plate = Plate();
        plate.SetData(new UserProfile { name = "Kim <b>x</b>" }, 1234, 5000, "");
        Assert.Equal("Units: 1,234 / 5,000", plate.unitsText.Text);
        // NoParse keeps markup in a player's name from being applied, so the tags appear as text.
        Assert.Equal("Kim <b>x</b>".NoParse(), plate.username.Text);
        Assert.False(plate.boosterContainer.ActiveSelf);
        Assert.False(plate.unitSkinImage.Node.ActiveSelf);
        plate.SetData(new NpcProfile("vorys"), 7, "");
        // This overload takes no maximum, so the text holds the count alone. The name comes from
        // the "npc.vorys" text set in the constructor.
        Assert.Equal("Units: 7", plate.unitsText.Text);
        Assert.Equal("Vorys".NoParse(), plate.username.Text);
    }

    [Fact]
    public void AReplayPlateSumsTheFiguresNeverBelowZeroAndShowsTheTeamsBoosters()
    {
        var a = BattleFigures.Template(BattleUnitsDef.FactionType.Player, "assault").Instantiate();
        var b = BattleFigures.Template(BattleUnitsDef.FactionType.Player, "recon").Instantiate();
        a.SetData(new UnitModel(BattlePartyType.OWN, "assault", 10, 0));
        b.SetData(new UnitModel(BattlePartyType.OWN, "recon", 3, 1));
        var plate = Plate();
        plate.SetData(new UserProfile { name = "Kim" }, [a, b], new GetBattleInfo.BattleTeam { boosters = ["healthOffensive"] });
        Assert.Equal("Units: 13", plate.unitsText.Text);
        Assert.True(plate.boosterContainer.ActiveSelf);
        Assert.Equal(["healthOffensive"], plate.boosterIcons.Where(i => i.IsEnabled).Select(i => i.BoosterName));
        // Recon drops to 3 - 5 = -2 and counts as 0, so the total is 10; adding the raw amounts
        // would give 8.
        b.model!.ApplyDamage(Sniper, 5);
        Assert.Equal("Units: 10", plate.unitsText.Text);
        a.model!.ApplyDamage(Sniper, 4);
        Assert.Equal("Units: 6", plate.unitsText.Text);

        // New data drops the figures' subscriptions.
        plate.SetData(new NpcProfile("vorys"), 1, "");
        // The plate now shows a fixed count of 1. A subscription that survived would overwrite it
        // with the figures' total.
        a.model.ApplyDamage(Sniper, 1);
        Assert.Equal("Units: 1", plate.unitsText.Text);
    }

    [Fact]
    public void AReplayPlateCountFollowsTheCultureAndCountsAboveItsKeptTexts()
    {
        var a = BattleFigures.Template(BattleUnitsDef.FactionType.Player, "assault").Instantiate();
        a.SetData(new UnitModel(BattlePartyType.OWN, "assault", 5000, 0));
        var plate = Plate();
        plate.SetData(new UserProfile { name = "Kim" }, [a], new GetBattleInfo.BattleTeam());
        Assert.Equal("Units: 5,000", plate.unitsText.Text);
        a.model!.ApplyDamage(Sniper, 1000);
        Assert.Equal("Units: 4,000", plate.unitsText.Text);
        // Texts made for one culture are not shown in another.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The culture changes after the plate has its data, so the next update must format anew:
        // 5000 - 1000 - 1 with the German group separator.
        a.model.ApplyDamage(Sniper, 1);
        Assert.Equal("Units: 3.999", plate.unitsText.Text);
    }

    public static TheoryData<bool, float, float, float, bool> IconStates => new()
    {
        // enabled, alpha enabled, alpha disabled, shown alpha, shown
        { true, 1f, 0.4f, 1f, true },
        { false, 1f, 0.4f, 0.4f, true },
        { false, 1f, 0f, 0f, false },
        { true, 0f, 0.4f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(IconStates))]
    public void ABoosterIconTakesTheAlphaOfItsStateAndHidesAtZero(bool enabled, float on, float off, float alpha, bool shown)
    {
        var icon = Plate().boosterIcons[0];
        // X is the alpha for the enabled state and Y the one for the disabled state.
        icon.alphaEnabledDisabled = new System.Numerics.Vector2(on, off);
        // Sets the opposite state first, so the second call is a real change and not a repeat of
        // the state the icon may already have.
        icon.SetEnabled(!enabled);
        icon.SetEnabled(enabled);
        Assert.Equal(alpha, icon.canvasGroup.Alpha);
        Assert.Equal(shown, icon.Node.ActiveSelf);
    }

    /// <summary>
    /// The pictures are compared by content. Painting a type again must give an equal result, and
    /// each pair of the five types must differ; "x" shows that an unfamiliar name gets a picture of
    /// its own too.
    /// </summary>
    [Fact]
    public void BoosterArtIsTheSameForATypeAndTellsTypesApart()
    {
        string[] types = ["powerOffensive", "healthOffensive", "medEvac", "speedDefensive", "x"];
        var pictures = types.Select(t => tolvApp.battle.boosters.BoosterArt.Paint(t, 32)).ToList();
        Assert.Equal(pictures[3], tolvApp.battle.boosters.BoosterArt.Paint("speedDefensive", 32));
        for (var i = 0; i < types.Length; i++)
            for (var j = i + 1; j < types.Length; j++)
                Assert.False(pictures[i].SequenceEqual(pictures[j]), types[i] + " and " + types[j] + " look the same");
        // Every icon carries a mark over its badge, not a plain disc.
        Assert.All(pictures, p => Assert.True(p.Distinct().Count() >= 4));
    }

    [Fact]
    public void APlateHasOnePaintedIconPerConfiguredBoosterAndLightsOnlyTheTeamsOnes()
    {
        var con = new Constants { version = 1 };
        con.boosterItems["powerOffensive"] = new Constants.BoosterItem { type = "powerOffensive" };
        con.boosterItems["healthOffensive"] = new Constants.BoosterItem { type = "healthOffensive" };
        // The constants go in before the plate is created, because its row of icons is made from
        // the configured boosters.
        Constants.MaybeUpdate(con);
        var plate = Plate();
        Assert.Equal(["powerOffensive", "healthOffensive"], plate.boosterIcons.Select(i => i.BoosterName));
        Assert.All(plate.boosterIcons, i => Assert.NotNull(i.GetComponent<Image>()!.Sprite));
        // medEvac is on the team but not in the constants, so it has no icon and must be passed
        // over without an error. The configured healthOffensive stays dim at 0.4.
        plate.SetData(new UserProfile { name = "Kim" }, [], new GetBattleInfo.BattleTeam { boosters = ["powerOffensive", "medEvac"] });
        Assert.Equal([1f, 0.4f], plate.boosterIcons.Select(i => i.canvasGroup.Alpha));
        // A set-up plate never shows the row.
        plate.SetData(new UserProfile { name = "Kim" }, 3, 10, "");
        Assert.False(plate.boosterContainer.ActiveSelf);
    }

    /// <summary>
    /// Neither profile kind is supported on a plate, but the plate must still show a name and logo;
    /// the log line is the only sign of the misuse.
    /// </summary>
    [Theory]
    [InlineData("club")]
    [InlineData("administrator")]
    public void APlateGivenAClubOrAdministratorLogsAndShowsTheNameWithItsLogoAndNoLink(string kind)
    {
        var plate = Plate();
        IProfile profile = kind == "club" ? new GroupProfile { name = "The Crew", image = new GroupImageData(0, 0, 0, 0, 0) } : new FixedAdmin();
        plate.SetData(profile, 5, "");
        // Gives the logo two frames to appear before it is read.
        _f.Step(2);
        Assert.Equal(profile.name.NoParse(), plate.username.Text);
        Assert.Equal(kind == "club" ? "emblem" : "admin", LogoShown.Of(plate.logo));
        Assert.True(_f.Logged("got a " + kind + " profile"), "the unsupported profile was not logged");
    }

    /// <summary>
    /// Pins the name, so the expected text does not depend on what AdminProfile itself would
    /// return.
    /// </summary>
    private sealed class FixedAdmin : AdminProfile
    {
        public override string name => "Admin";
    }

    [Fact]
    public void APlateThatGoesInactiveMidFlashEndsTheFlash()
    {
        var plate = Plate();
        plate.SetData(new UserProfile { name = "Kim" }, 3, "");
        plate.FlashUnitCount();
        // A tenth of a second is part of the way into the flash, so the text has a colour other
        // than its normal one.
        _f.Step(1, 0.1f);
        Assert.True(plate.IsFlashing);
        Assert.NotEqual(plate.unitsColor, plate.unitsText.Color);
        // Going inactive has to end the flash and restore the colour at once, as the checks follow
        // without a frame. Otherwise the plate could come back with the colour it had in the
        // middle of the flash.
        plate.Node.SetActive(false);
        Assert.False(plate.IsFlashing);
        Assert.Equal(plate.unitsColor, plate.unitsText.Color);
    }
}
