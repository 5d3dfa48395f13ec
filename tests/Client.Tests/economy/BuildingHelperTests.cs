/*
 * Checks how BuildingHelper.HandleUpgrade answers a tap on an upgrade button, and how the coin
 * price and confirmation text behind its dialog are made up. xUnit constructs the class anew for
 * each test, so the constructor reloads the town, sets the server time and puts up a new dialog
 * every time. A test then taps with one of the town's buildings and reads the outcome from the
 * dialog, the button or the log. Models, Dialog and the ports are reached through static members,
 * so this setup has to run before the first call.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.economy;

/// <summary>The shared upgrade rule over the fixture's town: finish, start at once, or confirm with its price.</summary>
public sealed class BuildingHelperTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();
    private readonly Button _button;

    public BuildingHelperTests()
    {
        ModelTestSupport.LoadFixture();
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
        Dialog.Init(DialogBuilder.Build());
        // Coin prices are computed from this source, so it has to be in place before a test asks
        // for one.
        tolvApp.core.UtilitiesPorts.Current.Prices = new TownPrices();
        var root = new Node("Root");
        root.AddComponent<RectTransform>();
        _button = new Node("Upgrade", root).AddComponent<Button>();
    }

    public void Dispose()
    {
        // Released in the reverse order of the field initialisers, the fixture last.
        _m.Dispose();
        _f.Dispose();
    }

    /// <summary>The coin prices over the loaded town, as the shipped client reads them.</summary>
    internal sealed class TownPrices : tolvApp.core.ICoinPriceSource
    {
        /// <summary>
        /// Reads the models on each call, so a test that changes the town sees its change in the
        /// price; without a town or a matching entry the value is 0.
        /// </summary>
        public long Money => Models.town?.wares?.money ?? 0;
        public double GetMaxProduction(string ware) => Models.town?.maxProduction.GetValueOrDefault(ware) ?? 0;
        public double GetAveragePrice(string ware) => Models.con?.tradeWares.GetValueOrDefault(ware)?.average ?? 0;
    }

    private static Dialog.Model? Shown => Dialog.Instance?.Shown;

    [Fact]
    public void ARunningJobIsOfferedForItsCoinsAndNeverUpgradedTwice()
    {
        // The fixture's barracks is being upgraded.
        BuildingHelper.HandleUpgrade(_button, Models.town!.buildings["barracks"]);
        Assert.NotNull(Shown);
        Assert.Equal(Localization.Text("buy.confirm.title"), Shown!.title);
        // The job with key 11 is the barracks' running upgrade; the dialog has to ask exactly its
        // completion price.
        Assert.Equal(Models.town.next[11].GetCompletionCoins(), Shown.coins);
    }

    [Fact]
    public void AnUpgradeTheTownCanPayIsSentWithoutADialog()
    {
        BuildingHelper.HandleUpgrade(_button, Models.town!.buildings["main"]);
        Assert.Null(Shown);
        Assert.False(_button.Interactable, "the button is not held while the request runs");
    }

    [Fact]
    public void AnUpgradeLackingMoneyAsksWithTheMissingMoneyAndThePrice()
    {
        var main = Models.town!.buildings["main"];
        // Asking for 50,000 more than the town holds makes the missing amount exactly 50,000,
        // whatever money the fixture starts with.
        main.upgradeCosts = new Ware(Models.town.wares!.money + 50_000);
        BuildingHelper.HandleUpgrade(_button, main);
        Assert.NotNull(Shown);
        Assert.Equal(Localization.Text("buyAndStart.building.title"), Shown!.title);
        // Only the start is compared because the price line follows the line break.
        Assert.StartsWith(Localization.Text("buyAndStart.building.resources", "num", 50_000.ToString("N0", System.Globalization.CultureInfo.CurrentCulture)) + " \n", Shown.message);
        Assert.True(Shown.coins > 0);
    }

    [Fact]
    public void AHiddenOrDisabledButtonIgnoresTheTap()
    {
        _button.Interactable = false;
        BuildingHelper.HandleUpgrade(_button, Models.town!.buildings["barracks"]);
        Assert.Null(Shown);
        _button.Interactable = true;
        // The button is interactable again here, so the hidden node alone has to stop the tap.
        _button.Node.SetActive(false);
        BuildingHelper.HandleUpgrade(_button, Models.town.buildings["barracks"]);
        Assert.Null(Shown);
    }

    public static TheoryData<int, int, string> MessageParts => new()
    {
        // money coins, job coins, expected message with R = resources text, J = job text, P = price line
        { 5, 0, "R \nP" },
        { 0, 3, "J\nP" },
        { 5, 3, "R J\nP" },
    };

    [Theory, MemberData(nameof(MessageParts))]
    public void TheConfirmationNamesWhatIsMissing(int moneyCoins, int jobCoins, string shape)
    {
        var (_, message) = BuildingHelper.ConfirmTexts(moneyCoins, jobCoins, 1234, moneyCoins + jobCoins);
        var c = System.Globalization.CultureInfo.CurrentCulture;
        var expected = shape
            .Replace("R", Localization.Text("buyAndStart.building.resources", "num", 1234.ToString("N0", c)))
            .Replace("J", Localization.Text("buyAndStart.building.job"))
            .Replace("P", Localization.Text("buy.confirm.text", "price", (moneyCoins + jobCoins).ToString("N0", c)));
        Assert.Equal(expected, message);
    }

    [Fact]
    public void ACostWithTradeWaresPricesItsMoneyWhenTheWaresAreHeldAndElseLeavesItToTheServer()
    {
        var held = new Ware(100, 30, 0, 0, 0);
        // The cost of 50 money and 10 of the second ware is covered by the 100 and 30 held, so
        // nothing is left to price.
        Assert.Equal(0, BuildingHelper.MoneyCoins(new Ware(50, 10, 0, 0, 0), held));
        Assert.True(BuildingHelper.MoneyCoins(new Ware(100_000, 10, 0, 0, 0), held) > 0, "the money part of a cost with held wares is not priced");
        // The third ware is needed five times and none is held, so the result is 0 despite the
        // large money gap, and a warning is logged instead.
        Assert.Equal(0, BuildingHelper.MoneyCoins(new Ware(100_000, 0, 5, 0, 0), held));
        Assert.Contains(_m.Lines(LogSeverity.Warning), l => l.Contains("trade wares", StringComparison.Ordinal));
    }
}
