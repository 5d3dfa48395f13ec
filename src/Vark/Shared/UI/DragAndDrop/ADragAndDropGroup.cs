/*
 * Carries an item from the slot that raised BeginDrag to the slot that receives it. SetSlots hooks
 * the slots up, OnSlotBeginDrag records the drag and shows the floating copy, and Update moves the
 * copy and refreshes the slot under the pointer until release. EndDrag or DiscardCurrentDrag then
 * stores the data, starts the snap and reports through OnEndDrag. A non-null _activeDrag marks a
 * drag in progress; the floating copy outlives it, first for the snap and then hidden for reuse.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Backends;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using Vark.Core.Extensions;

namespace Vark.Shared.UI;

/// <summary>
/// The controller of one drag area: one drag at a time, bound to the pointer that lifted the item. A floating
/// copy follows that pointer, the slot under it lights up as able or unable to take the item, and letting go
/// drops the item into an accepting slot or sends it where <see cref="GetDiscardDropTarget"/> says, with a
/// short snap animation.
/// </summary>
public abstract class ADragAndDropGroup<TData> : Component where TData : class
{
    public DragAndDropDataRenderer<TData>? dragItemTemplate;
    public float snapBackSeconds = 0.4f;
    public AnimationCurve snapBackCurve = AnimationCurve.EaseInOut();
    private ADragAndDropSlot<TData>[] _slots = [];
    [NotCopied] private ActiveDrag? _activeDrag;
    /// <summary>
    /// Created on the first lift under the group's node, then hidden and shown again for later
    /// drags.
    /// </summary>
    [NotCopied] private DragAndDropDataRenderer<TData>? _spawnedItem;
    [NotCopied] private ActiveDropTarget? _currentDropTarget;
    [NotCopied] private Routine? _snapRoutine;

    public sealed record ActiveDrag(int pointerIndex, ADragAndDropSlot<TData> origin, TData data);

    public sealed record ActiveDropTarget(ADragAndDropSlot<TData> target, HighlightState highlightState, PointerEventData pointer);

    public ActiveDrag? CurrentDrag => _activeDrag;
    public ActiveDropTarget? CurrentDropTarget => _currentDropTarget;
    public DragAndDropDataRenderer<TData>? SpawnedItem => _spawnedItem;
    public bool IsSnapping => _snapRoutine is { IsRunning: true };

    protected abstract void OnBeginDrag(TData data, ADragAndDropSlot<TData> slot);
    protected abstract void OnEndDrag(TData data, ADragAndDropSlot<TData>? slot);
    /// <summary>
    /// Null means no slot gets the item back: the floating copy is hidden at once and OnEndDrag
    /// receives a null slot.
    /// </summary>
    protected virtual ADragAndDropSlot<TData>? GetDiscardDropTarget(TData data) => _activeDrag?.origin;

    public void SetSlots(ADragAndDropSlot<TData>[] slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        // Unhooking the old slots first keeps a slot that is in both arrays from raising the
        // handler twice.
        foreach (var s in _slots) s.BeginDrag -= OnSlotBeginDrag;
        _slots = slots;
        foreach (var s in _slots) s.BeginDrag += OnSlotBeginDrag;
    }

    private void OnSlotBeginDrag(ADragAndDropSlot<TData> slot, PointerEventData pointer, TData data)
    {
        if (_activeDrag != null)
        {
            // The slot emptied itself before asking: it keeps its item when this press is ignored.
            slot.SetData(data);
            return;
        }
        // The copy may still be snapping from the last drop; left running, that routine would pull
        // it off the pointer and hide it mid-drag.
        if (_spawnedItem != null) StopSnap();
        else
        {
            if (dragItemTemplate == null)
            {
                slot.SetData(data);
                EngineLog.Error("no drag item template on " + Node.GetDiagnosticPath() + ": the item stays in its slot");
                return;
            }
            _spawnedItem = NodeCopy.Instantiate(dragItemTemplate, Node);
            // The floating item must not hide the slots under the pointer from hit tests.
            var group = _spawnedItem.Node.GetComponent<CanvasGroup>() ?? _spawnedItem.Node.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
        }
        _activeDrag = new ActiveDrag(pointer.PointerId, slot, data);
        _spawnedItem.Node.SetAsLastSibling();
        _spawnedItem.Node.SetActive(true);
        _spawnedItem.SetData(data);
        MoveUnderPointer(pointer.Position);
        OnBeginDrag(data, slot);
    }

    protected override void Update()
    {
        if (_activeDrag == null) return;
        var runtime = Runtime.Current;
        // A pointer that is no longer tracked, or is already in the Up phase, falls through to the
        // mouse, where the drag lasts as long as the left button is held.
        if (runtime.Pointers.TryGet(_activeDrag.pointerIndex, out var touch) && touch.Phase != Engine.Input.PointerPhase.Up)
        {
            MoveUnderPointer(RectTransformUtility.FromBackend(touch.Position));
            // On this path the target recorded by the previous refresh decides the drop.
            if (touch.WentUp) EndDrag();
            else RefreshDropTarget();
            return;
        }
        MoveUnderPointer(RectTransformUtility.FromBackend(runtime.Backend.Input.MousePosition));
        RefreshDropTarget();
        if (!runtime.Backend.Input.IsMouseDown(MouseButton.Left)) EndDrag();
    }

    private void MoveUnderPointer(Vector2 screenPoint)
    {
        if (_spawnedItem == null) return;
        var rect = Node.GetComponent<RectTransform>();
        // When the point can't be mapped onto the canvas, the copy stays where it was.
        if (rect == null || !RectTransformUtility.ScreenToCanvasWorld(rect.Canvas, screenPoint, out var world)) return;
        Rect(_spawnedItem).WorldPosition = world;
    }

    private static RectTransform Rect(Component c) => c.Node.GetComponent<RectTransform>() ?? c.Node.AddComponent<RectTransform>();

    /// <summary>
    /// Finds the slot under the dragging pointer from the pointers the slots themselves record on
    /// enter and exit. Where slots overlap, the first in the array wins.
    /// </summary>
    private void RefreshDropTarget()
    {
        var drag = _activeDrag!;
        ADragAndDropSlot<TData>? candidate = null;
        foreach (var s in _slots)
        {
            if (!s.IsPointerInside(drag.pointerIndex)) continue;
            candidate = s;
            break;
        }
        if (candidate == null)
        {
            ForgetDropTarget();
            return;
        }
        var recorded = _currentDropTarget;
        // A newly entered slot starts from a Default record, so the comparison below sees a change
        // and highlights it once; later frames with the same state don't call SetHighlight again.
        if (recorded == null || recorded.target != candidate)
        {
            recorded?.target.SetHighlight(HighlightState.Default);
            recorded = new ActiveDropTarget(candidate, HighlightState.Default, candidate.PointerInside(drag.pointerIndex)!);
        }
        // Asked again on each refresh, so a slot that fills or empties during the drag changes its
        // highlight.
        var state = candidate.CanAcceptData(drag.data) ? HighlightState.CanAcceptData : HighlightState.CannotAcceptData;
        if (state != recorded.highlightState) candidate.SetHighlight(state);
        var pointer = candidate.PointerInside(drag.pointerIndex)!;
        // Unchanged while the pointer rests over the same slot: no new record each frame.
        if (ReferenceEquals(recorded, _currentDropTarget) && state == recorded.highlightState && ReferenceEquals(pointer, recorded.pointer)) return;
        _currentDropTarget = new ActiveDropTarget(candidate, state, pointer);
    }

    private void ForgetDropTarget()
    {
        _currentDropTarget?.target.SetHighlight(HighlightState.Default);
        _currentDropTarget = null;
    }

    /// <summary>
    /// Drops on the recorded target if its last highlight said it can accept, otherwise discards.
    /// The drag and the target are cleared before OnEndDrag, so a subclass sees CurrentDrag as null
    /// there and has to use the arguments.
    /// </summary>
    private void EndDrag()
    {
        var drag = _activeDrag!;
        var target = _currentDropTarget;
        if (target == null || target.highlightState != HighlightState.CanAcceptData)
        {
            DiscardCurrentDrag();
            return;
        }
        target.target.SetData(drag.data);
        SnapTo(target.target);
        _activeDrag = null;
        ForgetDropTarget();
        OnEndDrag(drag.data, target.target);
    }

    public void DiscardCurrentDrag()
    {
        var drag = _activeDrag;
        if (drag == null) return;
        // Must run while _activeDrag is still set, because the default implementation reads the
        // origin slot from it.
        var slot = GetDiscardDropTarget(drag.data);
        if (slot != null)
        {
            slot.SetData(drag.data);
            SnapTo(slot);
        }
        else HideItem();
        _activeDrag = null;
        ForgetDropTarget();
        OnEndDrag(drag.data, slot);
    }

    private void SnapTo(Component target)
    {
        if (_spawnedItem == null) return;
        StopSnap();
        // With no duration or an inactive node there is no animation: the copy just disappears.
        // This also keeps the division by snapBackSeconds in Snap away from zero.
        if (snapBackSeconds <= 0 || !Node.ActiveInHierarchy)
        {
            HideItem();
            return;
        }
        _snapRoutine = StartRoutine(Snap(Rect(target)));
    }

    /// <summary>
    /// Moves the copy from where it was let go to the target and then hides it. With 0.4 seconds,
    /// 0.1 elapsed evaluates the curve at 0.25; the result is clamped, so a curve that overshoots
    /// can't carry the copy past the target.
    /// </summary>
    private IEnumerator Snap(RectTransform target)
    {
        var item = Rect(_spawnedItem!);
        var start = item.WorldPosition;
        var startTime = Time.TimeSinceStart;
        while (true)
        {
            yield return null;
            var elapsed = (float)(Time.TimeSinceStart - startTime);
            var t = Math.Clamp(snapBackCurve.Evaluate(elapsed / snapBackSeconds), 0f, 1f);
            // Read anew every frame, so a moving target is followed.
            item.WorldPosition = start + t * (target.WorldPosition - start);
            if (elapsed >= snapBackSeconds) break;
        }
        _snapRoutine = null;
        HideItem();
    }

    /// <summary>
    /// Leaves the copy visible where it stands; the caller hides it, reuses it or starts a new
    /// snap.
    /// </summary>
    private void StopSnap()
    {
        if (_snapRoutine == null) return;
        StopRoutine(_snapRoutine);
        _snapRoutine = null;
    }

    private void HideItem() => _spawnedItem?.Node.SetActive(false);

    protected override void OnDisable()
    {
        // The order matters: discarding returns the data to a slot but may start a snap, which the
        // next two calls cancel and hide.
        DiscardCurrentDrag();
        StopSnap();
        HideItem();
    }
}
