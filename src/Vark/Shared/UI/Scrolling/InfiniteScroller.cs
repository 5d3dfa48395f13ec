using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vark.Shared.UI;

/// <summary>The non-generic base of every recycling list; the type a row receives in its <c>Init</c>.</summary>
public abstract class InfiniteScroller : Component;

/// <summary>
/// Vertical recycling list of equal rows on the standard scroll view of its object. It keeps the rows that fit
/// in the viewport plus one, moves rows from one end to the other as the content scrolls, and tells its
/// subclass after every layout whether the rows reach the end of the data. The content's first child is the
/// template row; rows and content are anchored at the top, and the content's y grows as the list scrolls down.
/// </summary>
public abstract class InfiniteScroller<T> : InfiniteScroller
{
    private RectTransform? _contentTx;
    private float _templateHeight;
    private float _invertedTemplateHeight;
    private Item[]? _items;
    // Rows live in the first _count slots; appended pages fill the spare capacity, so a page copies only itself.
    private T[] _data = [];
    private int _count;
    private ScrollRect? _scrollRect;
    private int _modelIndex;
    private float _contentPos;
    private int _itemsIndex;
    private RectTransform? _rect;

    protected ReadOnlySpan<T> data => _data.AsSpan(0, _count);
    public ArraySegment<T> Data => new(_data, 0, _count);
    public int Count => _count;
    public int PoolSize => _items?.Length ?? 0;
    public int ModelIndex => _modelIndex;

    protected override void Start()
    {
        _rect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        _rect.SizeChanged += OnRectTransformDimensionsChange;
        Init();
    }

    protected override void OnDestroy()
    {
        if (_rect is { IsAlive: true }) _rect.SizeChanged -= OnRectTransformDimensionsChange;
    }

    protected virtual void OnRectTransformDimensionsChange(RectTransform rect, Vector2 size)
    {
        if (_scrollRect != null && _items != null && Node.ActiveInHierarchy) StartRoutine(MaybeResize());
    }

    protected virtual void OnEod() { }
    protected virtual void OnNotEod() { }

    // ---- data -----------------------------------------------------------------------------------------

    public void SetData(T[] data) => SetData(data, false);

    public void SetData(T[] data, bool startAtFirst)
    {
        if (data == null) throw new ArgumentNullException(nameof(data), "data is null");
        _data = data;
        _count = data.Length;
        Init();
        if (_items == null) return;
        if (startAtFirst) _scrollRect!.VerticalNormalizedPosition = 1;
        Resize();
    }

    public void SetDataAndReset(T[] data) => SetData(data, true);

    public void AddData(T[] newData)
    {
        if (newData == null) throw new ArgumentNullException(nameof(newData), "newData is null");
        var needed = _count + newData.Length;
        // The array given to SetData has no spare room, so the first append moves the rows into the list's own buffer.
        if (needed > _data.Length)
        {
            var grown = new T[Math.Max(needed, _data.Length * 2)];
            Array.Copy(_data, grown, _count);
            _data = grown;
        }
        newData.CopyTo(_data, _count);
        _count = needed;
        if (_items != null) Resize();
    }

    public bool IsEmpty() => _count == 0;

    public void ScrollDown()
    {
        if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = 0;
    }

    // ---- set-up ---------------------------------------------------------------------------------------

    protected void Init()
    {
        if (_scrollRect != null) return;
        _scrollRect = Node.GetComponent<ScrollRect>();
        if (_scrollRect == null) return;
        _scrollRect.ScrollSensitivity = _scrollRect.ScrollSensitivity < 0 ? -30 : 30;
        _contentTx = _scrollRect.Content;
        if (_contentTx == null || _contentTx.Node.ChildCount == 0) throw new InvalidOperationException("no children");
        var template = MakeItem(_contentTx.Node.GetChild(0));
        var h = template.tx.SizeDelta.Y;
        _templateHeight = -h;
        _invertedTemplateHeight = 1 / h;
        var n = RequiredRows();
        var childCount = _contentTx.Node.ChildCount;
        var items = new Item[n];
        items[0] = template;
        for (var i = 1; i < Math.Min(n, childCount); i++) items[i] = MakeItem(_contentTx.Node.GetChild(i));
        _items = items;
        FillEmUp(n, childCount, template);
    }

    private int RequiredRows()
    {
        var viewport = _scrollRect!.Viewport;
        // Before its first layout a viewport can measure below zero; the pool grows when its size arrives.
        return Math.Max(1, (int)MathF.Ceiling(viewport.Rect.Height * _invertedTemplateHeight) + 1);
    }

