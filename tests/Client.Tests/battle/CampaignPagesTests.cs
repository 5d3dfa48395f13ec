/*
 * Checks what a player reads on the campaign's pages by building them with CampaignPagesBuilder on
 * bare nodes and looking at their texts, colours and active nodes. The constructor loads the
 * fixture's models and placeholder art into static holders, which the pages read, and Dispose
 * clears up after each test. Region-page tests push a hand-made event through SetData; the details
 * test instead edits Models in place and calls Refresh to make the panel read them again. The pin
 * test drives real frames and plays the intro's part itself.
 */
using AssetUtility;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.battle.campaign;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace Client.Tests.battle;

/// <summary>The campaign's pages over the fixture: the current sector's details and the region-cleared page.</summary>
public sealed class CampaignPagesTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();

    public CampaignPagesTests()
    {
        ModelTestSupport.LoadFixture();
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
    }

    public void Dispose()
    {
        // Teardown runs against the order of set-up: the static art goes first, the client fixture
        // whose backend and assets it was built from goes last.
        ResourceHolder.ResetForTests();
        _m.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Duration is in seconds. The kill, loss and fight counts are fixed here, and the region-page
    /// test expects exactly these numbers.
    /// </summary>
    private static MapDistrictEvent District(int district, int duration, params (string Clazz, string Type, int Amount)[] rewards) => new()
    {
        townMapStats = new MapDistrictEvent.TownMapStats
        {
            district = district, killed = 1234, lost = 56, ops = 10, duration = duration,
            rewards = rewards.Select(r => new Reward(Reward.TargetUser, r.Clazz, r.Type, r.Amount)).ToList(),
        },
    };

    /// <summary>
    /// Counts active children, not children, so a cell that is merely hidden does not count as
    /// shown.
    /// </summary>
    private static int VisibleCells(MapRegionClearDetailsPage page) => page.resourceContainerRtx!.Node.Children.Count(n => n.ActiveSelf);

    [Fact]
    public void TheRegionPageShowsTheStatisticsSkipsEmptyRewardsAndHandsOverToTheRegionsOutpost()
    {
        var page = CampaignPagesBuilder.BuildRegionClearPage(new Node("pages"));
        // Three rewards go in and the one with amount 0 must drop out, which leaves two cells.
        page.SetData(District(2, 0, ("resource", "money", 1500), ("coins", "coin", 0), ("coins", "coin", 5)));
        Assert.Equal(2, VisibleCells(page));
        Assert.Equal(2, page.ShownRewardCount);
        Assert.Equal("00m 00s", page.timeAmountText!.Text);
        // The page groups thousands by the machine's culture, so the expected text is formatted
        // the same way; a literal would fail under another locale.
        Assert.Equal(1234.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), page.killsAmountText!.Text);
        Assert.Equal("56", page.lostAmountText!.Text);
        Assert.Equal("10", page.fightsAmountText!.Text);
        // The fixture's jewel outpost lies in region 2.
        Assert.Equal("jewel", page.HandOverTo);

        // A second event with fewer rewards leaves no stale cell, and a region without outpost goes back.
        page.SetData(District(3, 3 * 3600 + 25 * 60, ("resource", "money", 300)));
        Assert.Equal(1, VisibleCells(page));
        // 3 * 3600 + 25 * 60 = 12300 seconds reads as hours and minutes, while the durations under
        // an hour in these tests read as minutes and seconds.
        Assert.Equal("03h 25m", page.timeAmountText.Text);
        Assert.Null(page.HandOverTo);
    }

    [Fact]
    public void BadRegionDataIsLoggedAndThePageStillWorks()
    {
        var page = CampaignPagesBuilder.BuildRegionClearPage(new Node("pages"));
        page.SetData(new MapDistrictEvent());
        Assert.True(_f.Logged("region cleared without statistics"), "the event without statistics was not logged");
        page.SetData(District(99, 60));
        Assert.True(_f.Logged("no picture for region 99"), "the missing region picture was not logged");
        // The 60 seconds still reach the text, so a missing picture does not stop the rest of the
        // page from filling.
        Assert.Equal("01m 00s", page.timeAmountText!.Text);
    }

    [Fact]
    public void TheDetailsTellTheSectorsStoryItsBossItsDefendersAndItsLoot()
    {
        var map = Models.map!;
        map.sector = new Map.Sector { sectorID = 2, faction = "hustlers", units = new() { ["trooper"] = 6, ["engineer"] = 4 } };
        Models.user!.iteration = 13;
        var page = CampaignPagesBuilder.BuildMapPage(new Node("pages"));
        var details = page.mapDetailsController!;
        details.Node.SetActive(true);
        details.Refresh();
        var story = details.storyText!.Text;
        Assert.DoesNotContain("#", story);
        // A second refresh must not draw another story for the same sector.
        details.Refresh();
        Assert.Equal(story, details.storyText.Text);
        Assert.False(details.newBusinessContent!.ActiveSelf, "a plain sector offers a new business");
        // 6 troopers and 4 engineers make 10.
        Assert.EndsWith("10", details.enemyStrengthText!.Text);
        // An image counts as a defender on show only at full opacity, alpha 255.
        Assert.Equal(["trooper", "engineer"], details.unitImages.Where(u => u.image.Color.A == 255).Select(u => u.type));
        Assert.Equal(Ware.Money, Assert.Single(details.ShownLoot).Ware);

        // The jewel outpost's region: its story, title and business block.
        Models.user.iteration = 20;
        details.Refresh();
        Assert.True(details.newBusinessContent.ActiveSelf, "the outpost sector hides its new business");
        Assert.Contains(Map.GetRegionName(2), details.storyText.Text);

        // An unknown faction falls back to the first boss with an error line, and the panel still fills.
        map.sector.faction = "nobody";
        details.Refresh();
        Assert.True(_f.Logged("Couldn't find Faction nobody"), "the unknown faction was not logged");
    }

    [Fact]
    public void ThePinBeforeThePlayersBlinksOnTheIntrosMapStepOnly()
    {
        var listeners = new List<Action<int>>();
        // Stands in for the intro: it reports the blink step at once on subscribing, and disposing
        // the returned Undo is what takes the handler off the list.
        _f.Context.Hud.SubscribeIntroSteps = h =>
        {
            listeners.Add(h);
            h((int)IntroStep.MapBlink);
            return new Undo(() => listeners.Remove(h));
        };
        Models.user!.iteration = 12;
        var canvas = new Node("Canvas").AddComponent<Engine.UI.Canvas>();
        canvas.RectTransform.SizeDelta = new System.Numerics.Vector2(1280, 720);
        var page = CampaignPagesBuilder.BuildMapPage(canvas.Node);
        page.Node.SetActive(true);
        _f.Step(5);
        var rows = page.pinVisualizer!.pinScroller!.Items.Select(i => (MapPinScrollerEntry)i.entry).ToList();
        var intro = rows.Single(r => r.Shown?.Iteration == 11);
        Assert.True(intro.IsBlinking, "the pin before the player's does not blink on the map step");
        Assert.All(rows.Where(r => r != intro), r => Assert.False(r.IsBlinking, "pin " + r.Shown?.Iteration + " blinks"));
        // One handler means that the other rows never subscribed, rather than subscribing and
        // ignoring the step.
        Assert.Single(listeners);

        // Loops over a copy, because a handler may end its subscription and so change the list
        // during the loop.
        foreach (var l in listeners.ToList()) l((int)IntroStep.Map);
        Assert.False(intro.IsBlinking, "the blink outlasted the map step");
        Assert.Equal(tolvApp.ui.Colors.White, intro.image!.Color);

        // The row showing another sector lets go of the intro.
        page.Node.SetActive(false);
        Assert.Empty(listeners);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
