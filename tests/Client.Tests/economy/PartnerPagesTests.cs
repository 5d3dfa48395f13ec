/*
 * Covers the partner pages and the PartnerView and PartnerDef rules behind them, using the
 * fixture's dealer. A test first edits the dealer or the configuration in the static Models, then
 * builds a page, which derives its mission state, texts and visible blocks from them; later edits
 * need a Redraw to show. Arrange puts the dealer into a named mission state and Page builds and
 * draws the main page, so Arrange has to be called first. The protection page also holds an
 * unconfirmed choice of its own, which must survive a redraw but not a reopening.
 */
using System.Globalization;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.core;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;

namespace Client.Tests.economy;

/// <summary>The partner pages over the fixture's dealer: mission blocks, trust figure, protection texts and choice.</summary>
public sealed class PartnerPagesTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();
    private readonly Node _pages = new("Pages");

    /// <summary>
    /// Runs before every test case, since xUnit creates a new instance for each. The fixture must
    /// be loaded before anything reads Dealer, which goes through Models.town.
    /// </summary>
    public PartnerPagesTests()
    {
        ModelTestSupport.LoadFixture();
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
        Dialog.Init(DialogBuilder.Build());
        tolvApp.core.UtilitiesPorts.Current.Prices = new BuildingHelperTests.TownPrices();
        _pages.AddComponent<Engine.UI.RectTransform>();
    }

    public void Dispose()
    {
        _m.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Read from the town on every use, so edits made through it reach the same partner the pages
    /// draw.
    /// </summary>
    private static Town.Partner Dealer => Models.town!.partners["dealer"];

    /// <summary>
    /// The partner type is set before the node is switched on, so the page already knows whom to
    /// show when it becomes active. The explicit Redraw then draws the models as they stand now.
    /// </summary>
    private PartnerPage Page()
    {
        var page = PartnerPagesBuilder.BuildPartnerPage(_pages);
        page.SetData("dealer");
        page.Node.SetActive(true);
        page.Redraw();
        return page;
    }

    public static TheoryData<string, Town.Partner.MissionState> States => new()
    {
        { "running", Town.Partner.MissionState.Active },
        { "done", Town.Partner.MissionState.Claimable },
        { "cooldown", Town.Partner.MissionState.Cooldown },
        { "free", Town.Partner.MissionState.Available },
        { "distrust", Town.Partner.MissionState.NoInteraction },
        // Low trust wins over a claimable mission.
        { "distrust-done", Town.Partner.MissionState.NoInteraction },
    };

    /// <summary>
    /// Sets only times and trust; the mission itself comes from the fixture and must exist, as most
    /// cases write to it. An unknown name changes nothing beyond the cooldown.
    /// </summary>
    private static void Arrange(string how)
    {
        var now = ModelTestSupport.FixtureNow;
        var p = Dealer;
        // A cooldown of 1800 seconds begun two hours ago ended 90 minutes ago, so it cannot decide
        // the state unless a case sets a newer start.
        p.cooldownDtStart = now.AddHours(-2);
        p.cooldownDuration = 1800;
        switch (how)
        {
            // The mission lasts 600 seconds, so a start 300 seconds ago is exactly half way.
            case "running": p.mission!.dtStart = now.AddSeconds(-300); break;
            // Elapsed time equal to the duration already counts as finished.
            case "done": p.mission!.dtStart = now.AddSeconds(-600); break;
            case "cooldown":
                p.mission!.dtStart = null;
                // 600 of the 1800 seconds have passed, so 1200 remain. The mission start is
                // cleared above, so no running or finished mission takes precedence.
                p.cooldownDtStart = now.AddSeconds(-600);
                break;
            case "free": p.mission!.dtStart = null; break;
            case "distrust":
                // With no mission and an expired cooldown this would be Available; only the low
                // trust makes it NoInteraction.
                p.trust = 499;
                p.mission!.dtStart = null;
                break;
            case "distrust-done":
                p.trust = 10;
                // An hour is well past the duration, so without the low trust the reward could be
                // claimed.
                p.mission!.dtStart = now.AddHours(-1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(States))]
    public void ExactlyOneMissionBlockShowsForEachState(string how, Town.Partner.MissionState state)
    {
        Arrange(how);
        var page = Page();
        Assert.Equal(state, page.ShownState);
        // Gathers the names of all visible blocks, so the comparison with a one-element list fails
        // both when none shows and when two do.
        var shown = new[] { page.availableContent!, page.activeContent!, page.cooldownContent!, page.noMissionsContent! }.Where(n => n.ActiveSelf).Select(n => n.Name);
        // Active and Claimable share one block and differ only in its slider and timer text.
        var expected = state switch
        {
            Town.Partner.MissionState.Available => "Available",
            Town.Partner.MissionState.Active or Town.Partner.MissionState.Claimable => "Active",
            Town.Partner.MissionState.Cooldown => "Cooldown",
            _ => "NoMissions",
        };
        Assert.Equal([expected], shown);
        Assert.Equal(state != Town.Partner.MissionState.NoInteraction, page.robContainer!.ActiveSelf);
        if (state == Town.Partner.MissionState.Claimable)
        {
            // A finished mission has no time left to count, so the bar is full and a fixed text
            // replaces the countdown.
            Assert.Equal(1f, page.activeSlider!.Value);
            Assert.Equal(Localization.Text("activityhub.happenings.cooldown"), page.activeTimerText!.Text);
        }
        if (state == Town.Partner.MissionState.Active)
        {
            // Two decimals leave room for the moving clock: two seconds more of 600 give 0.503,
            // which still rounds to 0.50.
            Assert.Equal(0.5f, page.activeSlider!.Value, 2);
            // The clock runs on between the arrangement and the drawing.
            Assert.Contains(page.activeTimerText!.Text, new[] { 300, 299, 298 }.Select(s => Utilities.FormatTime(TimeSpan.FromSeconds(s))));
        }
    }

    [Fact]
    public void TheGreetingShowsThePlayersNameAsText()
    {
        Arrange("free");
        // The name carries markup on purpose; it must come out inside noparse, as typed, and not
        // colour the greeting.
        Models.user!.name = "<color=red>Boss</color>";
        var page = Page();
        Assert.Contains("<noparse><color=red>Boss</color></noparse>", page.greetingsText!.Text);
    }

    /// <summary>
    /// Trust runs to 10000 for 100 percent. The rows sit on both sides of each border: 3300 is
    /// still Low and 3301 Normal, 6599 still Normal and 6600 High.
    /// </summary>
    [Theory]
    [InlineData(0, PartnerDef.Torso.Low)]
    [InlineData(3300, PartnerDef.Torso.Low)]
    [InlineData(3301, PartnerDef.Torso.Normal)]
    [InlineData(6599, PartnerDef.Torso.Normal)]
    [InlineData(6600, PartnerDef.Torso.High)]
    [InlineData(10000, PartnerDef.Torso.High)]
    public void TheFiguresTorsoFollowsTheTrust(int trust, PartnerDef.Torso torso)
    {
        Assert.Equal(torso, PartnerDef.TorsoFor(trust));
        // The rule is checked alone first, then through the page, which must colour the figure
        // even at trust 0, where missions are refused.
        Dealer.trust = trust;
        var page = Page();
        var def = page.partnerBasis!.partnerDef;
        // Expected colours are taken from the page's own definition, so the test checks which one
        // is chosen and not its value.
        var colour = torso switch { PartnerDef.Torso.Low => def.lowTrust, PartnerDef.Torso.Normal => def.normalTrust, _ => def.highTrust };
        Assert.Equal(colour, page.partnerBasis.npcTorsoImage!.Color);
    }

    /// <summary>
    /// 5555 would round to 56 and 9999 to 100, so both rows fail if the value is rounded. The
    /// expected text is formatted by the current culture, which decides how the percent sign is
    /// placed.
    /// </summary>
    [Theory]
    [InlineData(5555, "55")]
    [InlineData(9999, "99")]
    [InlineData(10000, "100")]
    public void TrustIsCutToWholePercentNotRounded(int trust, string percent) =>
        Assert.Equal((int.Parse(percent, CultureInfo.InvariantCulture) / 100.0).ToString("P0", CultureInfo.CurrentCulture), PartnerView.TrustText(trust));

    // trust per hour, limit, trust -> limited, key suffix
    [Theory]
    [InlineData(50, 5000, 4999, false, ".pos")]
    [InlineData(50, 5000, 5000, true, ".pos.limited")]
    [InlineData(-40, 2000, 2101, false, ".neg")]
    [InlineData(-40, 2000, 2100, true, ".neg.limited")]
    [InlineData(0, 0, 5000, false, null)]
    public void TheTrustEffectTurnsLimitedAtItsLevelsLimit(int perHour, int limit, int trust, bool limited, string? suffix)
    {
        var level = new Constants.ProtectionLevel { moneyPerHour = 100, trustPerHour = perHour, trustLimit = limit };
        // A rising level is limited once trust reaches the limit, so 5000 of 5000 counts. For a
        // falling level with limit 2000 it already applies at 2100, while 2101 is still free.
        Assert.Equal(limited, PartnerView.IsLimited(level, trust));
        // A rate of zero has no effect to describe, so the key is null and not a neutral text.
        Assert.Equal(suffix == null ? null : "partner.dealer.trusteffect" + suffix, PartnerView.TrustEffectKey("dealer", level, trust));
    }

    [Fact]
    public void TheProtectionBlockShowsTheLevelsMoneyAndATrustLineOnlyWhenTrustMoves()
    {
        var page = Page();
        Assert.True(page.protectionInfoText!.Node.ActiveSelf);
        Assert.Contains(Localization.Text("partner.dealer.trusteffect.pos"), page.protectionInfoText.Text);
        // Moves from the fixture's level, which raises trust, to one that pays 400 and leaves
        // trust alone. The line must then be hidden, not just emptied.
        Dealer.protectionLevel = 1; // no trust change
        page.Redraw();
        Assert.False(page.protectionInfoText.Node.ActiveSelf);
        Assert.Contains("400", page.protectionValueText!.Text);
    }

    // trust per hour, limit -> trust text, limit shown
    [Theory]
    [InlineData(50, 5000, "+0.50%", true)]
    [InlineData(100, 9999, "+1%", true)]
    [InlineData(-250, 0, "-3%", false)]
    [InlineData(0, 5000, "0.00%", false)]
    [InlineData(40, 10000, "+0.40%", false)]
    public void AProtectionRowsTrustRateAndLimit(int perHour, int limit, string text, bool limitShown)
    {
        // Rates are hundredths of a percent: 50 reads 0.50%, while from one percent on the
        // decimals go, so -250 reads -3%. A limit is shown only when the rate is not zero and the
        // limit lies strictly between 0 and 10000, judging by these rows.
        var level = new Constants.ProtectionLevel { trustPerHour = perHour, trustLimit = limit };
        // Cultures may put a plain or a no-break space before the percent sign; both are removed
        // so one expected text fits.
        Assert.Equal(text, PartnerView.TrustPerHourText(level).Replace("\u00A0", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal));
        Assert.Equal(limitShown, PartnerView.LimitShown(level));
    }

    [Fact]
    public void TheProtectionPageStartsAtTheCurrentLevelAndKeepsAChoiceTillConfirmed()
    {
        var page = PartnerPagesBuilder.BuildProtection(_pages);
        page.SetData("dealer");
        page.Node.SetActive(true);
        var rows = page.scroller!.Rows;
        Assert.Equal(4, rows.Count);
        Assert.Equal(0, page.selectedLevel);
        // The current level is preselected, so there is nothing to confirm until another row is
        // chosen.
        Assert.False(page.confirmButton!.Interactable);
        Assert.True(rows[0].assignedMarker!.ActiveSelf);
        Assert.True(rows[0].toggle!.IsOn);
        // A level without trust change shows no limit; tapping the chosen row keeps it chosen.
        Assert.False(rows[1].trustLimitText!.Node.ActiveSelf);
        // Setting the toggle acts like a tap: it moves the choice to level 2 and enables
        // confirming.
        rows[2].toggle!.IsOn = true;
        Assert.Equal(2, page.selectedLevel);
        Assert.True(page.confirmButton.Interactable);
        // Switching the chosen row off must be undone, because the page always needs one selected
        // level.
        page.scroller.Rows[2].toggle!.IsOn = false;
        Assert.True(page.scroller.Rows[2].toggle!.IsOn);
        Assert.Equal(2, page.selectedLevel);
        // A town change while open keeps the choice; reopening starts from the current level.
        page.Redraw();
        Assert.Equal(2, page.selectedLevel);
        // Hiding and showing the node stands for closing and reopening; the unconfirmed level 2 is
        // dropped for the dealer's actual level 0.
        page.Node.SetActive(false);
        page.Node.SetActive(true);
        Assert.Equal(0, page.selectedLevel);
    }

    /// <summary>
    /// The dealer stays in the town but loses its configuration. The page has to fall back to the
    /// no-missions block instead of failing.
    /// </summary>
    [Fact]
    public void APartnerMissingFromTheConfigurationShowsNoMissionsAndSaysSo()
    {
        Models.con!.partners.Remove("dealer");
        var page = Page();
        Assert.Equal(Town.Partner.MissionState.NoInteraction, page.ShownState);
        Assert.True(page.noMissionsContent!.ActiveSelf);
        // The message may arrive in either of the two logs, so both are searched.
        Assert.Contains(_m.Lines(LogSeverity.Warning).Concat(_f.Log.Select(e => e.Message)), l => l.Contains("no configuration for partner", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissionWithoutDurationIsLoggedAndShownAsClaimable()
    {
        // A zero duration allows no share to be computed; the page treats the mission as finished,
        // with a full bar, and logs it.
        Dealer.mission!.duration = 0;
        var d = PartnerPagesBuilder.BuildPartnerDetails(_pages);
        d.Node.SetActive(true);
        d.SetPartnerType("dealer");
        Assert.Equal(Town.Partner.MissionState.Claimable, d.ShownState);
        Assert.Equal(1f, d.activeSlider!.Value);
        Assert.Contains(_f.Log, e => e.Message.Contains("has no duration", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDetailsPageShowsTheDeployBlockOnlyForABlockedUnitAndTheButtonsOfItsState()
    {
        Arrange("free");
        var d = PartnerPagesBuilder.BuildPartnerDetails(_pages);
        d.Node.SetActive(true);
        d.SetPartnerType("dealer");
        Assert.True(d.deployContainer!.ActiveSelf);
        Assert.True(d.startButton!.Node.ActiveSelf);
        // Fails if either button is visible; an available mission offers only the start.
        Assert.False(d.skipButton!.Node.ActiveSelf || d.completeButton!.Node.ActiveSelf);
        Assert.Equal(Dealer.mission!.rewards.Length, d.RewardCells);
        Dealer.mission.blockedUnit = "";
        // One second beyond the 600 second duration, so the redraw must switch from the start
        // button to the complete button.
        Dealer.mission.dtStart = ModelTestSupport.FixtureNow.AddSeconds(-601);
        d.Redraw();
        Assert.False(d.deployContainer.ActiveSelf);
        Assert.True(d.completeButton!.Node.ActiveSelf);
        Assert.Equal(1f, d.activeSlider!.Value);
    }
}
