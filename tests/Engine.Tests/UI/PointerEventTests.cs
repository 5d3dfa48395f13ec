/*
 * Checks which node receives clicks, drags, wheel turns and selection, and how a scroll list moves
 * in response. UiKit feeds simulated mouse input in screen pixels with y pointing up, and the
 * event system turns it into handler calls. Buttons append their names to a shared clicks list,
 * while Recorder logs the handler calls themselves, so the assertions can compare both targets and
 * order. A Step has to run after the tree or its flags change and before the pointer is used, so
 * that hit testing sees the new state.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>A viewport at (100, 100) 200x300 with a mask, and a column of ten 50-high buttons.</summary>
    private static (UiKit Kit, ScrollRect Scroll, List<string> Clicks) ScrolledList()
    {
        // Ownership passes to the caller, which must dispose the returned kit; the tests do so
        // with a using declaration.
        var kit = new UiKit();
        var clicks = new List<string>();
        var viewport = UiKit.Rect("Viewport", kit.Root, 100, 100, 200, 300);
        viewport.Node.AddComponent<Image>();
        viewport.Node.AddComponent<RectMask2D>();
        var scroll = viewport.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new Node("Content", viewport.Node).AddComponent<RectTransform>();
        // Content is anchored and pivoted at the viewport's top edge, so AnchoredPosition.Y is 0
        // at the start of the list and grows as it scrolls down. Its width follows the viewport,
        // and the fitter sets the height to 10 * 50 = 500.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.Node.AddComponent<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false);
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (var i = 0; i < 10; i++)
        {
            var (b, _) = UiKit.Button("Row" + i, content, 0, 0, 200, 50, clicks);
            b.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 50);
        }
        // Assigned once the rows exist; the Step that follows lays them out, so callers receive a
        // list that is ready to click.
        scroll.Content = content;
        kit.Step();
        return (kit, scroll, clicks);
    }

    [Fact]
    public void ClickInScrolledMaskedListHitsTheRowUnderThePointer()
    {
        var (kit, scroll, clicks) = ScrolledList();
        using var _ = kit;
        kit.Click(new Vector2(150, 375)); // top row of the viewport
        Assert.Equal(["Row0"], clicks);

        // Scroll down by three rows: the row at the top is now Row3.
        scroll.Content!.AnchoredPosition = new Vector2(0, 150);
        kit.Step();
        kit.Click(new Vector2(150, 375));
        Assert.Equal("Row3", clicks[^1]);

        // Above the viewport the mask hides Row0..Row2: nothing is clicked there.
        clicks.Clear();
        // With the content moved up by 150, Row2 lies at 400 to 450, right under this point. Only
        // the mask, which ends at 400, keeps it from being hit.
        kit.Click(new Vector2(150, 420));
        Assert.Empty(clicks);
    }

    [Fact]
    public void WheelScrollsTheListAndClampsWhenAsked()
    {
        var (kit, scroll, _) = ScrolledList();
        using var __ = kit;
        scroll.MovementType = ScrollMovementType.Clamped;
        // The normalized position runs from 1 at the top of the list to 0 at its end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The wheel acts on what is under the pointer, so the pointer must be over the list first.
        kit.MoveTo(new Vector2(150, 250));
        kit.Input.Scroll(new Vector2(0, -1)); // one notch down
        kit.Step();
        Assert.Equal(40f, scroll.Content!.AnchoredPosition.Y, 3);
        // Twenty more notches of 40 ask for far more than the range allows, so the list must stop
        // at its limit.
        for (var i = 0; i < 20; i++) { kit.Input.Scroll(new Vector2(0, -1)); kit.Step(); }
        Assert.Equal(200f, scroll.Content.AnchoredPosition.Y, 3); // 500 content - 300 viewport
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        // Half of the 200 unit range, and readable without another step.
        Assert.Equal(100f, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(4f, true)]   // below the threshold: a click
    [InlineData(60f, false)] // past it: a drag of the list, no click
    public void DragPastTheThresholdSuppressesTheClick(float distance, bool clicked)
    {
        var (kit, scroll, clicks) = ScrolledList();
        using var _ = kit;
        kit.Drag(new Vector2(150, 300), new Vector2(150, 300 + distance));
        Assert.Equal(clicked, clicks.Count == 1);
        // The bound is well under 60 because the distance moved before the drag begins does not
        // scroll the list.
        if (!clicked) Assert.True(scroll.Content!.AnchoredPosition.Y > 30, "the list did not follow the drag");
    }

    [Fact]
    public void ElasticListSpringsBackAfterOverdrag()
    {
        var (kit, scroll, _) = ScrolledList();
        using var __ = kit;
        kit.Drag(new Vector2(150, 300), new Vector2(150, 200)); // pulls the top down past its bound
        // The pointer moves 100 pixels down while the list is already at its start. The content
        // must go past the bound, yet by less than the pointer moved.
        Assert.True(scroll.Content!.AnchoredPosition.Y < -10);
        Assert.True(scroll.Content.AnchoredPosition.Y > -100, "rubber band must resist");
        // Enough frames for the list to settle back to its bound; the comparison allows for a
        // small remainder.
        kit.Step(120);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void CanvasGroupBlocksPointersOnlyWhenAsked(bool blocks, bool buttonClicked)
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        UiKit.Button("Under", kit.Root, 100, 100, 200, 100, clicks);
        // The cover spans the canvas and comes after the button, so it is hit first.
        var cover = UiKit.Rect("Cover", kit.Root, 0, 0, 800, 600);
        cover.Node.AddComponent<Image>();
        // With Alpha at 0 the cover is invisible in both cases, which shows that BlocksRaycasts
        // alone decides whether the click gets through.
        cover.Node.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.BlocksRaycasts = blocks; });
        kit.Step();
        kit.Click(new Vector2(150, 150));
        Assert.Equal(buttonClicked, clicks.Count == 1);
    }

    [Fact]
    public void NonInteractableGroupDisablesButtonsInside()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        var panel = UiKit.Rect("Panel", kit.Root, 0, 0, 400, 400);
        var group = panel.Node.AddComponent<CanvasGroup>();
        var (button, image) = UiKit.Button("B", panel, 10, 10, 100, 50, clicks);
        kit.Step();
        group.Interactable = false;
        kit.Step();
        kit.Click(new Vector2(50, 30));
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        // The disabled tint is reached through a fade, so frames must pass before the colour can
        // be compared exactly.
        kit.Step(20);
        Assert.Equal(ColorBlock.Default.DisabledColor, image.TintColor);
        group.Interactable = true;
        kit.Step();
        kit.Click(new Vector2(50, 30));
        // One entry only: the click made while the group was disabled was dropped, not delivered
        // later.
        Assert.Equal(["B"], clicks);
    }

    [Theory]
    [InlineData(5, 1, "Top")]
    [InlineData(1, 5, "Bottom")]
    public void TopMostCanvasWinsTheHit(int firstOrder, int secondOrder, string expected)
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        kit.Canvas.SortingOrder = firstOrder;
        UiKit.Button("Top", kit.Root, 100, 100, 200, 200, clicks);
        // A second root canvas, outside the kit's own. The buttons overlap at (200, 200), so the
        // sorting orders decide the hit; the names are mere labels, and "Bottom" wins when its
        // canvas has the higher order.
        var other = new Node("Other").AddComponent<Canvas>();
        other.SortingOrder = secondOrder;
        UiKit.Button("Bottom", other.RectTransform, 150, 150, 200, 200, clicks);
        kit.Step();
        kit.Click(new Vector2(200, 200));
        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void LaterSiblingIsOnTopAndRaycastTargetFlagIsHonoured()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        UiKit.Button("First", kit.Root, 100, 100, 200, 200, clicks);
        var (_, secondImage) = UiKit.Button("Second", kit.Root, 100, 100, 200, 200, clicks);
        kit.Step();
        kit.Click(new Vector2(150, 150));
        Assert.Equal(["Second"], clicks);
        // The image still covers the first button but no longer takes hits, so the same click
        // falls through to the sibling below.
        secondImage.RaycastTarget = false;
        kit.Step();
        kit.Click(new Vector2(150, 150));
        Assert.Equal(["Second", "First"], clicks);
    }

    /// <summary>
    /// Logs the handler calls in the order they arrive, so a test can compare a whole gesture with
    /// one list.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public bool CancelDrag;
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        /// <summary>
        /// Dragging is still set when a click follows a drag on the same node, and the separate
        /// entry makes that visible.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Events.Add(e.Dragging ? "click-dragging" : "click");
        /// <summary>
        /// Clearing PointerDrag inside the begin handler is how a handler refuses the drag.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) { Events.Add("begin"); if (CancelDrag) e.PointerDrag = null; }
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void EventsGoToTheNearestHandlerUpTheHierarchy()
    {
        using var kit = new UiKit();
        var parent = UiKit.Rect("Parent", kit.Root, 100, 100, 300, 300);
        var rec = parent.Node.AddComponent<Recorder>();
        var child = UiKit.Rect("Child", parent, 10, 10, 50, 50);
        // Only the child has a graphic. It is hit, but has no handlers, so the events climb to the
        // parent's Recorder.
        child.Node.AddComponent<Image>();
        kit.Step();
        kit.MoveTo(new Vector2(120, 120));
        kit.Click(new Vector2(120, 120));
        kit.MoveTo(new Vector2(700, 500));
        // Clicking where the pointer already rests adds no second "enter".
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
    }

    [Fact]
    public void SameHandlerGetsDragEventsAndAClickFlaggedAsDragging()
    {
        using var kit = new UiKit();
        var panel = UiKit.Rect("Panel", kit.Root, 100, 100, 300, 300);
        panel.Node.AddComponent<Image>();
        var rec = panel.Node.AddComponent<Recorder>();
        kit.Step();
        kit.Drag(new Vector2(150, 150), new Vector2(250, 150), steps: 2);
        // The first of the two 50 pixel moves passes the threshold and gives both "begin" and
        // "drag". The click survives because the same node handles press and drag, unlike a row
        // button inside a scroll list, and it arrives between "up" and "end".
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "click-dragging", "end"], rec.Events);
    }

    [Fact]
    public void BeginDragHandlerCanCancelTheDrag()
    {
        using var kit = new UiKit();
        var panel = UiKit.Rect("Panel", kit.Root, 100, 100, 300, 300);
        panel.Node.AddComponent<Image>();
        var rec = panel.Node.AddComponent<Recorder>(r => r.CancelDrag = true);
        kit.Step();
        // Three moves leave room for drag calls after the refusal, so their absence means the drag
        // stayed cancelled.
        kit.Drag(new Vector2(150, 150), new Vector2(250, 150), steps: 3);
        Assert.DoesNotContain("drag", rec.Events);
        Assert.DoesNotContain("end", rec.Events);
        Assert.Contains("begin", rec.Events);
    }

    [Fact]
    public void WorldHookAnswersWhenNoUiIsHit()
    {
        using var kit = new UiKit();
        UiKit.Button("B", kit.Root, 0, 0, 100, 100);
        var world = new Node("WorldThing");
        var rec = world.AddComponent<Recorder>();
        kit.Step();
        // The hook receives the pointer's position and returns the node to treat as hit, or null
        // for none. The node needs no graphic: its Recorder gets the click at (500, 300), where
        // there is no UI.
        EventSystem.Current!.WorldRaycast = p => p.X > 400 ? world : null;
        kit.Click(new Vector2(500, 300));
        Assert.Contains("click", rec.Events);
        rec.Events.Clear();
        kit.Click(new Vector2(50, 50)); // the button is hit first
        Assert.DoesNotContain("click", rec.Events);
    }

    [Fact]
    public void PressingSelectsAndPressingElsewhereDeselects()
    {
        using var kit = new UiKit();
        var (button, _) = UiKit.Button("B", kit.Root, 0, 0, 100, 100);
        kit.Step();
        kit.Click(new Vector2(50, 50));
        Assert.Equal(button.Node, EventSystem.Current!.CurrentSelectedGameObject);
        // Nothing lies at this point, and pressing there must clear the selection, not leave it on
        // the button.
        kit.Click(new Vector2(500, 500));
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }
}

public class HitAreaTests
{
    [Theory]
    [InlineData(5f, 50f, false)]  // inside the rectangle but inside the padding
    [InlineData(15f, 50f, true)]
    [InlineData(95f, 50f, false)] // transparent half of the sprite
    public void PaddingAndAlphaThresholdShapeTheHitArea(float x, float y, bool hit)
    {
        using var kit = new UiKit();
        var pixels = new Color[4 * 4];
        // The index modulo 4 is the column, so columns 0 and 1 are opaque. Stretched over the 100
        // unit button, the sprite is opaque for x below 50.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i % 4 < 2 ? Color.White : Color.Clear; // left half opaque
        var sprite = Sprite.Create(kit.Graphics, 4, 4, pixels);
        var clicks = new List<string>();
        var (_, image) = UiKit.Button("B", kit.Root, 0, 0, 100, 100, clicks);
        image.Sprite = sprite;
        image.AlphaHitTestMinimumThreshold = 0.5f;
        // The first component is the left inset, so x = 5 misses although the sprite is opaque
        // there. At x = 95 the padding plays no part, and the alpha of 0 fails the threshold of
        // 0.5.
        image.RaycastPadding = new Vector4(10, 0, 0, 0);
        kit.Step();
        kit.Click(new Vector2(x, y));
        Assert.Equal(hit, clicks.Count == 1);
    }

    [Fact]
    public void FlickKeepsTheListMovingThenItSlowsDown()
    {
        using var kit = new UiKit();
        var viewport = UiKit.Rect("Viewport", kit.Root, 100, 100, 200, 300);
        viewport.Node.AddComponent<Image>();
        var scroll = viewport.Node.AddComponent<ScrollRect>(s => s.Horizontal = false);
        // The top of the content, -2700 + 3000 = 300, meets the top of the viewport, so the list
        // starts at its beginning with 2700 units to scroll.
        var content = UiKit.Rect("Content", viewport, 0, -2700, 200, 3000);
        scroll.Content = content;
        kit.Step();
        kit.Press(new Vector2(150, 200));
        // One move per frame gives the list a speed to carry on with, which a single jump followed
        // by a pause would not show.
        for (var i = 1; i <= 4; i++) kit.MoveTo(new Vector2(150, 200 + i * 20));
        kit.Release();
        // Taken right after the release, so that later movement can come only from inertia.
        var released = content.AnchoredPosition.Y;
        kit.Step(10);
        var later = content.AnchoredPosition.Y;
        Assert.True(later > released + 20, "no inertia after release");
        var v1 = scroll.Velocity.Y;
        kit.Step(30);
        Assert.True(scroll.Velocity.Y < v1, "inertia does not decelerate");
    }
}

public class ScaledCanvasTests
{
    [Fact]
    public void HitsAndDragsUseScreenPixelsOnAScaledCanvas()
    {
        using var kit = new UiKit(1600, 900);
        kit.CanvasNode.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(800, 450)); // scale 2
        var clicks = new List<string>();
        UiKit.Button("B", kit.Root, 100, 100, 50, 50, clicks); // screen 200..300
        var viewport = UiKit.Rect("View", kit.Root, 400, 0, 200, 200);
        viewport.Node.AddComponent<Image>();
        // Without bounds or inertia, the content's movement comes from the drag alone and can be
        // compared as an exact number.
        var scroll = viewport.Node.AddComponent<ScrollRect>(s => { s.Horizontal = false; s.MovementType = ScrollMovementType.Unrestricted; s.Inertia = false; });
        scroll.Content = UiKit.Rect("Content", viewport, 0, 0, 200, 1000);
        kit.Step();
        // Both points are in pixels: (290, 290) is canvas (145, 145), inside the button, and (310,
        // 250) is canvas (155, 125), just past its right edge.
        kit.Click(new Vector2(290, 290));
        kit.Click(new Vector2(310, 250));
        Assert.Equal(["B"], clicks);
        // The drag begins at the first step (25 pixels, past the threshold); the 75 screen pixels after it
        // move the content 37.5 canvas units.
        kit.Drag(new Vector2(900, 100), new Vector2(900, 200), steps: 4);
        Assert.Equal(37.5f, scroll.Content.AnchoredPosition.Y, 2);
    }
}
