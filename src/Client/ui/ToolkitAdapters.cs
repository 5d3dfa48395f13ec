using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>A toolkit graphic (an image, a label) as the colour target of the fader and the palette helpers.</summary>
public sealed class GraphicColor(Graphic graphic) : IColorGraphic
{
    public Graphic Graphic { get; } = graphic ?? throw new ArgumentNullException(nameof(graphic));

    public Color color
    {
        get => Graphic.Color;
        set => Graphic.Color = value;
    }
}

/// <summary>
/// A transparency group as a colour target: only the alpha counts and becomes the group's alpha, so a fade
/// runs over the whole subtree.
/// </summary>
public sealed class CanvasGroupColor(CanvasGroup group) : IColorGraphic
{
    public CanvasGroup Group { get; } = group ?? throw new ArgumentNullException(nameof(group));

    public Color color
    {
        get => new Color(255, 255, 255).WithAlpha(Group.Alpha);
        set => Group.Alpha = value.A / 255f;
    }
}

/// <summary>A toolkit label as a text target.</summary>
public sealed class LabelText(Label label) : ITextLabel
{
    public Label Label { get; } = label ?? throw new ArgumentNullException(nameof(label));

    public string text
    {
        get => Label.Text;
        set => Label.Text = value;
    }
}

/// <summary>
/// A toolkit canvas as the canvas of a back-button handler. A nested canvas without its own sorting draws
/// inside its root canvas, so the root's order counts.
/// </summary>
public sealed class CanvasSorting(Canvas canvas) : IUiCanvas
{
    public Canvas Canvas { get; } = canvas ?? throw new ArgumentNullException(nameof(canvas));

    public int sortingOrder
    {
        get
        {
            var c = Canvas;
            while (!c.OverrideSorting)
            {
                var parent = ParentCanvas(c);
                if (parent == null) break;
                c = parent;
            }
            return c.SortingOrder;
        }
    }

    // Also while inactive: a handler looks its canvas up when created, before the screen shows.
    private static Canvas? ParentCanvas(Canvas c)
    {
        for (var n = c.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } found) return found;
        return null;
    }

    /// <summary>The nearest canvas of a component among its parents: a component that is one, else a toolkit canvas.</summary>
    public static IUiCanvas? Find(Component component)
    {
        for (var n = component.Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IUiCanvas own) return own;
            if (n.GetComponent<Canvas>() is { } canvas) return new CanvasSorting(canvas);
        }
        return null;
    }
}

/// <summary>A toolkit button as the button a back-button handler presses.</summary>
public sealed class ButtonBackButton(Button button) : IBackButton
{
    public Button Button { get; } = button ?? throw new ArgumentNullException(nameof(button));

    /// <summary>Its own switch and every transparency group above; a hidden button cannot be pressed either.</summary>
    public bool IsInteractable => Button.IsAlive && Button.Node.ActiveInHierarchy && Button.IsInteractable();

    public bool IsEnabled => Button.IsAlive && Button.Enabled;

    public void Click() => Button.OnClick.Invoke();
}

/// <summary>
/// The hint panel of the back swipe on the toolkit: the panel's rectangle (anchored to its canvas's left edge,
/// so its x is pixels from that edge over the canvas's scale), its transparency group, the arrow and the canvas.
/// </summary>
public sealed class BackSwipeHint : IBackSwipeHint
{
    private readonly RectTransform _panel;
    private readonly CanvasGroup _group;
    private readonly RectTransform _arrow;
    private readonly Canvas _canvas;

    public BackSwipeHint(RectTransform panel, CanvasGroup group, RectTransform arrow, Canvas canvas)
    {
        _panel = panel ?? throw new ArgumentNullException(nameof(panel));
        _group = group ?? throw new ArgumentNullException(nameof(group));
        _arrow = arrow ?? throw new ArgumentNullException(nameof(arrow));
        _canvas = canvas ?? throw new ArgumentNullException(nameof(canvas));
        var a = _panel.AnchorMin;
        _panel.AnchorMin = new System.Numerics.Vector2(0, a.Y);
        _panel.AnchorMax = new System.Numerics.Vector2(0, _panel.AnchorMax.Y);
    }

    private float Scale => _canvas.RootCanvas.ScaleFactor <= 0 ? 1 : _canvas.RootCanvas.ScaleFactor;

    public float Width => _panel.Rect.Width * Scale;

    public float CanvasPixelWidth
    {
        get
        {
            var w = _canvas.RootCanvas.PixelRect.Width;
            // Before the first layout the screen canvas has no size yet: it covers the window.
            return w > 0 ? w : Runtime.Current.Backend.Window.Width;
        }
    }

    public float X
    {
        get => _panel.AnchoredPosition.X * Scale;
        set => _panel.AnchoredPosition = _panel.AnchoredPosition with { X = value / Scale };
    }

    public float Alpha
    {
        get => _group.Alpha;
        set => _group.Alpha = value;
    }

    public bool Visible
    {
        get => _panel.Node.ActiveSelf;
        set => _panel.Node.SetActive(value);
    }

    public float ArrowScale
    {
        get => _arrow.Node.LocalScale.X;
        set => _arrow.Node.LocalScale = new System.Numerics.Vector3(value, value, 1);
    }
}
