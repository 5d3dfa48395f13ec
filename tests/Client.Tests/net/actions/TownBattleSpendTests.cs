/*
 * Checks the analytics events that town and battle requests report when they succeed. No answer is
 * parsed here: the tests call an action's OnSuccess directly with an empty result. Spent returns
 * the events recorded during that call as text, and Spend builds the text expected. The models,
 * unit classes and analytics must be set up first, because the actions take prices, levels and job
 * data from them.
 */
using Client.Tests.app.services;
using Client.Tests.model;
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.shop;

namespace Client.Tests.net.actions;

/// <summary>The spends the town and battle requests report once their answer has come.</summary>
public sealed class TownBattleSpendTests : IDisposable
{
    private readonly ServicesFixture _services = new();
    private readonly ModelTestSupport _models = new();

    public TownBattleSpendTests()
    {
        ModelTestSupport.LoadFixture();
        // Unit classes hold static state, so they are reset before the test as well as after it,
        // whatever ran earlier.
        UnitClass.ResetForTests();
        AnalyticsHelper.Init(true);
        _services.Push.Ready();
        PushMessagingHelper.Init();
    }

    public void Dispose()
    {
        UnitClass.ResetForTests();
        _models.Dispose();
        _services.Dispose();
    }

    /// <summary>
    /// Only calls added during the step count, so events from the set-up stay out. Several events
    /// would be joined by a bar and none gives an empty text, so comparing with one Spend also
    /// proves that there was exactly one.
    /// </summary>
    private string Spent(Action<DefaultResult> ownStep)
    {
        var before = _services.Analytics.Calls.Count;
        ownStep(new DefaultResult());
        return string.Join("|", _services.Analytics.Calls.Skip(before));
    }

    /// <summary>
    /// The extra text is appended as it stands and must bring its own leading comma, as in the
    /// level and num rows below.
    /// </summary>
    private static string Spend(string currency, int price, string name, string variant, string extra = "") =>
        "event spend_virtual_currency(virtual_currency_name=\"" + currency + "\", value=" + price + ", item_name=\"" + name
        + "\", item_variant=\"" + variant + "\"" + extra + ")";

    /// <summary>
    /// Some prices, such as 12 for the building, are passed to the constructor. Others, such as 100
    /// for the upgrade or 30 for the decoration, are not, so those rows also check the price
    /// lookup.
    /// </summary>
    public static TheoryData<string, string, int, string, string, string> Steps => new()
    {
        // request, currency, price, name, variant, extra parameters
        { "buyAndStartBuilding", "coin", 12, "buyAndStartBuilding", "gym", ", level=\"2\"" },
        { "upgradeBuilding", "money", 100, "upgradeBuilding", "gym", ", level=\"2\"" },
        // One unit's money, not num times it.
        { "recruitUnits", "money", 15, "recruitUnits", "battle", ", num=\"4\"" },
        { "buyAndStartUnits", "coin", 9, "buyAndStartUnits", "defense", ", num=\"4\"" },
        { "buyAndFinishUnits", "coin", 9, "buyAndFinishUnits", "battle", ", num=\"4\"" },
        { "buyAndStartTrainingReset", "coin", 7, "trainingReset", "power", "" },
        { "buyTownDecoration", "coin", 30, "townDecoration", "1", "" },
        { "buyAndStartTownDecoration", "coin", 5, "townDecoration", "1", "" },
        { "finishTransport", "coin", 3, "finishTransport", "jewel", "" },
    };

