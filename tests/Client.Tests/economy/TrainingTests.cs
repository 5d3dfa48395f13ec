/*
 * Covers training at two levels: TrainingStep.For as a pure rule, and the window with its unit
 * cards, detail view and summary. The constructor loads the static models that the window reads,
 * so tests edit the town and then open or refresh the part they look at. Opening a card copies the
 * saved points into the detail view, Adjust changes only that copy, and TrainingToSave combines it
 * with the other types' saved points. Sent requests show only through a held button.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;

namespace Client.Tests.economy;

/// <summary>The gym's window over the fixture's town: the stepper ring, the cards, saving and the reset.</summary>
public sealed class TrainingTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();

    public TrainingTests()
    {
        ModelTestSupport.LoadFixture();
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
        Dialog.Init(DialogBuilder.Build());
        tolvApp.core.UtilitiesPorts.Current.Prices = new BuildingHelperTests.TownPrices();
    }

    public void Dispose()
    {
        _m.Dispose();
        _f.Dispose();
    }

    // base, current, maximum, adjustment, free -> acts, new current, new free
    public static TheoryData<int, int, int, int, int, bool, int, int> Steps => new()
    {
        { 5, 5, 20, +1, 0, false, 5, 0 },    // nothing edited, nothing free: silent
        { 5, 5, 20, +1, 3, true, 6, 2 },
        { 5, 6, 20, +1, 2, true, 7, 1 },
        { 5, 7, 20, +1, 1, true, 8, 0 },
        { 5, 8, 20, +1, 0, true, 5, 3 },     // plus at the top wraps to the saved value
        { 5, 5, 20, -1, 3, true, 8, 0 },     // minus at the saved value wraps to the top
        { 5, 7, 20, -1, 1, true, 6, 2 },
        { 18, 18, 20, +1, 10, true, 19, 9 }, // top capped at the maximum ...
        { 18, 20, 20, +1, 8, true, 18, 10 }, // ... the points beyond it stay free
        { 18, 18, 20, -1, 10, true, 20, 8 },
        { 30, 30, 20, +1, 4, false, 30, 4 }, // maximum below the saved value: no ring
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheStepperWalksARingFromTheSavedValueToTheReachableTop(int b, int c, int m, int a, int r, bool acts, int next, int left)
    {
        // The top is the smaller of the maximum and current plus free. Saved 5 with 3 free gives
        // the ring 5, 6, 7, 8: plus at 8 returns to 5 and frees all 3. Saved 18 with 10 free would
        // reach 28, but the maximum stops it at 20.
        var step = TrainingStep.For(b, c, m, a, r);
        Assert.Equal((acts, next, left), (step.Acts, step.Current, step.Remaining));
        // Points only move between the value and the free pool; a step must never create or lose
        // any.
        Assert.Equal(c + r, step.Current + step.Remaining);
    }

    /// <summary>
    /// Builds a separate window under its own root, so cards and edits are not shared between
    /// tests.
    /// </summary>
    private static Training Window()
    {
        var root = new Node("Pages");
        root.AddComponent<Engine.UI.RectTransform>();
        var w = TrainingPagesBuilder.BuildTraining(root);
        w.Node.SetActive(true);
        return w;
    }

    /// <summary>
    /// Searches hidden cards too, and Single fails when a type is missing or appears twice.
    /// </summary>
    private static TrainingStats Card(Training w, string type) =>
        w.Node.GetComponentsInChildren<TrainingStats>(includeInactive: true).Single(s => s.Type == type);

    [Fact]
    public void LockedCardsAreDrawnBlackAndSkippedByLeftAndRight()
    {
        // Main building level 5: trooper (1), engineer (2), support (3) and assault (5) are open; recon (7), specops (10) not.
        var w = Window();
        var recon = Card(w, "recon");
        Assert.False(recon.IsUnlocked);
        Assert.True(recon.locked!.ActiveSelf);
        Assert.False(recon.detailsButton!.Interactable);
        Assert.Equal(Engine.Color.Black, recon.image!.Color);
        var assault = Card(w, "assault");
        // To the right of assault come only the locked recon and specops, so the walk passes both
        // and wraps round to trooper.
        Assert.Same(Card(w, "trooper"), TrainingStats.Walk(assault, right: true));
        Assert.Same(assault, TrainingStats.Walk(Card(w, "trooper"), right: false));
        Assert.Same(Card(w, "support"), TrainingStats.Walk(assault, right: false));
        // Alone in the ring: nothing to switch to.
        Models.town!.buildings["main"].level = 1;
        // Lowering the building leaves only trooper open; the cards are refreshed so that they
        // take over the new level before the walk.
        foreach (var card in w.Node.GetComponentsInChildren<TrainingStats>(includeInactive: true)) card.Refresh();
        var trooper = Card(w, "trooper");
        // Null, not the card itself, tells the caller that there is no other open card.
        Assert.Null(TrainingStats.Walk(trooper, right: true));
        Assert.Null(TrainingStats.Walk(trooper, right: false));
    }

    [Fact]
    public void ASavedUnitTypeStartsAtItsPointsAndSavingSendsEveryType()
    {
        var w = Window();
        // The arguments are power, health and medEvac. This is stored before any card opens, since
        // opening reads the saved points.
        Models.town!.training["engineer"] = new Town.UnitTraining(0, 2, 0);
        var trooper = Card(w, "trooper");
        trooper.OpenDetails();
        var d = w.trainingDetails!;
        Assert.True(d.detailsContent!.ActiveSelf);
        Assert.False(w.trainingSummary!.summaryContent!.ActiveSelf);
        Assert.Equal((1, 0, 0), d.Current);
        Assert.Equal(Models.town.trainingPointsFree, d.RemainingPoints);
        Assert.False(d.saveButton!.Interactable);
        d.Adjust("power", +1);
        // Minus at the saved 0 wraps to the top. Power has just taken one free point, so medEvac
        // receives all the rest, the free points minus one.
        d.Adjust("medEvac", -1);
        Assert.True(d.saveButton.Interactable);
        // Holds the edited trooper and the untouched engineer together, so saving one type does
        // not leave out the other.
        var sent = d.TrainingToSave();
        // Sorted first, because the order of the keys is not part of the rule.
        Assert.Equal(["engineer", "trooper"], sent.Keys.Order());
        Assert.Equal((2, 0, Models.town.trainingPointsFree - 1), (sent["trooper"].power, sent["trooper"].health, sent["trooper"].medEvac));
        Assert.Equal(2, sent["engineer"].health);
        // Another card drops the edits.
        w.trainingDetails!.rightButton!.OnClick.Invoke();
        Assert.Equal("engineer", d.Shown!.Type);
        Assert.Equal((0, 2, 0), d.Current);
        Assert.False(d.saveButton.Interactable);
    }

    [Fact]
    public void WithNoFreePointsTheSteppersDoNothingAndAMaximumBelowTheSavedValueIsLoggedOnce()
    {
        var w = Window();
        // Puts the town's whole total into one skill, so there is nothing left to hand out.
        Models.town!.training["trooper"] = new Town.UnitTraining(Models.town.trainingPointsTotal, 0, 0);
        Card(w, "trooper").OpenDetails();
        var d = w.trainingDetails!;
        // Kept to prove that the two silent steps do not even change the text.
        var text = d.powerStat.statText!.Text;
        d.Adjust("health", +1);
        d.Adjust("power", -1);
        Assert.Equal(text, d.powerStat.statText.Text);
        Assert.False(d.saveButton!.Interactable);

        Models.town.training["trooper"] = new Town.UnitTraining(3, 0, 0);
        Models.con!.game.maxSkillPower = 2;
        // Opened again to load the saved 3 against the new maximum of 2. No ring exists then, so
        // both steps leave the value alone.
        Card(w, "trooper").OpenDetails();
        d.Adjust("power", +1);
        d.Adjust("power", +1);
        Assert.Equal((3, 0, 0), d.Current);
        // Two attempts but one message: repeated taps must not fill the log.
        Assert.Single(_f.Log, e => e.Message.Contains("below the saved", StringComparison.Ordinal));
    }

    [Fact]
    public void TheResetIsOfferedOnlyWithSpentPointsAndSentWithoutADialogWhenTheTownPays()
    {
        var w = Window();
        var s = w.trainingSummary!;
        s.Refresh();
        Assert.True(s.resetAllButton!.Interactable);
        Assert.Contains("+" + Models.town!.trainingPointsFree, s.pointsText!.Text);

        // Ten hours of the town's rate are more than it holds: the coin dialog.
        s.ResetAll();
        Assert.NotNull(Dialog.Instance?.Shown);
        Assert.Equal(EconomyText.Get("buyAndStart.training.title"), Dialog.Instance!.Shown!.title);
        Assert.Contains("\n", Dialog.Instance.Shown.message);
        // The first dialog's model stays in the list, so the paid reset below is checked by an
        // unchanged count and not by an empty list.
        var asked = Dialog.Instance.Models.Count;

        Models.town.rightHandWares = null;
        // Exactly the price is enough to reset without coins.
        Models.town.wares = new tolvApp.models.types.Ware(TrainingSummary.ResetPrice(), 0, 0, 0, 0);
        s.ResetAll();
        Assert.Equal(asked, Dialog.Instance.Models.Count);
        Assert.False(s.resetAllButton.Interactable, "the reset button is not held while its request runs");

        // With no training entries there are no spent points to give back, so the refreshed
        // summary must disable the reset.
        Models.town.training.Clear();
        s.Refresh();
        Assert.False(s.resetAllButton.Interactable);
    }
}
