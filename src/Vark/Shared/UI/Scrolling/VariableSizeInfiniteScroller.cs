/*
 * Lays out data elements as pooled entry objects around a window that follows the scroll position.
 * SetData stores the data and a target, switches the active entries off and calls MaybeSetup,
 * which places the target entry first and moves the content to align it. FillEmUp then switches
 * off entries outside the window and adds neighbours at both ends until it is covered. Scrolling,
 * overdrag and viewport size changes come back through MaybeSetup, entry size changes through
 * FillEmUp. The shared state is _items, whose list order is creation order; the layout order is
 * given by position and scrollerIndex.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using Vark.Core.Extensions;

namespace Vark.Shared.UI;

/// <summary>
/// Recycling list of entries of different sizes along one axis, laid out on a <see cref="VarkScrollRect"/>.
/// Entry objects exist only for the part of the content in the viewport; they are copied from
/// <see cref="EntryTemplate"/> on demand and reused. Inner positions grow along the axis from the container's
/// origin (its bottom or left edge: UI space is y-up), so a top-down vertical list runs <see cref="Direction.RTL"/>.
/// </summary>
public abstract class VariableSizeInfiniteScroller<T> : Component
{
    public event Action<int>? SnapTargetChanged;

    public float spacing;
    public VarkScrollRect scrollRect = null!;
    /// <summary>
    /// When true, the list also moves the content to the target, reports the content bounds and
    /// supplies the snap candidates. When false, it only places entries, starting from inner
    /// position 0.
    /// </summary>
    public bool shouldSetScrollerBounds = true;
    public Direction direction;
    /// <summary>
    /// Only unlocks the ScrollTo overload with a duration, which computes its target from the size
    /// of a single entry; the sizes themselves are not checked.
    /// </summary>
    public bool hasFixedItemSize;
    /// <summary>
    /// Lets scroller indices run below 0 and past the data length; GetDataIndex wraps them, and no
    /// content bounds are reported.
    /// </summary>
    public bool isLooping;
    public bool useCustomContainer;
    public RectTransform? customContainer;

    private bool _isInitialized;
    private Routine? _delayedFillEmUpRoutine;
    private RectTransform? _content;
    private LayoutAxis _scrollAxis;
    private T[] _data = [];
    private float _viewPortSize;
    /// <summary>
    /// Content position the layout was last made for: an entry at inner position p appears at p +
    /// _scrollPosition in the viewport.
    /// </summary>
    private float _scrollPosition;
    private float _overdragDistance;
    /// <summary>
    /// Where the layout starts when no entry is active. It is a scroller index, so it depends on
    /// the data length under RTL.
    /// </summary>
    private int _targetScrollerIndex;
    private float _targetAlignment;
    /// <summary>
    /// Holds the active, deactivating and inactive entries together. Nothing is removed from it, so
    /// it grows to the largest number needed at one time.
    /// </summary>
    private readonly List<Item> _items = new();
    private Routine? _currentScrollRoutine;
    private RectTransform? _currentSnapTarget;

    /// <summary>The entry the list copies for each new entry object (usually an inactive object beside the list).</summary>
    protected abstract Entry EntryTemplate { get; }

    public T[] Data => _data;
    public IReadOnlyList<Item> Items => _items;

    /// <summary>Subscribing and unsubscribing go straight to the scroll view's event (which reports the current state at once).</summary>
    public event Action<ContentScrollState> ScrollStateChanged
    {
        add => scrollRect.ScrollStateChanged += value;
        remove => scrollRect.ScrollStateChanged -= value;
    }

    // ---- index mapping --------------------------------------------------------------------------------

    public int GetScrollerIndex(int dataIndex) => direction == Direction.RTL ? _data.Length - 1 - dataIndex : dataIndex;

    /// <summary>
    /// The inverse of GetScrollerIndex, plus wrapping for loops. C# keeps the sign of the
    /// remainder, hence the second addition: with 5 elements, s = -1 gives (-1 + 5) % 5 = 4.
    /// </summary>
    public int GetDataIndex(int scrollerIndex)
    {
        var s = direction == Direction.RTL ? _data.Length - 1 - scrollerIndex : scrollerIndex;
        if (!isLooping || _data.Length == 0) return s;
        var n = _data.Length;
        return ((s % n) + n) % n;
    }

    // ---- data -----------------------------------------------------------------------------------------

    public void SetData(T[] data, int targetDataIndex, float targetAlignment)
    {
        // Checked before anything changes, so a rejected call leaves the list as it was. An empty
        // array has no valid target index and is rejected too; SetEmpty is the way to clear the
        // list.
        Validate(data, targetDataIndex, targetAlignment);
        // Must come before the data is stored: set-up makes the viewport and the scroll view
        // report their state, and on the first call those reports find no data and lay nothing
        // out.
        MaybeInit();
        _data = data;
        if (shouldSetScrollerBounds) scrollRect.ResetBounds();
        _targetScrollerIndex = GetScrollerIndex(targetDataIndex);
        // RTL runs against the axis, so the alignment is mirrored: 0, the start of a top-down
        // list, becomes 1, the upper end of the y-up axis.
        _targetAlignment = direction == Direction.RTL ? 1 - targetAlignment : targetAlignment;
        // With no active entry left, MaybeSetup starts afresh from the target instead of extending
        // the old layout.
        DeactivateAllActive();
        MaybeSetup();
    }

    /// <summary>
    /// Swaps the data while the active entries keep their positions, so the view does not jump.
    /// Entries whose element no longer exists are switched off, the others are rendered again.
    /// </summary>
    public void RefreshData(T[] data, bool hasAppendedData)
    {
        if (data == null) throw new ArgumentNullException(nameof(data), "data must not be null");
        MaybeInit();
        var m = _data.Length;
        _data = data;
        var n = data.Length;
        // The inner Max keeps the range valid for empty data, where n - 1 would be -1 and
        // Math.Clamp would throw. Looping needs no limit because indices wrap.
        if (!isLooping) _targetScrollerIndex = Math.Clamp(_targetScrollerIndex, 0, Math.Max(0, n - 1));
        if (shouldSetScrollerBounds) scrollRect.ResetBounds();
        // New elements take the low scroller indices when prepended under LTR or appended under
        // RTL, and the shown entries then shift by the growth. RTL growing from 10 to 15 by
        // appending: data index 9 had scroller index 0 and now has 15 - 1 - 9 = 5.
        var newComeFirst = (direction == Direction.LTR) != hasAppendedData;
        foreach (var item in _items)
        {
            if (item.state != Item.State.Active) continue;
            if (newComeFirst) item.scrollerIndex += n - m;
            var dataIndex = GetDataIndex(item.scrollerIndex);
            if (dataIndex < 0 || dataIndex >= n)
            {
                Deactivate(item);
                continue;
            }
            item.entry.Render(_data, dataIndex);
            MaybeRefreshBounds(item);
            if (_currentSnapTarget != null && item.entry.Rtx == _currentSnapTarget) SnapTargetChanged?.Invoke(item.scrollerIndex);
        }
        MaybeSetup();
    }

    /// <summary>
    /// Needs no layout call, as nothing is laid out without data. The target stays stored, and a
    /// later RefreshData can start from it.
    /// </summary>
    public void SetEmpty()
    {
        MaybeInit();
        _data = [];
        DeactivateAllActive();
    }

    public void JumpTo(int targetDataIndex, float targetAlignment)
    {
        // Without data there is no range to check the target against, so it is only stored and
        // nothing moves.
        if (_data.Length == 0)
        {
            _targetAlignment = targetAlignment;
            _targetScrollerIndex = GetScrollerIndex(targetDataIndex);
            return;
        }
        Validate(_data, targetDataIndex, targetAlignment);
        // A running scroll or leftover velocity would carry the content away from the new target,
        // so both end before the layout is rebuilt.
        MaybeStopScrolling();
        scrollRect.CancelVelocity();
        SetData(_data, targetDataIndex, targetAlignment);
    }

    public void JumpToClamped(int targetIndex, float targetAlignment)
    {
        JumpTo(targetIndex, targetAlignment);
        scrollRect.SettleImmediately();
    }

    public void SettleImmediately() => scrollRect.SettleImmediately();

    /// <summary>
    /// Scrolls at a constant speed in axis units per second. The target's position is unknown until
    /// it has been laid out, so DoScrollTo searches for it while moving.
    /// </summary>
    public void ScrollTo(int targetDataIndex, float targetAlignment, float speed)
    {
        Validate(_data, targetDataIndex, targetAlignment);
        MaybeStopScrolling();
        scrollRect.CancelVelocity();
        var alignment = direction == Direction.RTL ? 1 - targetAlignment : targetAlignment;
        _currentScrollRoutine = StartRoutine(DoScrollTo(targetDataIndex, alignment, speed));
    }

    public void ScrollTo(int targetDataIndex, float targetAlignment, float scrollDuration, AnimationCurve? scrollCurve)
    {
        if (!hasFixedItemSize)
            throw new InvalidOperationException("Can't scroll w/ duration and AnimationCurve if Scroller-Items have no fixed Size. Either enable hasFixedItemSize in Inspector or use ScrollTo-overload with constant speed.");
        scrollCurve ??= AnimationCurve.Linear();
        Validate(_data, targetDataIndex, targetAlignment);
        Item? first = null;
        // Entries are taken to be of one size here, so whichever active entry comes first can
        // serve as the ruler. Without one there is nothing to measure from and the call does
        // nothing.
        foreach (var item in _items)
            if (item.state == Item.State.Active) { first = item; break; }
        if (first == null) return;
        var p = first.position;
        var s = first.size;
        var r = GetDataIndex(first.scrollerIndex);
        var a = direction == Direction.RTL ? 1 - targetAlignment : targetAlignment;
        // Steps from the ruler entry to the target in units of size plus spacing. Under LTR with p
        // = 200, s = 100, spacing = 10, r = 2, target index 5 and a = 0 this gives -200 - 330 =
        // -530, which brings inner position 530 to the viewport's origin.
        var target = -p - (s + spacing) * (targetDataIndex - r) + a * (_viewPortSize - s);
        if (!isLooping)
        {
            var lo = _viewPortSize - s - p - s * (_data.Length - 1 - r);
            var hi = s * r - p;
            // The ends are sorted because lo exceeds hi when the rows are shorter than the
            // viewport, and Math.Clamp throws on a reversed range. Two rows of 100 in a viewport
            // of 500, with p = 0 and r = 0, give lo = 300 and hi = 0.
            target = Math.Clamp(target, MathF.Min(lo, hi), MathF.Max(lo, hi));
        }
        MaybeStopScrolling();
        _currentScrollRoutine = StartRoutine(scrollRect.DoScrollTo(target, scrollDuration, scrollCurve));
    }

    private static void Validate(T[]? data, int targetDataIndex, float targetAlignment)
    {
        if (data == null) throw new ArgumentNullException(nameof(data), "data must not be null");
        if (targetDataIndex < 0 || targetDataIndex >= data.Length)
            throw new ArgumentOutOfRangeException(nameof(targetDataIndex), targetDataIndex,
                string.Format(CultureInfo.InvariantCulture, "{0} must be within [0, {1})", "targetDataIndex", data.Length));
        // Written as a negated range test so that NaN, for which each comparison is false, is
        // rejected as well.
        if (!(targetAlignment >= 0 && targetAlignment <= 1))
            throw new ArgumentOutOfRangeException(nameof(targetAlignment), targetAlignment, "targetAlignment must be within [0,1]");
    }

    // ---- set-up ---------------------------------------------------------------------------------------

    private void MaybeInit()
    {
        if (_isInitialized) return;
        // Set before the checks, so set-up is tried once. If it fails, _content is null, and
        // MaybeSetup and FillEmUp return without laying anything out.
        _isInitialized = true;
        _scrollAxis = scrollRect.ScrollAxis;
        // The view reads _items anew on each enumeration, so entries created later are included
        // without another call.
        if (shouldSetScrollerBounds) scrollRect.SetSnapTargetEntries(new ActiveRects(_items));
        if (scrollRect.Content == null)
        {
            EngineLog.Error(scrollRect.GetType().Name + " " + scrollRect.Node.GetDiagnosticPath() + " doesn't have content set");
            return;
        }
        _content = useCustomContainer ? customContainer : scrollRect.Content;
        if (scrollRect.ViewPort == null)
        {
            _content = null;
            EngineLog.Error(scrollRect.GetType().Name + " " + scrollRect.Node.GetDiagnosticPath() + " doesn't have a viewport set");
            return;
        }
        CheckLayout();
        var notifier = scrollRect.ViewPort.Node.GetComponent<RectTransformSizeChangeNotifier>()
            ?? scrollRect.ViewPort.Node.AddComponent<RectTransformSizeChangeNotifier>();
        // The notifier calls back during this subscription, which gives _viewPortSize its first
        // value.
        notifier.SizeChanged += OnViewportSizeChanged;
        scrollRect.Scrolled += OnScrolled;
        scrollRect.OverdragChanged += OnOverdragChanged;
        scrollRect.SnapTargetChanged += OnSnapTargetChanged;
        // The scroll view wires its own viewport on its first jump, which reports a scroll; doing it now keeps
        // that report out of the middle of the first layout.
        scrollRect.JumpTo(scrollRect.ContentPosition);
    }

    private void CheckLayout()
    {
        var entry = EntryTemplate.Rtx;
        var container = _content!;
        string? failure = null;
        // Inner positions are distances from the container's origin to an entry's leading edge,
        // which holds only with pivots and anchors at 0. Only the scroll axis is checked; the
        // cross axis may be set up freely.
        if (!IsZero(entry.Pivot)) failure = "entry pivot != 0";
        else if (!IsZero(entry.AnchorMin)) failure = "entry anchorMin != 0";
        else if (!IsZero(entry.AnchorMax)) failure = "entry anchorMax != 0";
        else if (!IsZero(container.Pivot)) failure = "content pivot != 0";
        else if (!IsZero(container.AnchorMin)) failure = "content anchorMin != 0";
        else if (!IsZero(container.AnchorMax)) failure = "content anchorMax != 0";
        if (failure != null)
        {
            _content = null;
            throw new InvalidOperationException(failure);
        }
    }

    private bool IsZero(Vector2 v) => VarkScrollRect.Approximately(v.GetAxisValue(_scrollAxis), 0);

    private void OnViewportSizeChanged(Vector2 size)
    {
        // May be 0 before the viewport has a size; MaybeSetup then waits, and the report of the
        // real size starts the layout.
        _viewPortSize = size.GetAxisValue(_scrollAxis);
        MaybeSetup();
        scrollRect.SettleImmediately();
    }

    private void OnScrolled(float position)
    {
        // MaybeSetup stores _scrollPosition before it jumps, so a report of that same position
        // ends here instead of entering the layout again.
        if (VarkScrollRect.Approximately(position, _scrollPosition)) return;
        _scrollPosition = position;
        MaybeSetup();
    }

    private void OnOverdragChanged(float overdrag)
    {
        _overdragDistance = overdrag;
        // The window moves with the overdrag: what an outdated overdrag took out of it comes back now.
        MaybeSetup();
    }

    /// <summary>
    /// Turns the scroll view's rectangle into a data index for subscribers; -1 stands for no
    /// target, a destroyed one or one that is not an entry of this list.
    /// </summary>
    private void OnSnapTargetChanged(RectTransform? target)
    {
        _currentSnapTarget = target;
        if (target is { IsAlive: true })
        {
            foreach (var item in _items)
            {
                if (item.entry.Rtx != target) continue;
                SnapTargetChanged?.Invoke(GetDataIndex(item.scrollerIndex));
                return;
            }
        }
        SnapTargetChanged?.Invoke(-1);
    }

    private void MaybeSetup()
    {
        if (_content == null || _data.Length == 0 || _viewPortSize == 0) return;
        if (!AnyActive())
        {
            // The first entry is placed from inner position 0, whatever its index; its neighbours
            // are then measured off from it, so inner positions can be negative.
            var item = Append(_targetScrollerIndex, 0);
            if (shouldSetScrollerBounds)
            {
                // Solves for the content position that aligns the entry. A viewport of 500, an
                // entry of 100 at position 0 and alignment 1 give 400, so the entry fills 400 to
                // 500.
                _scrollPosition = (_viewPortSize - item.size) * _targetAlignment - item.position;
                scrollRect.JumpTo(_scrollPosition);
                MaybeRefreshBounds(item);
            }
        }
        FillEmUp();
    }

    private bool AnyActive()
    {
        foreach (var item in _items)
            if (item.state == Item.State.Active) return true;
        return false;
    }

    // ---- layout ---------------------------------------------------------------------------------------

    private void FillEmUp()
    {
        if (_content == null) return;
        // Entries are not changed in the middle of a canvas rebuild; the work moves to the next
        // frame. One pending routine is enough because it reads the state when it runs.
        if (CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout())
        {
            if (_delayedFillEmUpRoutine == null && IsActiveAndEnabled) _delayedFillEmUpRoutine = StartRoutine(DelayedFillEmUp());
            return;
        }
        // The visible window in inner positions. With a viewport of 500, a scroll position of -300
        // and no overdrag it runs from 300 to 800.
        var start = _overdragDistance - _scrollPosition;
        var end = _viewPortSize - _scrollPosition + _overdragDistance;
        // The frontiers are read before anything is reused: an entry switched off here may come back below as another element.
        var found = false;
        float leadingPosition = 0, trailingEnd = 0;
        int leadingIndex = 0, trailingIndex = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.state != Item.State.Active) continue;
            var itemEnd = item.position + item.size;
            // Entries switched off in this same pass still count as frontiers, so after a long
            // jump the layout continues from where it was. The elements in between are rendered
            // and measured on the way, and a later pass switches off those outside the window.
            if (!found || item.position < leadingPosition) (leadingPosition, leadingIndex) = (item.position, item.scrollerIndex);
            if (!found || itemEnd > trailingEnd) (trailingEnd, trailingIndex) = (itemEnd, item.scrollerIndex);
            found = true;
            if (itemEnd <= start || item.position >= end) Deactivate(item);
        }
        if (!found) return;
        var n = _data.Length;
        var p = leadingPosition;
        var index = leadingIndex;
        // The next entry would end at p - spacing, so it is added only if that lies past start.
        // When looping, only the shrinking gap ends this loop and the one below, so size plus
        // spacing must be positive.
        while (p > start + spacing && (index > 0 || isLooping))
        {
            index--;
            var added = Prepend(index, p);
            p -= added.size + spacing;
        }
        var q = trailingEnd;
        index = trailingIndex;
        while (q < end - spacing && (isLooping || index < n - 1))
        {
            index++;
            var added = Append(index, q);
            q += added.size + spacing;
        }
    }

    private IEnumerator DelayedFillEmUp()
    {
        yield return null;
        // Cleared before the call, so that FillEmUp can schedule another attempt if a rebuild is
        // still running.
        _delayedFillEmUpRoutine = null;
        FillEmUp();
    }

    private Item Append(int scrollerIndex, float position)
    {
        var item = GetOrCreate();
        // Appended entries go first and prepended ones last, so the child order of the active
        // entries runs against the axis, from the highest position to the lowest.
        item.entry.Node.SetAsFirstSibling();
        return Place(item, scrollerIndex, position, prepend: false);
    }

    private Item Prepend(int scrollerIndex, float position)
    {
        var item = GetOrCreate();
        item.entry.Node.SetAsLastSibling();
        return Place(item, scrollerIndex, position, prepend: true);
    }

    private Item Place(Item item, int scrollerIndex, float position, bool prepend)
    {
        // Rendering comes before measuring because the size may depend on the data.
        item.entry.Render(_data, GetDataIndex(scrollerIndex));
        var size = item.entry.GetSize(_scrollAxis);
        // The position passed in is the neighbour's near edge: its leading edge when prepending,
        // its trailing edge when appending. With size 40 and spacing 10, prepending at 100 gives
        // 50 and appending at 100 gives 110.
        var inner = prepend ? position - size - spacing : position + spacing;
        item.entry.Rtx.SetPosition(inner, _scrollAxis);
        item.position = inner;
        item.size = size;
        item.state = Item.State.Active;
        item.scrollerIndex = scrollerIndex;
        if (_currentSnapTarget != null && item.entry.Rtx == _currentSnapTarget) SnapTargetChanged?.Invoke(scrollerIndex);
        // Switched on only after position, size and index are stored; an earlier report from
        // Render would be handled with the values of the previous element.
        item.entry.OnSizeChangedEnabled = true;
        MaybeRefreshBounds(item);
        return item;
    }

    private Item GetOrCreate()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var existing = _items[i];
            // Deactivating entries are passed over: their objects are still waiting to be switched
            // off at the end of the frame.
            if (existing.state != Item.State.Inactive) continue;
            existing.entry.Node.SetActive(true);
            return existing;
        }
        return Create();
    }

    // Apart from the reuse above: a closure here is made on every call of the method that holds it.
    private Item Create()
    {
        var entry = NodeCopy.Instantiate(EntryTemplate, _content!.Node);
        entry.Node.SetActive(true);
        entry.Init(this);
        // The number is the place in _items, not a data index, since the object is reused for
        // other elements.
        entry.Node.Name = "entry " + _items.Count.ToString(CultureInfo.InvariantCulture);
        var item = new Item(entry);
        _items.Add(item);
        entry.SizeChanged += size => OnItemSizeChanged(item, size.GetAxisValue(_scrollAxis));
        return item;
    }

    /// <summary>
    /// Takes an entry out of the layout at once, but delays switching off its object while the
    /// canvas rebuilds. A list that is not active and enabled starts no routine and switches the
    /// object off directly.
    /// </summary>
    private void Deactivate(Item item)
    {
        item.entry.OnSizeChangedEnabled = false;
        if ((CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout()) && IsActiveAndEnabled)
        {
            item.state = Item.State.Deactivating;
            StartRoutine(WaitThenDisableItem(item));
        }
        else
        {
            item.entry.Node.SetActive(false);
            item.state = Item.State.Inactive;
        }
        MaybeResetBounds(item);
    }

    private IEnumerator WaitThenDisableItem(Item item)
    {
        yield return WaitForEndOfFrame.Instance;
        // OnDisable may already have finished this entry, and it may even have been reused since;
        // only one still waiting is switched off.
        if (item.state != Item.State.Deactivating) yield break;
        item.entry.Node.SetActive(false);
        item.state = Item.State.Inactive;
    }

    private void DeactivateAllActive()
    {
        foreach (var item in _items)
            if (item.state == Item.State.Active) Deactivate(item);
    }

    private void MaybeRefreshBounds(Item item)
    {
        if (!shouldSetScrollerBounds) return;
        if (isLooping)
        {
            scrollRect.SetMinInnerContentPosition(null);
            scrollRect.SetMaxInnerContentPosition(null);
            return;
        }
        // The bounds are the leading edge of the first element and the trailing edge of the last,
        // so each is known only while that element is laid out. A single element sets both.
        if (item.scrollerIndex == 0) scrollRect.SetMinInnerContentPosition(item.position);
        if (item.scrollerIndex == _data.Length - 1) scrollRect.SetMaxInnerContentPosition(item.position + item.size);
    }

    private void MaybeResetBounds(Item item)
    {
        if (!shouldSetScrollerBounds || isLooping) return;
        if (item.scrollerIndex == 0) scrollRect.SetMinInnerContentPosition(null);
        if (item.scrollerIndex == _data.Length - 1) scrollRect.SetMaxInnerContentPosition(null);
    }

    private void OnItemSizeChanged(Item item, float newSize)
    {
        if (item.state != Item.State.Active)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0} is not active, size changed (?) from {1:f1} to {2:f1}",
                item.entry.Node.Name, item.size, newSize));
            return;
        }
        // The first layout of a new entry reports the size it was measured with.
        if (VarkScrollRect.Approximately(item.size, newSize)) return;
        // Entries further along the axis now sit at outdated positions, so they are switched off
        // and FillEmUp lays them out again. With entries of 100 at 0, 100 and 200 and no spacing,
        // growing the middle one to 150 moves the next to 250.
        item.size = newSize;
        foreach (var other in _items)
            if (other.state == Item.State.Active && other.position > item.position) Deactivate(other);
        MaybeRefreshBounds(item);
        FillEmUp();
    }

    // ---- scroll-to ------------------------------------------------------------------------------------

    private void MaybeStopScrolling()
    {
        if (_currentScrollRoutine == null) return;
        StopRoutine(_currentScrollRoutine);
        _currentScrollRoutine = null;
    }

    private IEnumerator DoScrollTo(int targetDataIndex, float alignment, float speed)
    {
        var container = _content;
        if (container == null) yield break;
        var startPosition = container.GetPosition(_scrollAxis);
        // Distance already moved in the current frame; 0 makes the loop wait for the next frame
        // before it moves again.
        var covered = 0f;
        var targetScrollerIndex = GetScrollerIndex(targetDataIndex);
        while (true)
        {
            Item? found = null;
            foreach (var item in _items)
                if (item.state == Item.State.Active && GetDataIndex(item.scrollerIndex) == targetDataIndex) { found = item; break; }
            if (found != null)
            {
                var t = (_viewPortSize - found.size) * alignment - found.position;
                var current = container.GetPosition(_scrollAxis);
                // Equal signs mean the target still lies ahead in the starting direction, so the
                // rest is scrolled. From 0 towards -500, reaching -520 flips the sign: the target
                // was passed, and the content jumps back to it exactly.
                if (MathF.Sign(t - current) == MathF.Sign(t - startPosition))
                    yield return StartRoutine(scrollRect.DoScrollTo(t, speed));
                else scrollRect.JumpTo(t);
                _currentScrollRoutine = null;
                yield break;
            }
            Item? minItem = null, maxItem = null;
            foreach (var item in _items)
            {
                if (item.state != Item.State.Active) continue;
                if (minItem == null || item.position < minItem.position) minItem = item;
                if (maxItem == null || item.position > maxItem.position) maxItem = item;
            }
            if (minItem == null || maxItem == null)
            {
                _currentScrollRoutine = null;
                yield break;
            }
            if (covered == 0) yield return null;
            var remaining = speed * Time.DeltaTime - covered;
            // A target before the laid-out range is revealed by moving the content in the positive
            // direction, one after it by moving in the negative direction.
            if (targetScrollerIndex < minItem.scrollerIndex) covered = Jump(+1, remaining, covered);
            else if (targetScrollerIndex > maxItem.scrollerIndex) covered = Jump(-1, remaining, covered);
            else
            {
                EngineLog.Error(ScrollToState(targetDataIndex, minItem, maxItem));
                // Forces a wait for the next frame, so the loop cannot spin inside a single one.
                covered = 0;
            }
        }
    }

    /// <summary>Moves at most one viewport, so the list can lay out the new part between moves; returns the distance covered this frame.</summary>
    private float Jump(int sign, float remaining, float covered)
    {
        // At 600 units for the frame and a viewport of 250, the calls move 250, 250 and 100. The
        // last returns 0, which ends the frame's share.
        if (remaining > _viewPortSize)
        {
            scrollRect.JumpBy(sign * _viewPortSize);
            return covered + _viewPortSize;
        }
        scrollRect.JumpBy(sign * remaining);
        return 0;
    }

    private string ScrollToState(int targetDataIndex, Item minItem, Item maxItem)
    {
        var lines = new[]
        {
            "path: " + Node.GetDiagnosticPath(),
            "direction: " + direction,
            "_viewPortSize: " + _viewPortSize.ToString(CultureInfo.InvariantCulture),
            "Length: " + _data.Length.ToString(CultureInfo.InvariantCulture),
            "targetDataIndex: " + targetDataIndex.ToString(CultureInfo.InvariantCulture),
            "minItem: " + minItem,
            "maxItem: " + maxItem,
            "items: : " + string.Join(", ", _items),
        };
        return "Error in DoScrollTo, shouldn't get here. State: \n" + string.Join("\n", lines);
    }

    protected override void OnDisable()
    {
        MaybeStopScrolling();
        // Entries waiting for the end of the frame are finished here, so that their reuse does not
        // depend on the routine completing.
        foreach (var item in _items)
        {
            if (item.state != Item.State.Deactivating) continue;
            item.entry.Node.SetActive(false);
            item.state = Item.State.Inactive;
        }
        if (_delayedFillEmUpRoutine != null)
        {
            StopRoutine(_delayedFillEmUpRoutine);
            // FillEmUp schedules only while this is null, so a leftover value would block delayed
            // layouts after the list is enabled again.
            _delayedFillEmUpRoutine = null;
        }
    }

    // ---- nested types ---------------------------------------------------------------------------------

    /// <summary>One entry object and where it is laid out.</summary>
    public sealed class Item(Entry entry)
    {
        public enum State
        {
            /// <summary>
            /// The zero value, so a new Item counts as active from construction; Place fills in its
            /// position, size and index.
            /// </summary>
            Active = 0,
            Deactivating = 1,
            Inactive = 2,
        }

        public readonly Entry entry = entry;
        public float position;
        public float size;
        public State state;
        /// <summary>
        /// Keeps its last value after deactivation, because MaybeResetBounds reads it to see which
        /// bound to clear.
        /// </summary>
        public int scrollerIndex;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}",
            "entry", entry.Node.GetDiagnosticPath(), "position", position, "size", size, "state", state, "scrollerIndex", scrollerIndex);
    }

    /// <summary>The component on every entry object.</summary>
    public abstract class Entry : Component
    {
        public event Action<Vector2>? SizeChanged;
        /// <summary>
        /// Switched by the list: on once the entry is placed, off when it leaves the layout, so
        /// that size changes of unused entries are not reported.
        /// </summary>
        public bool OnSizeChangedEnabled;
        private VariableSizeInfiniteScroller<T>? _scroller;
        private RectTransform? _rtx;

        public RectTransform Rtx => _rtx ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        protected VariableSizeInfiniteScroller<T>? Scroller => _scroller;

        protected override void Awake() => Rtx.SizeChanged += OnRectTransformDimensionsChange;

        protected override void OnDestroy()
        {
            // Reads the field rather than Rtx, which could otherwise add a component to an object
            // being destroyed.
            if (_rtx is { IsAlive: true }) _rtx.SizeChanged -= OnRectTransformDimensionsChange;
        }

        protected virtual void OnRectTransformDimensionsChange(RectTransform rect, Vector2 size)
        {
            if (OnSizeChangedEnabled && Node.ActiveInHierarchy) SizeChanged?.Invoke(size);
        }

        /// <summary>
        /// An override must call this base method, or Scroller stays null and
        /// GetNormalizedViewportPosition returns 0.
        /// </summary>
        public virtual void Init(VariableSizeInfiniteScroller<T> scroller) => _scroller = scroller;
        public virtual void Render(T data) { }
        /// <summary>
        /// The overload the list calls. Override it when an entry also depends on its neighbours or
        /// its index, otherwise the one above is enough.
        /// </summary>
        public virtual void Render(T[] data, int index) => Render(data[index]);
        /// <summary>
        /// Read directly after Render, so the size must be up to date by then; later changes have
        /// to arrive through SizeChanged.
        /// </summary>
        public virtual float GetSize(LayoutAxis axis) => Rtx.GetSize(axis);

        /// <summary>0 when the entry's leading edge meets the viewport's, 1 when its trailing edge meets the viewport's trailing edge.</summary>
        public float GetNormalizedViewportPosition()
        {
            if (_scroller == null) return 0;
            var axis = _scroller._scrollAxis;
            // Position 300, content at -100, viewport 500 and size 100 give 200 / 400 = 0.5. The
            // result is not clamped: a smaller entry that is partly outside the viewport gives a
            // value below 0 or above 1.
            return (Rtx.GetPosition(axis) + _scroller.scrollRect.ContentPosition) / (_scroller._viewPortSize - GetSize(axis));
        }
    }

    /// <summary>A live view of the rectangles of the laid-out entries, for the scroll view's snap search.</summary>
    private sealed class ActiveRects(List<Item> items) : IEnumerable<RectTransform>
    {
        /// <summary>
        /// Runs lazily over the list itself, so an entry created during the enumeration would make
        /// it throw.
        /// </summary>
        public IEnumerator<RectTransform> GetEnumerator()
        {
            foreach (var item in items)
                if (item.state == Item.State.Active) yield return item.entry.Rtx;
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
