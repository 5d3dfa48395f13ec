/*
 * Implements a drop-down choice whose selected index is mirrored in a caption label and image. A
 * click toggles between Show, which builds the blocker and the scrolling list as new nodes, and
 * Hide, which destroys both. Choosing an item sets Value, which refreshes the caption and
 * notifies, and then hides the list. The list is built from the options as they are when it opens,
 * so options added later appear at the next opening.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Core;

namespace Engine.UI;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public sealed class OptionData(string text, Sprite? image = null)
{
    public string Text { get; set; } = text;
    public Sprite? Image { get; set; } = image;
}

/// <summary>
/// Shows the chosen option and, when clicked, a list of all options over everything else (a full-screen
/// blocker closes it when the press lands outside).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    /// <summary>
    /// Both are set only by Show. The blocker hangs under the root canvas, not under this node, so
    /// it has to be destroyed separately.
    /// </summary>
    private Node? _list, _blocker;

    public List<OptionData> Options { get; } = new();
    public UIEvent<int> OnValueChanged { get; } = new();
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public float ItemHeight { get; set; } = 36;
    public float MaxListHeight { get; set; } = 240;
    public float ItemFontSize { get; set; } = 20;
    public Color ListColor { get; set; } = new(250, 250, 250);
    public Color ItemTextColor { get; set; } = new(30, 30, 30);
    public Color ItemHighlightColor { get; set; } = new(200, 220, 255);
    public Sprite? ListSprite { get; set; }
    /// <summary>Sorting order of the open list's own canvas.</summary>
    public int ListSortingOrder { get; set; } = 30000;

    public bool IsExpanded => _list is { IsAlive: true };

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// Clamps first, so with 3 options a value of 7 becomes 2, and with none it becomes 0. The
    /// event fires after the caption is updated, and only when the clamped value differs from the
    /// old one.
    /// </summary>
    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value && !notify) { RefreshShownValue(); return; }
        var changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    /// <summary>
    /// Goes around Set, so the reset to 0 raises no OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The unsigned comparison covers both ends: a negative index turns into a huge number and
        // fails too. With no match the caption is blank and its image is disabled.
        var opt = (uint)_value < (uint)Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = opt?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = opt?.Image;
            CaptionImage.Enabled = opt?.Image != null;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        // Closing here keeps the blocker from staying on the root canvas and catching presses
        // while the dropdown is disabled.
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        var root = RectTransform.Canvas?.RootCanvas;
        if (root == null) return;

        // A full-screen blocker under the list closes it when pressed.
        _blocker = new Node("Blocker", root.Node);
        _blocker.AddComponent<RectTransform>().Stretch();
        // One below the list's order, 29999 by default, so the blocker covers canvases sorted
        // lower but not the list itself.
        _blocker.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = ListSortingOrder - 1; });
        // Raycast returns only graphics, so this clear image is what a press outside the list can
        // land on.
        _blocker.AddComponent<Image>(i => i.Color = Color.Clear);
        _blocker.AddComponent<Button>(b => b.Transition = SelectableTransition.None).OnClick.AddListener(Hide);

        // Ten options at height 36 need 360 and are cut to the maximum of 240, leaving 120 to
        // scroll; three need 108 and fit.
        var height = MathF.Min(MaxListHeight, ItemHeight * Options.Count);
        _list = new Node("Dropdown List", Node);
        var listRt = _list.AddComponent<RectTransform>();
        listRt.AnchorMin = Vector2.Zero;
        listRt.AnchorMax = new Vector2(1, 0);
        listRt.Pivot = new Vector2(0.5f, 1);
        listRt.AnchoredPosition = Vector2.Zero;
        listRt.SizeDelta = new Vector2(0, height);
        _list.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = ListSortingOrder; });
        _list.AddComponent<Image>(i => { i.Color = ListColor; i.Sprite = ListSprite; i.Type = ListSprite?.HasBorder == true ? ImageType.Sliced : ImageType.Simple; });
        _list.AddComponent<RectMask2D>();
        var scroll = _list.AddComponent<ScrollRect>(s => { s.Horizontal = false; s.MovementType = ScrollMovementType.Clamped; });

        var content = new Node("Content", _list).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, ItemHeight * Options.Count);
        scroll.Content = content;

        for (var i = 0; i < Options.Count; i++)
        {
            // The lambdas below need a copy per pass; the loop variable is shared by all passes
            // and would equal Options.Count by the time of a click.
            var index = i;
            var item = new Node("Item " + i, content.Node);
            var rt = item.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 1);
            // Items are placed from the top down: item 2 at height 36 sits at -72.
            rt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            rt.SizeDelta = new Vector2(0, ItemHeight);
            item.AddComponent<Image>(im => im.Color = index == _value ? ItemHighlightColor : Color.Clear);
            var button = item.AddComponent<Button>();
            button.Colors = ColorBlock.Default with { HighlightedColor = ItemHighlightColor, NormalColor = Color.White };
            button.OnClick.AddListener(() => { Value = index; Hide(); });
            var labelNode = new Node("Label", item);
            labelNode.AddComponent<RectTransform>().Stretch(8);
            labelNode.AddComponent<Label>(l =>
            {
                l.Text = Options[index].Text;
                l.FontSize = ItemFontSize;
                l.Color = ItemTextColor;
                l.Alignment = TextAnchor.MiddleLeft;
                l.WordWrap = false;
                l.RaycastTarget = false;
                l.Fonts = CaptionText?.Fonts;
            });
        }
    }

    /// <summary>
    /// Clearing the fields lets this be called again with nothing to do, for example when the
    /// dropdown is disabled after a choice has closed the list.
    /// </summary>
    public void Hide()
    {
        if (_list != null) Node.Destroy(_list);
        if (_blocker != null) Node.Destroy(_blocker);
        _list = _blocker = null;
    }
}
