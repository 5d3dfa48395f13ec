/*
 * Checks the client's world model: trade prices, happening phases, unit counts, recruitment
 * progress and battles on the map. Tests fill the static Models state, either by loading the
 * fixture or by handing objects built by hand to MaybeUpdate, and then read it back through the
 * model's own methods. As that state outlives a test, ModelTestSupport is created with the test
 * instance and disposed with it.
 */
using tolvApp.models;

namespace Client.Tests.model;

public class WorldTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("jewel", 12.5, 0f, "12.50")]
    [InlineData("arms", 1234, 10f, "1,357")]
    [InlineData("car", 21, 0f, "21.0")]
    public void TradePricesWithTheSalesFactor(string ware, double price, float boost, string text)
    {
        ModelTestSupport.LoadFixture();
        var con = Models.con!;
        // The boost is a percentage: 1234 with a boost of 10 becomes 1234 × 1.10 = 1357.4 and is
        // shown as 1,357, while a boost of 0 leaves 12.5 as 12.50.
        con.premiumItems["vip"].effects["boost.sales"] = boost;
        Models.user!.durationItems.Clear();
        tolvApp.models.types.Effects.ResetForTests();
        Models.all!.tradePrices[ware] = price;
        Assert.Equal(text, Models.all.FormatTradePrice(ware));
        var e = Assert.Throws<ArgumentException>(() => Models.all.FormatTradePrice("money"));
        Assert.Equal("resource = money", e.Message);
    }

    [Fact]
    public void HappeningPhasesEnd()
    {
        // Dates of 1 to 4 ticks let the expected ends be plain numbers. A phase ends where the
        // next begins, so active ends at dtCooldown (3); done has no successor and shares dtDone
        // (4) with cooldown.
        var h = new All.Happening { dtWarmup = new DateTime(1), dtActive = new DateTime(2), dtCooldown = new DateTime(3), dtDone = new DateTime(4) };
        (All.Happening.Status, long)[] cases = [(All.Happening.Status.upcoming, 1), (All.Happening.Status.warmup, 2),
            (All.Happening.Status.active, 3), (All.Happening.Status.cooldown, 4), (All.Happening.Status.done, 4)];
        foreach (var (status, end) in cases)
        {
            h.status = status;
            Assert.Equal(end, h.dtEnd.Ticks);
        }
        h.status = (All.Happening.Status)9;
        Assert.Throws<ArgumentException>(() => h.dtEnd);
    }

    [Fact]
    public void UnitCountsOverTheTown()
    {
        var con = new Constants { version = 1 };
        con.units["trooper"] = new Constants.Unit { type = "trooper", clazz = "battle" };
        con.units["trooper2"] = new Constants.Unit { type = "trooper2", clazz = "defense" };
        // The units were put in by hand, so the lists derived from them must be built before the
        // constants are handed over.
        con.RebuildUnitLists();
        Constants.MaybeUpdate(con);
        var town = new Town { version = 1 };
        town.battleUnits["trooper"] = 20;
        town.recruitableUnits["battle"] = 5;
        town.next[1] = new Town.NextEntry { nextID = 1, clazz = Town.NextEntry.Clazz.unitBattle, type = "trooper", num = 10, total = 10, completed = 3 };
        Town.MaybeUpdate(town);
        var battle = UnitClass.BATTLE;
        // The order of 10 has 3 completed, so 7 are still to come. The town's 20 less those 7
        // gives 13, and 20 plus 5 recruitable gives 25.
        Assert.Equal(13, battle.GetUnitCount());
        Assert.Equal(7, battle.GetNextUnitCount());
        Assert.Equal(25, battle.GetMaxUnitCount());
        Assert.Same(town.next[1], battle.GetNext());
        Assert.Equal("trooper", battle.GetFirstUnit()!.type);
        Assert.Same(UnitClass.DEFENSE, UnitClass.FromBuildingType("defense"));
        Assert.Same(UnitClass.BATTLE, UnitClass.FromString("battle"));
        Assert.Equal("name = barracks", Assert.Throws<ArgumentException>(() => UnitClass.FromString("barracks")).Message);
        // The town has a recruitable entry for battle only; a class without one throws and does
        // not count as 0.
        Assert.Throws<KeyNotFoundException>(() => UnitClass.DEFENSE.GetRecruitableUnitCount());
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(33, 3)]
    [InlineData(99, 9)]
    [InlineData(100, 10)]
    [InlineData(500, 10)]
    public void RecruitmentCompletesWithTheClock(int seconds, int completed)
    {
        var start = ModelTestSupport.FixtureNow;
        // Ten units in 100 seconds is one per 10 seconds, rounded down: 33 s gives 3 and 99 s
        // gives 9. Times before the start or after the end are held to 0 and 10.
        var e = new Town.NextEntry { num = 10, dtStart = start, dtEnd = start.AddSeconds(100) };
        NextModelManager.UpdateCompleted(e, start.AddSeconds(seconds));
        Assert.Equal(completed, e.completed);
    }

    [Fact]
    public void TickAnnouncesTheTownOnlyWhenTheCountMoves()
    {
        Action<DateTime>? tick = null;
        // Keeps the handler in a variable, so the loop below can play the clock itself.
        ModelPorts.Current.SubscribeTick = h => tick = h;
        NextModelManager.Init();
        NextModelManager.Init();
        Assert.NotNull(tick);

        var start = ModelTestSupport.FixtureNow;
        var town = new Town { version = 1 };
        town.next[1] = new Town.NextEntry { nextID = 1, clazz = Town.NextEntry.Clazz.unitBattle, num = 10, dtStart = start, dtEnd = start.AddSeconds(100) };
        Town.MaybeUpdate(town);
        Town.FireIfUpdated();
        var fired = new List<Models.Types>();
        Models.AddListener(Models.Types.town, t => fired.Add(t));
        // Drops anything recorded while registering, so the list holds only what the ticks cause.
        fired.Clear();
        for (var s = 1; s <= 25; s++) tick!(start.AddSeconds(s));
        // With one unit per 10 seconds, 25 ticks move the count at 10 s and 20 s, hence two
        // announcements.
        Assert.Equal([Models.Types.town, Models.Types.town], fired);
        Assert.Equal(2, town.next[1].completed);
    }

    [Fact]
    public void EntryReadFromJsonHasItsCountAtOnce()
    {
        ModelTestSupport.LoadFixture();
        // Ten units, started 60 s before the fixture time and lasting ten minutes.
        Assert.Equal(1, Models.town!.next[12].completed);
        Assert.Equal(0, Models.town.next[11].completed);
    }

    [Fact]
    public void DuelIsInBattleWhileTheMapListsItsSector()
    {
        var duel = new Duel();
        Map.MaybeUpdate(new Map { version = 1 });
        Assert.False(duel.IsBattleActive());
        // The same duel object changes its answer once the map has this entry, so it must look at
        // the current map at each call.
        Models.map!.activeBattles[500] = new Map.ActiveBattle { sectorID = 500 };
        Assert.True(duel.IsBattleActive());
        Assert.Same(Models.map.activeBattles[500], duel.GetActiveBattle());
    }
}
