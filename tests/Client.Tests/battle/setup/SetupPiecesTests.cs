/*
 * Checks the battle set-up parts one at a time: pure functions for texts, amounts and the intro's
 * choice, then a booster bar built on a real canvas. The constructor pins culture, model data and
 * server time before a case runs, and Dispose puts the culture back. Booster tests get their bar
 * from the Bar helper, drive it through OnClick, pointer calls or Refresh, and read the state back
 * from the button, the bar, the log or the open pages. They share the static Models and
 * BattlePorts, so edits to those reach the controllers directly.
 */
using System.Globalization;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.battle;
using tolvApp.battle.boosters;
using tolvApp.battle.setup;
using tolvApp.battle.start;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.battle.setup;

/// <summary>The selection page's texts and amounts, typed amounts, the intro's choice, and the booster toggles.</summary>
public sealed class SetupPiecesTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the runner's culture and
    /// not the en-US set below.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Expected texts such as "+1,500" are written for en-US, and buff end times are counted from
    /// FixtureNow, so both are pinned before a case starts. xUnit makes a new instance per case,
    /// which repeats this for every data row.
    /// </summary>
    public SetupPiecesTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ModelTestSupport.LoadFixture();
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// The club value counts for sectors 200 and 205 but not for 3 or 500. For 200, 7.9 is cut to 7
    /// and 5 + 7 gives "+12"; for 205, 0.5 is cut to 0, so the sum is 0 and shows as "--".
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0f, "--")]
    [InlineData(3, 4, 9f, "+4")]
    // In a club-war sector the club's effect counts, cut to a whole number.
    [InlineData(200, 5, 7.9f, "+12")]
    [InlineData(205, 0, 0.5f, "--")]
    [InlineData(500, 1500, 3f, "+1,500")]
    public void ATrainingBonusShowsOnlyWhatIsAdded(int sector, int town, float groupWar, string expected) =>
        Assert.Equal(expected, BattleUnitSelectPage.FormatTrainingStat(sector, town, groupWar));

    /// <summary>
    /// A half goes to the even neighbour: 12.5 gives 12 while 13.5 gives 14. Rounding halves up
    /// would turn the first row into 13.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(0.9f, 1)]
    [InlineData(0.4f, 0)]
    public void TheSubmittedAmountRoundsHalvesToEven(float slider, int expected) =>
        Assert.Equal(expected, BattleUnitSelectPage.SubmittedAmount(slider));

    /// <summary>
    /// The same sign can group or be refused, depending on the culture: "1.234" is 1234 in German,
    /// while "2.5" fails in English because no fraction is accepted. A null expectation means that
    /// parsing must fail, and the out value is then not looked at.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1,234", 1234f)]
    [InlineData("de-DE", "1.234", 1234f)]
    [InlineData("fr-FR", "1\u202F234", 1234f)]
    [InlineData("de-DE", "40", 40f)]
    [InlineData("en-US", "abc", null)]
    [InlineData("en-US", "2.5", null)]
    public void TypedAmountsAreReadWithInvariantDigitsAndTheLanguagesGroupSeparators(string culture, string text, float? expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected.HasValue, AmountText.TryParse(text, out var v));
        if (expected.HasValue) Assert.Equal(expected.Value, v);
    }

    /// <summary>
    /// Type and position are chosen independently. In the first row the lowest level 1 is at
    /// indexes 1 and 2, so "u1" wins as the first, and the highest effect 0.9 is also at 1 and 2,
    /// so position 1 wins. The last row ties throughout and gives index 0 for both.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 1, 2 }, new[] { 0.5, 0.9, 0.9, 0.2 }, "u1", 1)]
    [InlineData(new[] { 1, 2 }, new[] { 1.0, 0.9 }, "u0", 0)]
    [InlineData(new[] { 2, 2 }, new[] { 0.1, 0.1 }, "u0", 0)]
    public void TheIntroAsksForTheEarliestTypeOnTheBestPositionTheFirstOnTies(int[] levels, double[] effects, string type, int position)
    {
        var units = levels.Select((l, i) => new Constants.Unit { type = "u" + i, mainLevel = l }).ToArray();
        var positions = effects.Select((e, i) => new Constants.UnitPosition { position = i, effectValue = e }).ToArray();
        Assert.Equal((type, position), BattleStartIntroController.Choose(units, positions));
    }

    /// <summary>
    /// The buff's end is relative to the pinned server time: 2 hours is still running, -2 has
    /// already expired.
    /// </summary>
    private static Group Club(GroupBuff.Type type, double hoursLeft)
    {
        var g = new Group { groupID = 7 };
        g.buffs[type] = ModelTestSupport.FixtureNow.AddHours(hoursLeft);
        return g;
    }

    public static TheoryData<GroupBuff.Type, double, GroupBuff.Type[], bool> Buffs => new()
    {
        { GroupBuff.Type.power, 2, [GroupBuff.Type.power, GroupBuff.Type.health], true },
        // Expired, not usable in this battle, or granting another booster: nothing is blocked.
        { GroupBuff.Type.power, -2, [GroupBuff.Type.power], false },
        { GroupBuff.Type.power, 2, [], false },
        { GroupBuff.Type.health, 2, [GroupBuff.Type.power, GroupBuff.Type.health], false },
    };

    [Theory]
    [MemberData(nameof(Buffs))]
    public void ARunningUsableClubBuffThatGrantsTheBoosterBlocksIt(GroupBuff.Type buff, double hoursLeft, GroupBuff.Type[] usable, bool blocked)
    {
        var booster = new Constants.BoosterItem { type = "powerOffensive" };
        Assert.Equal(blocked, BoosterButtonController.IsOverriddenByGroupBuff(booster, Club(buff, hoursLeft), usable, out var by));
        // Without a block the out value must be the enum's zero value, so a caller can't pick up a
        // buff that was only considered.
        Assert.Equal(blocked ? buff : 0, by);
        // A club without buffs blocks nothing, whatever the usable list holds.
        Assert.False(BoosterButtonController.IsOverriddenByGroupBuff(booster, new Group(), usable, out _));
    }

    /// <summary>
    /// Builds a bar the way the set-up page does and hands back its "powerOffensive" button too.
    /// Init has to come before the button is read, as it takes the active boosters and the buffs
    /// usable in this battle. A given club replaces the fixture's by a further Refresh.
    /// </summary>
    private (BoosterController Bar, BoosterButtonController Power) Bar(string[] active, GroupBuff.Type[] usable, Group? club = null)
    {
        var canvas = tolvApp.ui.PageKit.RootCanvas("test", 1);
        var bar = BattleSetupBuilder.BuildBoosters(canvas.Node, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        bar.Init(active, usable);
        var power = bar.boosterButtons.Single(b => b.Node.Name == "powerOffensive");
        if (club != null) power.Refresh(Models.user, club);
        return (bar, power);
    }

    [Fact]
    public void AButtonShowsBuyableCountOrActiveAndUnknownBoostersStayOffWithOneLogLine()
    {
        var (bar, power) = Bar([], []);
        Assert.Equal(BoosterButtonController.Look.Count, power.Shown);
        Assert.Equal(Models.user!.boosterItems["powerOffensive"], power.Charges);
        // Taking the entry out of the stock is not enough by itself; the button changes from Count
        // to Buyable with the Refresh that follows.
        Models.user.boosterItems.Remove("powerOffensive");
        power.Refresh(Models.user, Models.group);
        Assert.Equal(BoosterButtonController.Look.Buyable, power.Shown);
        var unknown = bar.boosterButtons.Single(b => b.Node.Name == "medEvac");
        Assert.Null(unknown.Booster);
        Assert.False(unknown.button.Interactable);
        // The tap goes straight to the handler, past the disabled button, and must still leave the
        // active list empty and add no second log line.
        unknown.OnClick();
        Assert.Empty(bar.GetActiveBoosters());
        Assert.Single(_f.Log, e => e.Message.Contains("booster medEvac is not in the configuration"));
    }

    [Fact]
    public void ATapTogglesAndTellsTheDefenceEditorAndATapOnABlockedBoosterShakesTheBuff()
    {
        var changed = 0;
        // The handler is kept in a variable so that the same delegate can be removed again below;
        // the port is static and would otherwise keep calling it for later bars.
        Action count = () => changed++;
        BattlePorts.Current.BoostersChanged += count;
        var (bar, power) = Bar([], []);
        power.OnClick();
        Assert.True(power.IsActive);
        Assert.Equal(BoosterButtonController.Look.Active, power.Shown);
        Assert.True(power.hint!.Node.ActiveSelf, "the short description does not show after switching on");
        Assert.Equal(["powerOffensive"], bar.GetActiveBoosters());
        power.OnClick();
        Assert.False(power.IsActive);
        // One call for switching on and one for switching off.
        Assert.Equal(2, changed);
        BattlePorts.Current.BoostersChanged -= count;

        // The fixture's club runs a power buff: where it counts, it blocks the power booster.
        var (warBar, blocked) = Bar([], [GroupBuff.Type.power]);
        var shaken = new List<GroupBuff.Type>();
        warBar.ClickBlockedByGroupBuff += shaken.Add;
        // Hiding and showing the bar must leave the block in force, so the state is read only
        // after this round trip.
        warBar.Node.SetActive(false);
        warBar.Node.SetActive(true);
        Assert.True(blocked.IsBlocked);
        Assert.False(blocked.IsActive);
        Assert.False(blocked.button.Interactable);
        // A blocked booster wears the Active look because the club's buff already grants it,
        // although IsActive stays false and it is not in the player's own choice.
        Assert.Equal(BoosterButtonController.Look.Active, blocked.Shown);
        blocked.OnClick();
        Assert.Equal([GroupBuff.Type.power], shaken);
        Assert.False(blocked.IsActive);

        // Moving the end to one hour before the pinned time expires the buff; the following
        // Refresh lifts the block and brings the count back.
        Models.group!.buffs[GroupBuff.Type.power] = ModelTestSupport.FixtureNow.AddHours(-1);
        blocked.Refresh(Models.user, Models.group);
        Assert.False(blocked.IsBlocked);
        Assert.True(blocked.button.Interactable);
        Assert.Equal(BoosterButtonController.Look.Count, blocked.Shown);
    }

    [Theory]
    [InlineData(0.4f, true, false)]
    [InlineData(0.6f, false, true)]
    public void AShortPressTogglesAndAHoldOpensTheBuyPage(float held, bool toggled, bool opened)
    {
        var (_, power) = Bar([], []);
        var t = 10f;
        // The button reads its time from this delegate, so changing t moves its clock without
        // waiting.
        power.now = () => t;
        power.OnPointerDown(new Engine.UI.PointerEventData(null!));
        t += held;
        // The hold is checked before the release. With 0.6 the page opens here and the release
        // must not toggle as well; with 0.4 nothing happens here and the release toggles.
        power.CheckHold();
        power.OnPointerUp(new Engine.UI.PointerEventData(null!));
        var pages = ViewUtility.CurrentState.Items.OfType<FullscreenItem<BattleBoosterPage>>().Count();
        Assert.Equal(toggled, power.IsActive);
        Assert.Equal(opened, pages == 1);
    }

    /// <summary>
    /// Dirty is a comparison with the stored boosters, not a mark left by touching the bar: one tap
    /// differs from the empty list, a second tap matches it again.
    /// </summary>
    [Fact]
    public void TheDefenceBarIsDirtyExactlyWhileItDiffersFromTheStoredBoosters()
    {
        Models.town!.defenseBoosters = [];
        var (bar, power) = Bar(Models.town.defenseBoosters, []);
        Assert.False(bar.dirty);
        power.OnClick();
        Assert.True(bar.dirty);
        power.OnClick();
        Assert.False(bar.dirty);
    }

    [Fact]
    public void BuyingNothingDoesNothingAndBuyingMoreThanTheCoinsOpensTheCoinShop()
    {
        var (bar, power) = Bar([], []);
        var shop = new List<bool>();
        _f.Context.Ui.ShowCoinShop = shop.Add;
        var button = power.button;
        bar.OnBoosterPageSubmit(button, power.Booster!, 0);
        Assert.Empty(shop);
        Assert.True(button.Interactable);
        // One more than the coins can pay for. With 100 coins and a price of 30, the division
        // gives 3, and 4 would cost 120.
        var tooMany = Models.user!.coin / power.Booster!.coin + 1;
        bar.OnBoosterPageSubmit(button, power.Booster, tooMany);
        Assert.Equal([true], shop);
    }
}
