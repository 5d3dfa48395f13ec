/*
 * Exercises the line-up editor, its bench and position slots, and the page that sets one
 * position's type and amount. All of them work against Side, an in-memory set-up that raises an
 * event whenever its line-up or unit count changes. Editor tests prepare the town and the line-up
 * first, then call Init, which hands the editor the side and the six slots; later changes reach it
 * through the side's events. The page tests skip Init, since SetData gives the page the side
 * directly and submitting writes back to it.
 */
using tolvApp.ui;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.battle;
using tolvApp.battle.setup;
using tolvApp.battle.start;
using tolvApp.models;
using tolvApp.town;
using Vark.Shared.UI;

namespace Client.Tests.battle.setup;

/// <summary>The line-up editor and the selection page over a side that keeps its line-up in memory.</summary>
public sealed class LineUpEditorTests : IDisposable
{
    private readonly ClientFixture _f = new();

    /// <summary>A side whose line-up changes only through SetUnits, as the stage's does.</summary>
    private sealed class Side : IBattleSetupController
    {
        public int Count = 100;
        public SetupModel Model = new();
        public event Action<SetupModel>? SetupModelChanged;
        public event Action<int>? UnitCountChanged;
        public SetupModel Setup => Model;
        public BattleRole PlayerRole => BattleRole.Attacker;
        public Constants.Unit[] AllowedUnitTypes => Models.con!.battleUnits;
        public ACameraController CameraController => null!;
        public int SectorId => 3;
        public int GetUnitCount() => Count;
        /// <summary>
        /// Replaces the attacker's entries and keeps the defender. The model is swapped before the
        /// event is raised, so a handler that reads Setup sees the new line-up.
        /// </summary>
        public void SetUnits(UnitModel[] units)
        {
            Model = new SetupModel(new SetupTeam(units), Model.Defender);
            SetupModelChanged?.Invoke(Model);
        }
        public Constants.UnitPosition GetUnitPosition(int positionIndex) => Models.con!.battlePositions[positionIndex];
        public void OpenSelectUnitPage(int positionIndex) { }
        /// <summary>With it the side offers what the attack set-up offers; without it every unlocked type.</summary>
        public BattleStartController? Attack;
        /// <summary>
        /// The fallback applies only when Attack is null; a false from Offers stays false.
        /// </summary>
        public bool Offers(Constants.Unit unit) => Attack?.Offers(unit) ?? unit.IsUnlockedAndAvailable();
        /// <summary>
        /// Count is stored before the event, so GetUnitCount agrees with the number handed to the
        /// listeners.
        /// </summary>
        public void ChangeCount(int count)
        {
            Count = count;
            UnitCountChanged?.Invoke(count);
        }
    }

    private readonly Side _side = new();
    private readonly SetupDragAndDropController _editor;
    private readonly SetupPositionDragAndDropSlot[] _slots;

    public LineUpEditorTests()
    {
        ModelTestSupport.LoadFixture();
        // A high level unlocks types for the bench; tests that need a locked type lower it again
        // before Init.
        Models.town!.buildings["main"].level = 20;
        var canvas = tolvApp.ui.PageKit.RootCanvas("test", 1);
        _editor = BattleSetupBuilder.BuildBench(canvas.Node, out _);
        // ToArray builds the six nodes once; a lazy sequence would create new ones at each
        // enumeration.
        _slots = Enumerable.Range(0, 6).Select(i =>
        {
            var n = new Node("slot" + i, canvas.Node);
            n.AddComponent<Engine.UI.RectTransform>();
            return n.AddComponent<SetupPositionDragAndDropSlot>(s => s.colorStates = BattleSetupBuilder.MarkerColors);
        }).ToArray();
    }

    public void Dispose() => _f.Dispose();

    private static UnitModel U(string type, int amount, int at) => new(BattlePartyType.OWN, type, amount, at);

