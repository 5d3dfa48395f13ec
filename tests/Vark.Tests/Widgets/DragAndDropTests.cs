/*
 * Drives drag and drop between slots with mouse input on a headless runtime. Rig builds three
 * slots, a hidden drag item and a group that handles the slots; its Drag method presses and moves
 * but leaves the button down, so a test can look at the state in mid-drag before Release drops the
 * item. The small subclasses override the library's hooks to record what they are given, and their
 * flags change what a slot accepts or where a discarded item goes. Rig owns the kit, so disposing
 * it ends the runtime.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vark.Shared.UI;

namespace Vark.Tests.Widgets;

/// <summary>
/// Has no equality of its own, so Assert.Same tells whether the very same object arrived. ToString
/// supplies the name used in the strings of UnitGroup.Calls.
/// </summary>
public sealed class Unit(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}

internal sealed class UnitSlot : ADragAndDropSlot<Unit>
{
    /// <summary>
    /// Lets a slot that already holds data be a drop target, which the swap test needs.
    /// </summary>
    public bool AcceptsAll;
    public Unit? Previous;
    public readonly List<HighlightState> Highlights = new();
    public override bool CanAcceptData(Unit value) => AcceptsAll || base.CanAcceptData(value);

    public override void SetData(Unit value)
    {
        // Must be read before the base call replaces data. Previous is therefore what the slot
        // held just before the latest SetData, or null if it was empty.
        Previous = data;
        base.SetData(value);
    }

    public override void SetHighlight(HighlightState state)
    {
        // Repeated states are recorded too, so tests read the last entry for the current
        // highlight, or the whole list to prove that nothing else was set.
        base.SetHighlight(state);
        Highlights.Add(state);
    }
}

internal sealed class UnitRenderer : DragAndDropDataRenderer<Unit>
{
    /// <summary>
    /// Shows which data reached the spawned copy of the drag item.
    /// </summary>
    public Unit? Shown;
    public override void SetData(Unit data) => Shown = data;
}

internal sealed class UnitGroup : ADragAndDropGroup<Unit>
{
    /// <summary>
    /// Entries read "begin tank A" or "end tank B holding tank". The part after "holding" is taken
    /// from the slot at the moment of the call, so it proves whether the slot was filled before the
    /// group was told.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool DiscardNowhere;
    public bool Swap;
    protected override void OnBeginDrag(Unit data, ADragAndDropSlot<Unit> slot) => Calls.Add($"begin {data} {slot.Name}");

    protected override void OnEndDrag(Unit data, ADragAndDropSlot<Unit>? slot)
    {
        Calls.Add($"end {data} {slot?.Name ?? "none"} holding {slot?.Data?.Name ?? "-"}");
        // Swaps only when the drop slot had something before, no drag is current and LastOrigin is
        // set. With tank dropped on bike, B.Previous is bike, and it goes to the slot that tank
        // left.
        if (Swap && slot is UnitSlot { Previous: { } previous } && CurrentDrag == null) LastOrigin?.SetData(previous);
    }

    /// <summary>
    /// Set by the test itself, not by the drag; while it is null a swap does nothing.
    /// </summary>
    public ADragAndDropSlot<Unit>? LastOrigin;
    /// <summary>
    /// Returning null means there is no slot to take the data back.
    /// </summary>
    protected override ADragAndDropSlot<Unit>? GetDiscardDropTarget(Unit data) => DiscardNowhere ? null : base.GetDiscardDropTarget(data);
}

public class DragAndDropTests
{
    /// <summary>
    /// Slots are 80 x 80, so their centres are A (140, 140), B (340, 140) and C (540, 140). They
    /// are siblings of Area, not its children.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly VarkKit Kit = new(800, 600);
        public readonly UnitGroup Group;
        public readonly UnitSlot A, B, C;

        public Rig(float snapSeconds = 0.4f)
        {
            var area = Kit.Rect("Area", 0, 0, 800, 600);
            var template = Kit.Rect("Dragged", 0, 0, 40, 40);
            template.Pivot = new Vector2(0.5f, 0.5f);
            template.Node.AddComponent<Image>();
            var renderer = template.Node.AddComponent<UnitRenderer>();
            template.Node.SetActive(false);
            A = Slot("A", 100, 100);
            B = Slot("B", 300, 100);
            C = Slot("C", 500, 100);
            Group = area.Node.AddComponent<UnitGroup>(g =>
            {
                g.dragItemTemplate = renderer;
                g.snapBackSeconds = snapSeconds;
            });
            // The order of this array decides which slot wins where two overlap.
            Group.SetSlots([A, B, C]);
            Kit.Step();
        }

        public UnitSlot Slot(string name, float x, float y)
        {
            var rt = Kit.Rect(name, x, y, 80, 80);
            rt.Node.AddComponent<Image>();
            return rt.Node.AddComponent<UnitSlot>();
        }

        public static Vector2 Centre(Component slot) => slot.Node.GetComponent<RectTransform>()!.WorldRect.Center;

        /// <summary>
        /// Leaves the button down; the caller drops with Kit.Release. Each call runs one frame,
        /// five in all, and from A to B the pointer's x goes 140, 140, 240, 340, 340.
        /// </summary>
        public void Drag(Component from, Vector2 to)
        {
            Kit.MoveTo(Centre(from));
            Kit.Press(Centre(from));
            Kit.MoveTo(Vector2.Lerp(Centre(from), to, 0.5f));
            Kit.MoveTo(to);
            Kit.MoveTo(to);
        }

        /// <summary>
        /// Needs an item that has already been spawned; reading it while SpawnedItem is null
        /// throws.
        /// </summary>
        public Node Item => Group.SpawnedItem!.Node;
        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Lifting empties A at once, and the drop fills B before OnEndDrag runs, as "holding tank"
    /// shows. During the drag the item is the last child of Area. The 30 frames make 0.5 s, longer
    /// than the 0.4 s snap.
    /// </summary>
    [Fact]
    public void DroppingOnAnAcceptingSlotFillsItBeforeTheGroupIsTold()
    {
        using var r = new Rig();
        var tank = new Unit("tank");
        r.A.SetData(tank);
        r.Drag(r.A, Rig.Centre(r.B));
        Assert.Null(r.A.Data);
        Assert.Equal(["begin tank A"], r.Group.Calls);
        Assert.Same(tank, ((UnitRenderer)r.Group.SpawnedItem!).Shown);
        Assert.Equal(HighlightState.CanAcceptData, r.B.Highlights[^1]);
        Assert.Equal(r.Kit.Canvas.Node.Find("Area")!.ChildCount - 1, r.Item.GetSiblingIndex());
        r.Kit.Release();
        Assert.Same(tank, r.B.Data);
        Assert.Null(r.A.Data);
        Assert.Equal("end tank B holding tank", r.Group.Calls[^1]);
        Assert.Equal(HighlightState.Default, r.B.Highlights[^1]);
        Assert.True(r.Item.ActiveSelf, "the item snaps onto the slot");
        r.Kit.Step(30);
        Assert.False(r.Item.ActiveSelf);
    }

    public static TheoryData<string> Discards => new() { "occupied", "outside" };

    /// <summary>
    /// "occupied" drops on C, which holds bike; "outside" drops at (700, 500), clear of the slots,
    /// which end at x = 580 and y = 180. Either way tank is back in A as soon as the button is
    /// released, and the group is told A as the end slot, while the item is still travelling.
    /// </summary>
    [Theory, MemberData(nameof(Discards))]
    public void DroppingWhereNothingAcceptsSendsTheItemBack(string where)
    {
        using var r = new Rig();
        var tank = new Unit("tank");
        r.A.SetData(tank);
        r.C.SetData(new Unit("bike"));
        var to = where == "occupied" ? Rig.Centre(r.C) : new Vector2(700, 500);
        r.Drag(r.A, to);
        if (where == "occupied") Assert.Equal(HighlightState.CannotAcceptData, r.C.Highlights[^1]);
        var itemWhenReleased = r.Item.GetComponent<RectTransform>()!.WorldPosition;
        r.Kit.Release();
        Assert.Same(tank, r.A.Data);
        Assert.Equal("bike", r.C.Data!.Name);
        Assert.Equal("end tank A holding tank", r.Group.Calls[^1]);
        // The item travels back to its origin and disappears there.
        r.Kit.Step(12);
        // Twelve frames are 0.2 s, about halfway through the 0.4 s snap; the 20 that follow take
        // it past the end.
        var mid = r.Item.GetComponent<RectTransform>()!.WorldPosition;
        Assert.NotEqual(itemWhenReleased, mid);
        r.Kit.Step(20);
        Assert.False(r.Item.ActiveSelf);
        Assert.Equal(r.A.Node.GetComponent<RectTransform>()!.WorldPosition, r.Item.GetComponent<RectTransform>()!.WorldPosition);
    }

    /// <summary>
    /// The lift empties A, the drop puts tank in B and keeps bike as B.Previous, and OnEndDrag then
    /// hands bike to A.
    /// </summary>
    [Fact]
    public void ADropThatAcceptsAnOccupiedSlotLetsTheGroupSwap()
    {
        using var r = new Rig();
        r.B.AcceptsAll = true;
        r.Group.Swap = true;
        r.Group.LastOrigin = r.A;
        r.A.SetData(new Unit("tank"));
        r.B.SetData(new Unit("bike"));
        r.Drag(r.A, Rig.Centre(r.B));
        r.Kit.Release();
        Assert.Equal("tank", r.B.Data!.Name);
        Assert.Equal("bike", r.A.Data!.Name);
    }

    /// <summary>
    /// With a null discard target the data ends in no slot: A stays empty, the group gets a null
    /// slot, and there is no travel back.
    /// </summary>
    [Fact]
    public void WithNowhereToDiscardTheItemDisappearsAtOnce()
    {
        using var r = new Rig();
        r.Group.DiscardNowhere = true;
        r.A.SetData(new Unit("tank"));
        r.Drag(r.A, new Vector2(700, 500));
        r.Kit.Release();
        Assert.False(r.Item.ActiveSelf);
        Assert.Null(r.A.Data);
        Assert.Equal("end tank none holding -", r.Group.Calls[^1]);
    }

    /// <summary>
    /// With zero seconds the item is already hidden after the release frame, whereas the default
    /// rig still shows it then.
    /// </summary>
    [Fact]
    public void WithoutSnapTimeTheItemHidesOnDrop()
    {
        using var r = new Rig(snapSeconds: 0);
        r.A.SetData(new Unit("tank"));
        r.Drag(r.A, Rig.Centre(r.B));
        r.Kit.Release();
        Assert.False(r.Item.ActiveSelf);
    }

    /// <summary>
    /// Over covers 310 to 390 by 110 to 190 and B covers 300 to 380 by 100 to 180, so (350, 150)
    /// lies in both. Over comes before B in the array and takes the drop.
    /// </summary>
    [Fact]
    public void OfOverlappingSlotsTheEarlierInTheArrayIsTheTarget()
    {
        using var r = new Rig();
        var over = r.Slot("Over", 310, 110);
        r.Group.SetSlots([r.A, over, r.B]);
        r.Kit.Step();
        r.A.SetData(new Unit("tank"));
        r.Drag(r.A, new Vector2(350, 150));
        r.Kit.Release();
        Assert.Equal("tank", over.Data!.Name);
        Assert.Null(r.B.Data);
    }

    [Fact]
    public void LiftingAgainWhileSnappingReusesTheItem()
    {
        using var r = new Rig();
        r.A.SetData(new Unit("tank"));
        r.Drag(r.A, Rig.Centre(r.B));
        r.Kit.Release();
        var first = r.Group.SpawnedItem;
        Assert.True(r.Group.IsSnapping);
        // Drag takes five frames, about 0.08 s, far less than the 0.4 s snap, so it is the new
        // lift that ends the snapping and not the time running out.
        r.Drag(r.B, Rig.Centre(r.C));
        Assert.False(r.Group.IsSnapping);
        Assert.Same(first, r.Group.SpawnedItem);
        r.Kit.Release();
        Assert.Equal("tank", r.C.Data!.Name);
    }

    /// <summary>
    /// The press is sent straight to C because the simulated mouse button is already held for the
    /// first drag. C must ignore it, or bike would replace tank as the current drag.
    /// </summary>
    [Fact]
    public void AFilledSlotPressedDuringAnotherDragKeepsItsItem()
    {
        using var r = new Rig();
        r.A.SetData(new Unit("tank"));
        r.C.SetData(new Unit("bike"));
        r.Drag(r.A, Rig.Centre(r.B));
        ((Engine.UI.IPointerDownHandler)r.C).OnPointerDown(new PointerEventData(EventSystem.Current!) { Position = Rig.Centre(r.C) });
        Assert.Equal("bike", r.C.Data!.Name);
        Assert.Equal("tank", r.Group.CurrentDrag!.data.Name);
        r.Kit.Release();
        Assert.Equal("tank", r.B.Data!.Name);
        Assert.Equal("bike", r.C.Data!.Name);
    }

    /// <summary>
    /// Without a template the lift is refused and an error logged, so the data never leaves A and
    /// the release has nothing to drop.
    /// </summary>
    [Fact]
    public void WithoutADragItemTheItemStaysInItsSlot()
    {
        using var r = new Rig();
        r.Group.dragItemTemplate = null;
        r.A.SetData(new Unit("tank"));
        r.Drag(r.A, Rig.Centre(r.B));
        r.Kit.Release();
        Assert.Equal("tank", r.A.Data!.Name);
        Assert.Null(r.B.Data);
        Assert.Contains(r.Kit.Errors, e => e.Message.Contains("no drag item template"));
    }

    [Fact]
    public void DisablingTheGroupDiscardsTheDragAndHidesTheItem()
    {
        using var r = new Rig();
        r.A.SetData(new Unit("tank"));
        r.Drag(r.A, Rig.Centre(r.B));
        r.Group.Node.SetActive(false);
        // Comparing by reference works here because equal string literals share one interned
        // instance. No release is needed: disabling alone returns the data.
        Assert.Same("tank", r.A.Data!.Name);
        Assert.Null(r.Group.CurrentDrag);
        Assert.False(r.Item.ActiveSelf);
    }

    /// <summary>
    /// Data and highlight set before the first activation must survive it, so late has a single
    /// highlight entry and no Default after it. A fresh slot gets Default on its own, without a
    /// call from the test.
    /// </summary>
    [Fact]
    public void DataGivenToAnInactiveSlotIsKeptWhenItFirstActivates()
    {
        using var r = new Rig();
        var rt = r.Kit.Rect("Late", 0, 400, 80, 80);
        rt.Node.SetActive(false);
        var late = rt.Node.AddComponent<UnitSlot>();
        late.SetData(new Unit("tank"));
        late.SetHighlight(HighlightState.CanAcceptData);
        rt.Node.SetActive(true);
        Assert.Equal("tank", late.Data!.Name);
        Assert.Equal([HighlightState.CanAcceptData], late.Highlights);
        var fresh = r.Slot("Fresh", 0, 500);
        Assert.Null(fresh.Data);
        Assert.Equal([HighlightState.Default], fresh.Highlights);
    }
}
