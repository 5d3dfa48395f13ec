using Engine.Core;
using Engine.UI;

namespace Vark.Shared.UI;

/// <summary>A UI slot holding at most one item; pressing a filled slot lifts its item for its group to drag.</summary>
public abstract class ADragAndDropSlot<TData> : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler where TData : class
{
    public event Action<ADragAndDropSlot<TData>, PointerEventData, TData>? BeginDrag;
    public TData? data;
    private bool _isHighlightInitialized;
    private bool _isDataInitialized;
    [NotCopied] private Dictionary<int, PointerEventData> _pointersInside = new();

    public TData? Data => data;

    /// <summary>Whether the pointer with that id is over the slot.</summary>
    public bool IsPointerInside(int pointerId) => _pointersInside.ContainsKey(pointerId);

    internal PointerEventData? PointerInside(int pointerId) => _pointersInside.GetValueOrDefault(pointerId);

    protected override void Awake()
    {
        _pointersInside ??= new Dictionary<int, PointerEventData>();
        // Data and highlight given before the slot first became active are kept.
        if (!_isDataInitialized) ClearData();
        if (!_isHighlightInitialized) SetHighlight(HighlightState.Default);
    }

    protected override void OnDisable() => _pointersInside.Clear();

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown(eventData);

    public void OnPointerEnter(PointerEventData eventData) => _pointersInside.Add(eventData.PointerId, eventData);

    public void OnPointerExit(PointerEventData eventData) => _pointersInside.Remove(eventData.PointerId);

    /// <summary>Lifts the item: the slot empties and hands it to its group, which gives it back when it cannot take it.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (data == null) return;
        var lifted = data;
        ClearData();
        BeginDrag?.Invoke(this, eventData, lifted);
    }

    public virtual bool CanAcceptData(TData value) => data == null;

    public virtual void SetData(TData value)
    {
        data = value;
        _isDataInitialized = true;
    }

    public virtual void ClearData()
    {
        _isDataInitialized = true;
        data = null;
    }

    public virtual void SetHighlight(HighlightState state) => _isHighlightInitialized = true;
}