    private Item MakeItem(Node row)
    {
        var entry = row.GetComponent<Entry>() ?? throw new InvalidOperationException($"row '{row.Name}' has no {typeof(Entry).Name}");
        entry.Init(this);
        return new Item(entry, entry.Node.GetComponent<RectTransform>() ?? entry.Node.AddComponent<RectTransform>());
    }

    /// <summary>
    /// Fills the empty slots up to <paramref name="required"/>: children the content already holds first
    /// (also ones switched off as surplus earlier), then copies of the template; surplus children are switched off.
    /// </summary>
    protected void FillEmUp(int required, int childCount, Item template)
    {
        var items = _items!;
        var content = _contentTx!.Node;
        for (var i = 1; i < required; i++)
        {
            if (items[i].e != null) continue;
            items[i] = i < childCount ? MakeItem(content.GetChild(i)) : MakeItem(NodeCopy.Instantiate(template.e.Node, content));
        }
        for (var i = required; i < content.ChildCount; i++) content.GetChild(i).SetActive(false);
    }

    protected void Resize()
    {
        var content = _contentTx!;
        content.SizeDelta = new Vector2(content.SizeDelta.X, -_templateHeight * _count);
        PrepareItems();
    }

    protected void PrepareItems()
    {
        var items = _items!;
        var n = items.Length;
        _itemsIndex = 0;
        var h = -_templateHeight;
        var rows = (int)Math.Round(_contentTx!.SizeDelta.Y / h, MidpointRounding.ToEven);
        var first = (int)MathF.Floor(_contentTx.AnchoredPosition.Y / h);
        _modelIndex = Math.Max(Math.Min(first, rows - n), 0);
        _contentPos = _modelIndex * _templateHeight;
        for (var i = 0; i < n; i++)
        {
            items[i].tx.AnchoredPosition = new Vector2(0, (_modelIndex + i) * _templateHeight);
            Render(_modelIndex + i, items[i].e);
        }
        HandleEvents();
    }

    protected void Render(int index, Entry entry)
    {
        if (index >= 0 && index < _count)
        {
            entry.SetData(data, index);
            entry.Node.SetActive(true);
        }
        else entry.Node.SetActive(false);
    }

    protected void HandleEvents()
    {
        if (_modelIndex + _items!.Length < _count) OnNotEod();
        else OnEod();
    }

    // ---- recycling ------------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (_items == null || _contentTx == null) return;
        var items = _items;
        var n = items.Length;
        var h = -_templateHeight;
        var moved = false;
        while (_contentTx.AnchoredPosition.Y + _contentPos > h)
        {
            var slot = items[_itemsIndex];
            slot.tx.AnchoredPosition = new Vector2(0, (_modelIndex + n) * _templateHeight);
            Render(_modelIndex + n, slot.e);
            _itemsIndex = (_itemsIndex + 1) % n;
            _modelIndex++;
            _contentPos += _templateHeight;
            moved = true;
        }
        while (_contentTx.AnchoredPosition.Y + _contentPos < 0)
        {
            _itemsIndex = _itemsIndex == 0 ? n - 1 : _itemsIndex - 1;
            _modelIndex--;
            _contentPos -= _templateHeight;
            var slot = items[_itemsIndex];
            slot.tx.AnchoredPosition = new Vector2(0, _modelIndex * _templateHeight);
            Render(_modelIndex, slot.e);
            moved = true;
        }
        if (moved) HandleEvents();
    }

    private IEnumerator MaybeResize()
    {
        while (CanvasUpdateRegistry.IsRebuildingLayout()) yield return null;
        if (_items == null) yield break;
        var required = RequiredRows();
        if (required > _items.Length)
        {
            var old = _items;
            _items = new Item[required];
            Array.Copy(old, _items, old.Length);
            FillEmUp(required, _contentTx!.Node.ChildCount, _items[0]);
            PrepareItems();
        }
        else EngineLog.Info("numRequired = " + required + " <= _items.Length = " + _items.Length);
    }

    /// <summary>One pooled row: its entry and its rectangle.</summary>
    public readonly struct Item(Entry e, RectTransform tx)
    {
        public readonly Entry e = e;
        public readonly RectTransform tx = tx;
    }

    /// <summary>The component on every row.</summary>
    public abstract class Entry : Component
    {
        public virtual void Init(InfiniteScroller scroller) { }
        public virtual void SetData(T data) { }
        public virtual void SetData(ReadOnlySpan<T> data, int index) => SetData(data[index]);
    }
}
