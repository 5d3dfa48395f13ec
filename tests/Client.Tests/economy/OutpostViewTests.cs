/*
 * Checks the values OutpostView computes for a single ware, without building a window. The
 * constructor loads the static models and pins the server time; each test then changes a price,
 * the stock, the configuration or a transport and asks OutpostView.For or Progress for the result.
 * The models must be edited before the call, because the view is computed from them at that
 * moment.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using tolvApp.economy;
using tolvApp.models;

namespace Client.Tests.economy;

/// <summary>The outpost window's view of one ware over the fixture's models: which view, price change, sale and transport.</summary>
public sealed class OutpostViewTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();

    public OutpostViewTests()
    {
        ModelTestSupport.LoadFixture();
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
    }

    public void Dispose()
    {
        _m.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The flag matters only for a ware that is not yet unlocked: it turns the car from Locked into
    /// Unlockable.
    /// </summary>
    [Theory]
    [InlineData("jewel", false, OutpostView.Unlocked)]
    [InlineData("car", false, OutpostView.Locked)]
    [InlineData("car", true, OutpostView.Unlockable)]
    public void AWareWithoutATransportIsLockedUntilItsUnlockingIsShown(string ware, bool showUnlocked, string view) =>
        Assert.Equal(view, OutpostView.For(ware, showUnlocked).View);

    [Theory]
    [InlineData(12.5, false, false)]   // at the average: no change shown
    [InlineData(15.0, true, true)]     // above: plus sign, upright arrow
    [InlineData(10.0, true, false)]    // below: minus sign, arrow turned
    public void ThePriceChangeAgainstTheAverage(double price, bool shown, bool up)
    {
        // The fixture's average for jewel is 12.5, as the first row shows by expecting no change
        // at that price.
        Models.all!.tradePrices["jewel"] = price;
        var v = OutpostView.For("jewel", false);
        Assert.Equal(shown, v.ChangeShown);
        // At the average only the hidden state is specified; arrow, colour and text are left open.
        if (!shown) return;
        Assert.Equal(up, v.ArrowUp);
        Assert.Equal(up ? tolvApp.ui.Colors.LightBlue : tolvApp.ui.Colors.LightRed, v.ChangeColour);
        Assert.StartsWith(up ? "+" : "-", v.ChangeText);
    }

    [Fact]
    public void NoStockCannotBeSoldAndAWareWithoutConfigurationShowsNoChange()
    {
        // Money alone is no stock: the town has 5000 of it and none of the other wares.
        Models.town!.wares = new tolvApp.models.types.Ware(5000, 0, 0, 0, 0);
        Assert.False(OutpostView.For("jewel", false).CanSell);
        // Without its configuration entry the ware has no average to compare with, so the view
        // hides the change and logs a warning instead of throwing.
        Models.con!.tradeWares.Remove("arms");
        var arms = OutpostView.For("arms", false);
        Assert.False(arms.ChangeShown);
        Assert.Contains(_m.Lines(Engine.Core.LogSeverity.Warning), l => l.Contains("no average price", StringComparison.Ordinal));
    }

    [Fact]
    public void ATransportWithoutAStartShowsAFullBarTravelled()
    {
        var t = new Map.Transport { wareType = "jewel", status = "active", dtEnd = ModelTestSupport.FixtureNow.AddMinutes(5) };
        Assert.Equal(1f, OutpostView.Progress(t, TimeSpan.FromMinutes(5)), 3);
        // Started five minutes ago with five left makes 5 of 10 minutes, hence one half.
        t.dtStart = ModelTestSupport.FixtureNow.AddMinutes(-5);
        Assert.Equal(0.5f, OutpostView.Progress(t, TimeSpan.FromMinutes(5)), 3);
    }
}