    /// <summary>
    /// Writes each entry as type, amount, @ and position, in stored order, such as "trooper43@0".
    /// </summary>
    private string LineUp() => string.Join(" ", _side.Model.Attacker.AssignedUnits.Select(u => u.type + u.amount + "@" + u.PositionIndex));

    [Fact]
    public void ACountThatFallsClampsARiseIsSpreadAndATakenOverCountChangesNothing()
    {
        _side.Count = 100;
        _side.SetUnits([U("trooper", 50, 0), U("engineer", 30, 1), U("recon", 20, 2)]);
        _editor.Init(_side, _slots);
        _side.ChangeCount(80);
        // The loss of 20 is split almost evenly over the entries, not by their size: 7, 7 and 6
        // turn 50, 30 and 20 into 43, 23 and 14, which add up to 80.
        Assert.Equal("trooper43@0 engineer23@1 recon14@2", LineUp());
        _side.ChangeCount(83);
        // The rise of 3 gives each entry one more, 83 in total.
        Assert.Equal("trooper44@0 engineer24@1 recon15@2", LineUp());
        // The editor works with the difference from the count it last knew. Moving that baseline
        // to 90 first makes the next event a difference of 0, so the 7 extra units are not spread.
        _editor.SetUnitCountBaseline(90);
        _side.ChangeCount(90);
        Assert.Equal("trooper44@0 engineer24@1 recon15@2", LineUp());
    }

    [Fact]
    public void BenchAndPositionSlotsShowTheLineUp()
    {
        Models.town!.buildings["main"].level = 2;
        _side.SetUnits([U("trooper", 60, 3)]);
        _editor.Init(_side, _slots);
        var bench = _editor.benchSlots;
        Assert.Equal(SetupBenchDragAndDropSlot.State.Assigned, bench[0].CurrentState);
        Assert.Equal(SetupBenchDragAndDropSlot.State.Unassigned, bench[1].CurrentState);
        // Main level 2 keeps support (level 3) locked.
        Assert.Equal(SetupBenchDragAndDropSlot.State.Unavailable, bench[2].CurrentState);
        Assert.Equal(tolvApp.ui.Colors.MidBlue, bench[0].unitTypeImage.Color);
        Assert.Equal(tolvApp.ui.Colors.Grey01, bench[2].unitTypeImage.Color);
        Assert.Equal(SetupPositionDragAndDropSlot.State.Assigned, _slots[3].CurrentState);
        Assert.Equal(SetupPositionDragAndDropSlot.State.Unassigned, _slots[0].CurrentState);
        // Position 0 is empty; a highlight that accepts data turns it to Hover, whose colour is
        // entry 2 of MarkerColors.
        _slots[0].SetHighlight(HighlightState.CanAcceptData);
        Assert.Equal(SetupPositionDragAndDropSlot.State.Hover, _slots[0].CurrentState);
        Assert.Equal(BattleSetupBuilder.MarkerColors[2].color, _slots[0].CurrentColor);
        // The figure's slot while it is lifted.
        _slots[3].ClearData();
        Assert.Equal(SetupPositionDragAndDropSlot.State.DragAndDropSource, _slots[3].CurrentState);
        // A highlight value outside the handled ones is rejected with an exception instead of
        // leaving the slot in its old state.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => bench[0].SetHighlight((HighlightState)3));
        Assert.Equal("state", e.ParamName);
    }

