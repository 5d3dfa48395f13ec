/*
 * Exercises the money overview and the visit pages against a static town model. The constructor
 * loads the fixture into Models, pins the server time and installs the dialog and price port, and
 * only then can a test edit the town. Tests either call the calculations directly (MoneySummary,
 * TownOwner) or build a page under the shared _pages node, switch it on and read its rows, texts
 * and buttons. Requests are not observed themselves: a button that stops being interactable stands
 * for a sent one, and the dialog's model list shows whether coins were asked for.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.economy;

/// <summary>The money overview's summaries and fetch rules, and the rows of a visit, over the fixture's town.</summary>
public sealed class MoneyAndVisitTests : IDisposable
{
    /// <summary>
    /// Its Log collects the messages that the tests for missing wares and non-user visitors search.
    /// </summary>
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();
    private readonly Node _pages = new("Pages");

    /// <summary>
    /// xUnit makes a new instance for every test case, so this runs before each one and edits to
    /// the static town start again from the fixture. LoadFixture has to come first, because the
    /// last line already writes to Models.town.
    /// </summary>
    public MoneyAndVisitTests()
    {
        ModelTestSupport.LoadFixture();
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
        Dialog.Init(DialogBuilder.Build());
        tolvApp.core.UtilitiesPorts.Current.Prices = new BuildingHelperTests.TownPrices();
        _pages.AddComponent<Engine.UI.RectTransform>();
        Models.town!.rightHandWares = null;
    }

    /// <summary>
    /// Released in reverse order of creation, the model support before the client fixture.
    /// </summary>
    public void Dispose()
    {
        _m.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Looked up in Models on each use, so it follows whichever town is loaded and is valid only
    /// after LoadFixture.
    /// </summary>
    private static Town T => Models.town!;

    [Fact]
    public void AnEnergyShortageScalesTheBuildingsButNotThePartners()
    {
        // Fixes the hideout's share at 1000; the other 100 of the expected 1100 comes from the
        // partner, which lets the shortage below be checked on the buildings' part alone.
        T.buildings["hideout"].primaryEffect = 1000;
        var full = MoneySummary.Of(T, Models.con!, Models.wares);
        Assert.Equal(1f, full.EnergyLevel);
        Assert.Equal(1000 + 100, full.Production);
        // Loss 11 against gain 15; a bigger consumer makes it 22.
        T.buildings["barracks"].energy = -15;
        // With 15 gained and 22 lost the level is 15 / 22, about 0.68, so production is 1000 *
        // 0.68 + 100, about 782. Scaling the partner as well would give 750.
        var short_ = MoneySummary.Of(T, Models.con!, Models.wares);
        Assert.Equal(15f / 22f, short_.EnergyLevel, 4);
        Assert.Equal(1000 * 15f / 22f + 100, short_.Production, 1);
        // What waits to be fetched is the building's stored money plus the partner's stash, and
        // the shortage does not reduce either.
        Assert.Equal(Models.wares!.buildings["hideout"] + T.partners["dealer"].stash, short_.Waiting);

        // Built after the energy edit, so the page must show the same 15 and 22 that the summary
        // used.
        var page = MoneyInfoPageBuilder.BuildMoneyInfo(_pages);
        page.Node.SetActive(true);
        Assert.Equal("15 / 22", page.energyText!.Text);
        Assert.Single(page.BuildingRows);
        Assert.Single(page.PartnerRows);
        Assert.Equal("1", page.PartnerRows[0].levelText!.Text);
    }

    /// <summary>
    /// Level zero keeps the building in the list: the row is still there, with dashes for its
    /// figures and the storage bar switched off.
    /// </summary>
    [Fact]
    public void AMoneyBuildingAtLevelZeroShowsADashAndNoBar()
    {
        T.buildings["hideout"].level = 0;
        var page = MoneyInfoPageBuilder.BuildMoneyInfo(_pages);
        page.Node.SetActive(true);
        var row = Assert.Single(page.BuildingRows);
        Assert.Equal("-", row.levelText!.Text);
        Assert.Equal("-", row.productionDisplay!.Text);
        Assert.False(row.storageDisplay!.Node.ActiveSelf);
    }

    // money, limit, amount -> fetch sends
    [Theory]
    [InlineData(5000, 8000, 120, true)]
    [InlineData(5000, 8000, 49, false)]   // not more than 1 % of the 5,000 money production (in single precision just under 50)
    [InlineData(5000, 8000, 51, true)]
    [InlineData(8000, 8000, 120, false)]  // a full storage takes nothing
    [InlineData(9000, 8000, 120, false)]
    public void FetchingNeedsMoreThanOnePercentOfTheProductionAndRoomInTheStorage(int money, int limit, int amount, bool sends)
    {
        // The first Ware argument is the money. Stock and limit are both replaced, so the two
        // conditions vary separately: 120 passes the one percent threshold but is still refused at
        // 8000 of 8000 and at 9000 of 8000.
        T.wares = new Ware(money, 0, 0, 0, 0);
        T.maxWares = new Ware(limit, 0, 0, 0, 0);
        Assert.Equal(sends, MoneySummary.MayFetch(T, amount));
    }

    /// <summary>
    /// Calls the handlers directly instead of clicking, so the refusal has to come from the fetch
    /// methods and not from a disabled button.
    /// </summary>
    [Fact]
    public void WithAFullStorageNoFetchButtonSendsAnything()
    {
        T.wares = new Ware(8000, 0, 0, 0, 0);
        var page = MoneyInfoPageBuilder.BuildMoneyInfo(_pages);
        page.Node.SetActive(true);
        page.BuildingRows[0].Fetch();
        page.PartnerRows[0].Fetch();
        page.TransferAll();
        // A fetch that sends holds its button, so a button still interactable after all three
        // calls means nothing was sent.
        Assert.True(page.BuildingRows[0].fetchButton!.Interactable, "a fetch was sent into a full storage");
        Assert.True(page.PartnerRows[0].fetchButton!.Interactable, "a partner fetch was sent into a full storage");
    }

    /// <summary>
    /// Maps each ware to the time until which it waits. The indexer is used, so a ware given twice
    /// keeps its last time, and no arguments give an owner with nothing waiting.
    /// </summary>
    private static UserProfileable Owner(params (string Ware, DateTime Until)[] waiting)
    {
        var u = new UserProfileable { userID = 2001, name = "Road Hawk" };
        foreach (var (w, until) in waiting) u.townVisits[w] = until;
        return u;
    }

    private VisitDecorationPage Visit(IUserProfileable owner, Constants.TownDecoration decoration)
    {
        var page = VisitPagesBuilder.BuildVisitDecoration(_pages);
        page.Node.SetActive(true);
        page.Init(owner, decoration);
        return page;
    }

    /// <summary>
    /// Creates a new decoration on each read, so a page cannot pass changes on to another test. The
    /// prices lie far apart so that a town holding 80 covers the jewel but not the car.
    /// </summary>
    private static Constants.TownDecoration Stand => new() { id = 3, wares = { ["jewel"] = 80, ["car"] = 9000 } };

    [Fact]
    public void ADecorationWhoseWaresAllWaitShowsOnlyCountdowns()
    {
        var later = ModelTestSupport.FixtureNow.AddHours(2);
        var page = Visit(Owner(("jewel", later), ("car", later)), Stand);
        Assert.Equal(2, page.Rows.Count);
        foreach (var row in page.Rows)
        {
            // The buy part and the countdown exclude each other; a ware with a waiting time must
            // show only the latter.
            Assert.False(row.buyWareContainer!.ActiveSelf);
            Assert.True(row.countdownContainer!.ActiveSelf);
            // Time may move on between setting up and drawing, so the texts for two hours and for
            // one or two seconds less are all accepted.
            var texts = new[] { 0, 1, 2 }.Select(s => EconomyText.Get("decorationWare.countdown", "countdown", tolvApp.core.Utilities.FormatTime(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(s))));
            Assert.Contains(row.countdownText!.Text, texts);
        }
    }

    [Fact]
    public void APriceTheTownCoversIsWhiteAndBoughtWithoutADialog()
    {
        // Exactly the jewel's price, which pins the boundary: holding as much as the price counts
        // as covered and needs no coins.
        T.wares = new Ware(80, 0, 0, 0, 0);
        var page = Visit(Owner(), Stand);
        var jewel = page.Rows.Single(r => r.wareType == "jewel");
        Assert.Equal(new WareRowState(0, false, Colors.White), jewel.Shown);
        var car = page.Rows.Single(r => r.wareType == "car");
        Assert.True(car.Shown!.Value.CoinsNeeded > 0);
        Assert.Equal(Colors.MidRed, car.price!.Color);
        // A covered purchase goes straight out: no dialog model appears and the button is held.
        // The car below takes the other path and has to ask first.
        jewel.Buy();
        Assert.Empty(Dialog.Instance!.Models);
        Assert.False(jewel.btnBuy!.interactable, "the buy button is not held while its request runs");
        car.Buy();
        var asked = Assert.Single(Dialog.Instance.Models);
        Assert.Equal(car.coinsNeeded, asked.coins);
        // The message names the shortfall, 9000 - 80 = 8920, grouped as the current culture writes
        // it. It is counted against the 80 the town held before the jewel was bought.
        Assert.Contains((9000 - 80).ToString("N0", System.Globalization.CultureInfo.CurrentCulture), asked.message);
    }

    [Fact]
    public void ADecorationWithoutWaresIsLoggedAndShowsNoRows()
    {
        var page = Visit(Owner(), new Constants.TownDecoration { id = 2 });
        Assert.Empty(page.Rows);
        Assert.Contains(_f.Log, e => e.Message.Contains("sells no wares", StringComparison.Ordinal));
    }

    /// <summary>
    /// Mixes a user and a group in one list. The group is logged but still gets a row, without rank
    /// and with its profile button disabled, so one odd entry does not cost the others their rows.
    /// </summary>
    [Fact]
    public void AVisitorWhoIsNotAUserIsLoggedAndShownPlainly()
    {
        var page = VisitPagesBuilder.BuildVisitors(_pages);
        page.Node.SetActive(true);
        page.scroller!.RefreshData(
        [
            new GetVisitors.VisitorEntry { dt = ModelTestSupport.FixtureNow, visitor = new UserProfileable { userID = 7, name = "<b>Ace</b>", rank = 1 } },
            new GetVisitors.VisitorEntry { dt = ModelTestSupport.FixtureNow, visitor = new GroupProfile { groupID = 3, name = "Owls" } },
        ]);
        var (user, club) = (page.scroller.Rows[0], page.scroller.Rows[1]);
        // Player-chosen names are wrapped in noparse, so tags inside them appear as typed instead
        // of formatting the row.
        Assert.Equal("<noparse><b>Ace</b></noparse>", user.visitorName!.Text);
        Assert.True(user.openProfileButton!.Interactable);
        Assert.Equal("<noparse>Owls</noparse>", club.visitorName!.Text);
        Assert.False(club.visitorRankName!.Node.ActiveSelf);
        Assert.False(club.openProfileButton!.Interactable);
        Assert.Contains(_f.Log, e => e.Message.Contains("only users can be visitors!", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBannerOfAVisitedTownShowsTheClubLineOnlyForAClubMember()
    {
        Assert.Equal("", TownOwner.ClubLine(new UserProfileable { name = "Solo" }));
        var member = new UserProfileable { name = "Hawk", group = new GroupProfile { name = "<i>Owls</i>" }, groupRank = Group.Rank.President };
        // Only the beginning is compared, since the rank's wording follows after the line break.
        // The club name needs the same noparse wrapping as a user's name.
        Assert.StartsWith("<noparse><i>Owls</i></noparse>: \n", TownOwner.ClubLine(member));
    }
}