    /// <summary>
    /// The entries are factories, not finished actions. This dictionary is static and may be built
    /// before the constructor has loaded the models, so Models.town and Models.map must be read
    /// only when a test calls its entry.
    /// </summary>
    private static readonly Dictionary<string, Func<Action<DefaultResult>>> Make = new()
    {
        ["buyAndStartBuilding"] = () => new BuyAndStartBuilding(new ActionButton(), Models.town!.buildings["gym"], 12).OnSuccess,
        ["upgradeBuilding"] = () => new UpgradeBuilding(new ActionButton(), Models.town!.buildings["gym"]).OnSuccess,
        ["recruitUnits"] = () => new RecruitUnits(new ActionButton(), UnitClass.BATTLE, 4).OnSuccess,
        ["buyAndStartUnits"] = () => new BuyAndStartUnits(new ActionButton(), UnitClass.DEFENSE, 4, 9).OnSuccess,
        ["buyAndFinishUnits"] = () => new BuyAndFinishUnits(new ActionButton(), UnitClass.BATTLE, 4, 9).OnSuccess,
        ["buyAndStartTrainingReset"] = () => new BuyAndStartTrainingReset(new ActionButton(), "power", 7).OnSuccess,
        ["buyTownDecoration"] = () => new BuyTownDecoration(new ActionButton(), 1).OnSuccess,
        ["buyAndStartTownDecoration"] = () => new BuyAndStartTownDecoration(new ActionButton(), 1, 5).OnSuccess,
        ["finishTransport"] = () => new FinishTransport(new ActionButton(), Models.map!.transports["jewel"], 3).OnSuccess,
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void APaidRequestReportsItsSpend(string request, string currency, int price, string name, string variant, string extra)
    {
        Assert.Equal(Spend(currency, price, name, variant, extra), Spent(Make[request]()));
    }

    [Theory]
    [InlineData("all", 10)]
    [InlineData("power", 4)]
    public void ATrainingResetReportsHoursOfMoneyProduction(string type, int hours)
    {
        // Rounding down comes after the multiplication: at 12.7 an hour, ten hours make 127, not
        // 120.
        var expected = (int)Math.Floor(BuyAndStart.GetMoneyPerHour() * hours);
        Assert.Equal(Spend("money", expected, "trainingReset", type), Spent(new BuyTrainingReset(new ActionButton(), type).OnSuccess));
    }

    [Fact]
    public void FinishingAJobReportsThePriceWhenTheAnswerComesNotWhenItWasSent()
    {
        // A coin per minute left, rounded: the test's own run time stays out of the figure.
        ModelPorts.Current.GetCoinsForTime = left => (int)Math.Round(left.TotalMinutes);
        // Both actions are built while the clock still reads 12:00, when the jobs would cost 40
        // and 9 coins. Moving the clock afterwards exposes a price that was fixed too early.
        var building = new FinishNext(new ActionButton(), 11);
        var units = new FinishNext(new ActionButton(), 12);
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow.AddMinutes(5));

        // Job 11 ends at 12:40 and job 12 at 12:09; the clock now reads 12:05.
        Assert.Equal(Spend("coin", 35, "finishBuilding", "barracks", ", num=\"4\""), Spent(building.OnSuccess));
        Assert.Equal(Spend("coin", 4, "finishUnitBattle", "trooper", ", num=\"10\""), Spent(units.OnSuccess));
    }

    [Fact]
    public void FinishingADefenceJobStillCompletesItsStep()
    {
        // The job is added by hand under the id that the action is given below. Only the item name
        // is checked, so price and count stay open.
        Models.town!.next[13] = new Town.NextEntry { nextID = 13, clazz = Town.NextEntry.Clazz.unitDefense, type = "gunner", num = 2, dtEnd = ModelTestSupport.FixtureNow };
        Assert.Contains("item_name=\"finishUnitDefense\"", Spent(new FinishNext(new ActionButton(), 13).OnSuccess));
    }

    [Fact]
    public void ChangingTheDuelOpponentReportsTheConfiguredPrice()
    {
        var before = _services.Analytics.Calls.Count;
        new ChangeDuelOpponent(new ActionButton()).OnSuccess(new GetDuelOpponent.Result());
        new ChangeDuelOpponentWithToken(new ActionButton()).OnSuccess(new GetDuelOpponent.Result());
        // Two steps ran but one event is expected: the change paid with a token must not report a
        // coin spend.
        Assert.Equal([Spend("coin", Models.con!.game.duelChangeCoins, "changeOpponent", "duel")], _services.Analytics.Calls.Skip(before));
    }
}
