using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vark.Shared.UI;

/// <summary>Reports the size of the rectangle it sits on: at once to a new subscriber, on activation and on every change.</summary>
public sealed class RectTransformSizeChangeNotifier : Component
{
    public readonly List<Action<Vector2>> SizeChangedInternal = new();
    private RectTransform? _rect;

    private RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public event Action<Vector2> SizeChanged
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            SizeChangedInternal.Add(value);
            value(Rect.Rect.Size);
        }
        remove => SizeChangedInternal.Remove(value);
    }

    protected override void Awake() => Rect.SizeChanged += OnRectSizeChanged;

    protected override void OnEnable() => InvokeSizeChange();

    protected override void OnDestroy()
    {
        if (_rect is { IsAlive: true }) _rect.SizeChanged -= OnRectSizeChanged;
    }

    private void OnRectSizeChanged(RectTransform rect, Vector2 size) => InvokeSizeChange();

    public void InvokeSizeChange()
    {
        if (SizeChangedInternal.Count == 0) return;
        var size = Rect.Rect.Size;
        // A handler may subscribe or unsubscribe while being told; sizes change rarely, so a copy is cheap.
        foreach (var handler in SizeChangedInternal.ToArray()) handler(size);
    }
}