    [Fact]
    public void AMarkersSparksTakeEachStatesColourKeepingTheirAlphaAndStartAfresh()
    {
        var sparks = BattleSetupBuilder.Sparks(_slots[0].Node);
        // The sparks are attached before Init, so they are in place when the slot takes its first
        // state.
        _slots[0].particleSystems = [sparks];
        _editor.Init(_side, _slots);
        _f.Step(30);
        Assert.True(sparks.ParticleCount > 0, "the sparks of an idle marker do not rise");
        // Pairs each highlight with its index in MarkerColors; going back to Default on this empty
        // slot returns it to the idle colour at index 0.
        foreach (var (highlight, state) in new[] { (HighlightState.CanAcceptData, 2), (HighlightState.Default, 0) })
        {
            _slots[0].SetHighlight(highlight);
            var want = BattleSetupBuilder.MarkerColors[state].color;
            // Only red, green and blue come from the marker colour; the alpha of 200 belongs to
            // the sparks and must survive the change.
            Assert.Equal((want.R, want.G, want.B, (byte)200), (sparks.StartColor.R, sparks.StartColor.G, sparks.StartColor.B, sparks.StartColor.A));
            // Started afresh: the old colour's sparks are gone and new ones come.
            Assert.Equal(0, sparks.ParticleCount);
            Assert.True(sparks.IsPlaying);
            _f.Step(10);
            Assert.True(sparks.ParticleCount > 0, "the sparks did not start again after the state change");
        }
    }

    [Fact]
    public void PressingALockedTypeShowsTheHintWhichFadesInAndOutThenHidesAndAPressRestartsIt()
    {
        Models.town!.buildings["main"].level = 2;
        _side.SetUnits([]);
        _editor.Init(_side, _slots);
        var locked = _editor.benchSlots[2];
        var hint = locked.unavailableHint!;
        var group = hint.GetComponent<Engine.UI.CanvasGroup>()!;
        locked.OnPointerDown(new Engine.UI.PointerEventData(new Engine.UI.EventSystem()));
        Assert.True(hint.IsShowing);
        // The text names the main building level that unlocks the type, here 3.
        Assert.Contains("3", hint.text.Text);
        Assert.Equal(0f, group.Alpha);
        // Thirty frames, half a second at 60 frames a second, are enough for the fade-in to
        // finish.
        _f.Step(30);
        Assert.Equal(1f, group.Alpha);
        locked.OnPointerDown(new Engine.UI.PointerEventData(new Engine.UI.EventSystem()));
        Assert.Equal(0f, group.Alpha);
        // Counts from the second press. Had that press not restarted the timer, the hint would
        // hide about 30 frames early and miss the range below. The limit of 600 frames stops the
        // loop if the hint never hides.
        var frames = 0;
        while (hint.IsShowing && frames++ < 600) _f.Step();
        Assert.False(hint.IsShowing, "the hint was still up ten seconds after the press");
        Assert.InRange(frames, (int)(UnitUnavailableHint.ShowSeconds * 60) - 2, (int)(UnitUnavailableHint.ShowSeconds * 60) + 2);
        // An available type shows nothing.
        hint.Show(Models.con!.units["trooper"]);
        Assert.False(hint.IsShowing);
    }

    [Fact]
    public void AnEntryOfATypeTheBenchLacksIsLeftOutWithOneLogLine()
    {
        // The unknown type comes first, so the test also shows that skipping it does not stop the
        // trooper entry after it from being placed.
        _side.SetUnits([U("trooper2", 5, 1), U("trooper", 10, 0)]);
        _editor.Init(_side, _slots);
        // Sets the same entries again to raise a second change event; the editor reads the line-up
        // anew but must not log the type twice.
        _side.SetUnits([.. _side.Model.Attacker.AssignedUnits]);
        Assert.Null(_slots[1].Data);
        Assert.Equal("trooper", _slots[0].Data!.unitType);
        Assert.Single(_f.Log, l => l.Message.Contains("line-up entry trooper2 is no type of this bench"));
    }

