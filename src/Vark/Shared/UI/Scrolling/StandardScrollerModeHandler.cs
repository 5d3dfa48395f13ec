/*
 * Chooses the movement type of scrollRect by comparing the world corners of its content and
 * viewport. Awake finds or adds a size notifier on both rectangles; OnEnable subscribes and
 * OnDisable unsubscribes, so each size change leads through OnSizeChanged to Refresh. A notifier
 * also reports at once to a new subscriber, so enabling refreshes too.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vark.Shared.UI;

/// <summary>Makes a standard scroll view clamped while its content lies wholly inside the viewport, elastic otherwise.</summary>
public sealed class StandardScrollerModeHandler : Component
{
    public ScrollRect scrollRect = null!;
    private RectTransformSizeChangeNotifier? _contentSizeNotifier;
    private RectTransformSizeChangeNotifier? _viewportSizeNotifier;
    private readonly Vector3[] _contentCorners = new Vector3[4];
    private readonly Vector3[] _viewportCorners = new Vector3[4];

    protected override void Awake()
    {
        _viewportSizeNotifier = NotifierOn(scrollRect.Viewport);
        // Content assigned after Awake gets no notifier, so from then on only viewport size
        // changes lead to a refresh here.
        if (scrollRect.Content != null) _contentSizeNotifier = NotifierOn(scrollRect.Content);
    }

    private static RectTransformSizeChangeNotifier NotifierOn(RectTransform rect) =>
        rect.Node.GetComponent<RectTransformSizeChangeNotifier>() ?? rect.Node.AddComponent<RectTransformSizeChangeNotifier>();

    protected override void OnEnable()
    {
        if (_viewportSizeNotifier != null) _viewportSizeNotifier.SizeChanged += OnSizeChanged;
        if (_contentSizeNotifier != null) _contentSizeNotifier.SizeChanged += OnSizeChanged;
    }

    protected override void OnDisable()
    {
        if (_viewportSizeNotifier != null) _viewportSizeNotifier.SizeChanged -= OnSizeChanged;
        if (_contentSizeNotifier != null) _contentSizeNotifier.SizeChanged -= OnSizeChanged;
    }

    public void OnSizeChanged(Vector2 size) => Refresh();

    public void Refresh()
    {
        if (scrollRect.Content == null) return;
        scrollRect.Content.GetWorldCorners(_contentCorners);
        scrollRect.Viewport.GetWorldCorners(_viewportCorners);
        // Touching edges count as inside: content from 0 to 100 in a viewport from 0 to 100 is
        // clamped, content from 0 to 101 is elastic.
        SetClamped(_contentCorners[0].X >= _viewportCorners[0].X && _contentCorners[2].X <= _viewportCorners[2].X
            && _contentCorners[0].Y >= _viewportCorners[0].Y && _contentCorners[2].Y <= _viewportCorners[2].Y);
    }

    public void SetClamped(bool isClamped) =>
        scrollRect.MovementType = isClamped ? ScrollMovementType.Clamped : ScrollMovementType.Elastic;
}