    [Fact]
    public void TheAttackOffersOnlyTypesTheTownHoldsAndCutsAHandedOverLineUpToThem()
    {
        // The fixture town holds trooper 10, engineer 4 and recon 2 (out on a partner's mission), the other types 0.
        _side.Attack = new BattleStartController();
        _side.SetUnits([]);
        _editor.Init(_side, _slots);
        // A bench slot without data is one the side does not offer. Recon is missing although the
        // town holds 2, because they are away.
        var offered = _editor.benchSlots.Where(b => b.Data != null).Select(b => b.UnitType);
        Assert.Equal(["trooper", "engineer"], offered);

        var page = Page();
        page.SetData(_side, 0, null, 6, 0);
        Assert.Equal("engineer", page.SelectedUnit!.type);
        Assert.All(page.Selectors.Where(s => s.UnitType is "support" or "assault" or "specops"),
            s => Assert.False(s.button.Interactable, s.UnitType + " can be chosen though the town holds none"));

        // Each amount is cut to what the town holds: assault 5 to 0, which drops the entry, and
        // engineer 9 to 4. Recon keeps its 2, so units that are away count here although the bench
        // does not offer them.
        var handedOver = BattleStartController.HeldOnly([U("assault", 5, 0), U("engineer", 9, 1), U("recon", 2, 2)]);
        Assert.Equal("engineer4@1 recon2@2", string.Join(" ", handedOver.Select(u => u.type + u.amount + "@" + u.PositionIndex)));
    }

    private BattleUnitSelectPage Page()
    {
        var canvas = tolvApp.ui.PageKit.RootCanvas("pages", 2);
        var page = BattleSetupBuilder.BuildSelectPage(canvas.Node);
        page.Node.SetActive(true);
        return page;
    }

    [Fact]
    public void AnEmptyPositionOpensAtTheSettableMaximumAndSubmittingAddsTheEntry()
    {
        _side.SetUnits([]);
        var page = Page();
        // The arguments after the side are the position index, the entry already there or null,
        // the units still free and the units already placed.
        page.SetData(_side, 2, null, 40, 0);
        // Above 0 for an empty position, so the slider cannot be drawn down to nothing; an
        // occupied position starts at 0, which means removal.
        Assert.Equal(0.9f, page.slider.MinValue);
        Assert.Equal(40f, page.slider.MaxValue);
        Assert.Equal(40f, page.slider.Value);
        // The page shows positions counted from 1, so index 2 reads as 3.
        Assert.Equal("Position: 3", page.positionEffectValue.Text);
        page.OnSubmitClick();
        Assert.Equal(40, _side.Model.Attacker.AssignedUnits.Single(u => u.PositionIndex == 2).amount);
    }

    [Fact]
    public void AnOccupiedPositionOpensAtItsAmountTypingIsClampedAndZeroRemovesTheEntry()
    {
        var placed = U("engineer", 25, 1);
        _side.SetUnits([U("trooper", 30, 0), placed]);
        var page = Page();
        // 10 units are free and 55 are placed, 30 troopers and 25 engineers. The maximum is the
        // free units plus those already at this position: 10 + 25 = 35.
        page.SetData(_side, 1, placed, 10, 55);
        Assert.Equal((0f, 35f, 25f), (page.slider.MinValue, page.slider.MaxValue, page.slider.Value));
        Assert.Equal("engineer", page.SelectedUnit!.type);
        Assert.False(page.Selectors.Single(s => s.UnitType == "trooper").button.Interactable, "a type placed elsewhere can be chosen");
        page.OnNumberTextValueChanged("99");
        Assert.Equal(35f, page.slider.Value);
        Assert.Equal("35", page.numberText.Text);
        // Text that is no number leaves the last valid amount standing.
        page.OnNumberTextValueChanged("abc");
        Assert.Equal("35", page.numberText.Text);
        page.OnNumberTextValueChanged("30");
        page.OnSubmitClick();
        Assert.Equal("trooper30@0 engineer30@1", LineUp());
        // Takes the entry from the side again, because submitting stored a new amount of 30 and
        // the local one still says 25. With 0 units free the maximum would be 30.
        page.SetData(_side, 1, _side.Model.Attacker.AssignedUnits[1], 0, 60);
        page.OnNumberTextValueChanged("0");
        page.OnSubmitClick();
        Assert.Equal("trooper30@0", LineUp());
    }
}
