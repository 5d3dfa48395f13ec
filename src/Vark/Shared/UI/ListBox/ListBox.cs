/*
 * Runs a drop-down list that shows its options through a few recycled rows instead of one row per
 * option. Start reads the closed face's defaults and calls Reset, which measures the sizes SetOpen
 * later needs to work out how many rows to build. While open, Update advances yScroll, closes the
 * list when the selection has moved elsewhere, finds the hovered option and has ShowOptions lay
 * the rows out again. The pointer handlers feed the scroll speed and turn short, still presses
 * into opening or choosing; SetSelectedIndex is where a choice is stored and onValueChanged
 * raised.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using Engine.UI;

namespace Vark.Shared.UI;

public delegate void ValueChangedMethod(ListBox listBox);

/// <summary>
/// A drop-down choice: a closed face showing the chosen option's title and picture, and an opened panel with a
/// scrolling column of rows copied from a template, with its own drag, wheel and spring-back scrolling, a
/// highlighted row for the chosen option and a hover row. Options are integers, strings, pictures or
/// combinations, one per option.
/// </summary>
public sealed class ListBox : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// The three option arrays run in parallel: entry i of each filled array describes option i.
    /// </summary>
    public int[]? optionInts;
    public string[]? optionStrings;
    public Sprite?[]? optionSprites;
    public Node? closedListBox;
    public Node? openedListBox;
    public RectTransform? scrollableArea;
    public Scrollbar? scrollbar;
    public RectTransform? optionTemplate;
    public RectTransform? highlightedOption;
    public RectTransform? hoverOption;
    public bool alwaysOpen;
    public bool changeTitleToSelectedOption = true;
    public float scrollWheelSpeed = 10;
    /// <summary>
    /// These three values are the selection itself; no index is stored, so GetSelectedIndex has to
    /// look them up in the arrays.
    /// </summary>
    public int valueInt;
    public string? valueString;
    public Sprite? valueSprite;
    public ValueChangedMethod? onValueChanged;
    public string defaultTitle = "";
    public Sprite? defaultSprite;
    public bool isOpen;
    public bool isDragging;
    public Vector2 openedSize = new(100, 20);
    public Vector2 optionSize = new(100, 20);
    [NotCopied] public Node[]? options;
    public int nrOfOptions;
    public int nrOfVisibleOptions;
    /// <summary>
    /// Vertical step from one row to the next, measured in Reset; zero until then.
    /// </summary>
    public float optionDistance;
    public float mouseScroll;
    /// <summary>
    /// How far the list is scrolled down, in the same units as optionDistance: 0 shows the first
    /// option at the top, and a negative value means it is pulled below the top edge.
    /// </summary>
    public float yScroll;
    public float yScrollSpeed;
    public float scrollAreaHeight;
    /// <summary>
    /// Option index of the topmost row; row i shows option scrollIndexOffset + i.
    /// </summary>
    public int scrollIndexOffset;
    public float lastPointerEventTime;
    public float pointerDownTime;
    public Vector2 pointerDownPosition;
    public float minClickTime = 0.5f;
    public float minClickMovement = 5;
    /// <summary>
    /// An option index, not a row number; -1 while the pointer is over no row.
    /// </summary>
    public int hoverIndex = -1;

    [NotCopied] private RectTransform? _highlightedRow;
    [NotCopied] private RectTransform? _hoverRow;
    /// <summary>
    /// What is on display at each row position: the plain row, or the highlighted or hover row
    /// standing in for it. Hit tests use this array.
    /// </summary>
    [NotCopied] private RectTransform?[] _shown = [];

    private static float Now => (float)Time.UnscaledTime;

    protected override void Start()
    {
        // Read before Reset, which writes these defaults back to the same label and image.
        if (closedListBox?.Find("Text")?.GetComponent<Label>() is { } label) defaultTitle = label.Text;
        if (closedListBox?.Find("Image")?.GetComponent<Image>() is { } image) defaultSprite = image.Sprite;
        scrollbar?.OnValueChanged.AddListener(OnScrollbarChanged);
        Reset();
    }

    protected override void OnDestroy() => scrollbar?.OnValueChanged.RemoveListener(OnScrollbarChanged);

    // ---- options --------------------------------------------------------------------------------------

    public void Reset()
    {
        SetOptions(optionInts, optionStrings, optionSprites);
        if (scrollableArea != null) openedSize = scrollableArea.Rect.Size;
        if (optionTemplate != null) optionSize = optionTemplate.Rect.Size;
        // The scene layout sets the row step: with the template's top at 0 and the highlighted
        // row's top at -24, the step is 24. Without a highlighted row the old value stays.
        if (optionTemplate != null && highlightedOption != null)
            optionDistance = MathF.Abs(optionTemplate.OffsetMax.Y - highlightedOption.OffsetMax.Y);
        yScroll = 0;
        highlightedOption?.Node.SetActive(false);
        optionTemplate?.Node.SetActive(false);
        // Clears the chosen value and puts the default title and picture on the closed face.
        SetSelectedIndex(-1);
    }

    public void SetOptions(int[]? ints, string[]? strings, Sprite?[]? sprites)
    {
        if (!alwaysOpen) SetOpen(false);
        // The first non-empty array, in the order integers, strings, sprites, sets the count, and
        // the other filled arrays must match it. Three integers with two strings log an error and
        // leave the old options in place, though the list has already been closed.
        var count = ints is { Length: > 0 } ? ints.Length : strings is { Length: > 0 } ? strings.Length : sprites?.Length ?? 0;
        if (strings is { Length: > 0 } && strings.Length != count)
        {
            EngineLog.Error("Length of string array(" + strings.Length + ") not equal to nr of options(" + count + ")");
            return;
        }
        if (sprites is { Length: > 0 } && sprites.Length != count)
        {
            EngineLog.Error("Length of sprite array(" + sprites.Length + ") not equal to nr of options(" + count + ")");
            return;
        }
        // The count changes only with the arrays, so it always matches the options shown.
        nrOfOptions = count;
        optionInts = ints;
        optionStrings = strings;
        optionSprites = sprites;
    }

    public void SetOptions(Sprite?[] sprites) => SetOptions(null, null, sprites);
    public void SetOptions(string[] strings) => SetOptions(null, strings, null);
    public void SetOptions(int[] ints, Sprite?[] sprites) => SetOptions(ints, null, sprites);
    public void SetOptions(int[] ints, string[] strings) => SetOptions(ints, strings, null);
    public void SetOptions(string[] strings, Sprite?[] sprites) => SetOptions(null, strings, sprites);

    public void SetOptions(int[]? ints)
    {
        // Null or empty input keeps the current options; otherwise the numbers double as row
        // texts, formatted the same in any culture.
        if (ints == null || ints.Length == 0) return;
        SetOptions(ints, ints.Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray(), null);
    }

    public void SetSelectedIndex(int idx)
    {
        // Read before the values are cleared, since the old index is derived from them.
        var old = GetSelectedIndex();
        valueInt = 0;
        valueString = null;
        valueSprite = null;
        // A negative index selects nothing, and an array too short for the index leaves its value
        // empty, so the defaults fill the closed face.
        if (idx >= 0)
        {
            if (optionInts != null && idx < optionInts.Length) valueInt = optionInts[idx];
            if (optionStrings != null && idx < optionStrings.Length) valueString = optionStrings[idx];
            if (optionSprites != null && idx < optionSprites.Length) valueSprite = optionSprites[idx];
        }
        var title = defaultTitle;
        var picture = defaultSprite;
        if (changeTitleToSelectedOption)
        {
            if (valueString != null) title = valueString;
            if (valueSprite != null) picture = valueSprite;
        }
        ShowInRow(closedListBox, title, picture);
        if (idx != old) onValueChanged?.Invoke(this);
    }

    public int GetSelectedIndex()
    {
        // Zero is also what a cleared selection holds, so it can't identify an option here. With
        // integers 0 and 5 and strings a and b, choosing the first option is recognised by its
        // string instead.
        if (valueInt > 0 && optionInts != null)
        {
            var i = Array.IndexOf(optionInts, valueInt);
            if (i >= 0) return i;
        }
        if (!string.IsNullOrEmpty(valueString) && optionStrings != null)
        {
            var i = Array.IndexOf(optionStrings, valueString);
            if (i >= 0) return i;
        }
        if (valueSprite != null && optionSprites != null)
        {
            var i = Array.IndexOf(optionSprites, valueSprite);
            if (i >= 0) return i;
        }
        return -1;
    }

    public void SetValue(int v)
    {
        valueInt = v;
        SetSelectedIndex(LastIndex(optionInts, v));
    }

    public void SetValue(string v)
    {
        valueString = v;
        SetSelectedIndex(LastIndex(optionStrings, v));
    }

    public void SetValue(Sprite v)
    {
        valueSprite = v;
        SetSelectedIndex(LastIndex(optionSprites, v));
    }

    /// <summary>
    /// A value that isn't found, or a missing array, gives 0, so SetValue falls back to the first
    /// option. Among duplicates the last wins: 5 in 3, 5, 5 gives 2.
    /// </summary>
    private static int LastIndex<TValue>(TValue[]? values, TValue v)
    {
        var i = values == null ? -1 : Array.LastIndexOf(values, v);
        return i < 0 ? 0 : i;
    }

    /// <summary>
    /// Shows on the closed face the next time SetSelectedIndex runs.
    /// </summary>
    public void SetTitle(string title) => defaultTitle = title;
    public void SetSprite(Sprite sprite) => defaultSprite = sprite;

    // ---- open and close -------------------------------------------------------------------------------

    public void OpenListBox() => SetOpen(true);

    public void CloseListBox()
    {
        if (!alwaysOpen) SetOpen(false);
    }

    /// <summary>
    /// Opening builds the rows and closing destroys them, so a closed list holds no row nodes. It
    /// does not check alwaysOpen; CloseListBox and SetOptions do that before calling.
    /// </summary>
    public void SetOpen(bool yn)
    {
        if (yn == isOpen) return;
        closedListBox?.SetActive(!yn);
        openedListBox?.SetActive(yn);
        if (!yn)
        {
            isOpen = false;
            if (options != null) foreach (var o in options) Node.Destroy(o);
            if (_highlightedRow != null) Node.Destroy(_highlightedRow.Node);
            if (_hoverRow != null) Node.Destroy(_hoverRow.Node);
            // Dropping the references keeps ShowOptions and the hit tests away from destroyed
            // nodes.
            options = null;
            _highlightedRow = _hoverRow = null;
            _shown = [];
            return;
        }
        scrollAreaHeight = optionDistance * nrOfOptions;
        // The extra row fills the gap when the top row is partly scrolled out: a height of 100
        // with a step of 24 gives 5 + 1 = 6 rows. Without a step the count is 5.
        nrOfVisibleOptions = optionDistance > 0 ? (int)MathF.Ceiling(openedSize.Y / optionDistance) + 1 : 5;
        var rows = new List<Node>(nrOfVisibleOptions);
        if (optionTemplate != null && scrollableArea != null)
            for (var i = 0; i < nrOfVisibleOptions; i++) rows.Add(MakeRow(optionTemplate).Node);
        options = rows.ToArray();
        _shown = new RectTransform?[options.Length];
        _highlightedRow = highlightedOption != null && scrollableArea != null ? MakeRow(highlightedOption) : null;
        _hoverRow = hoverOption != null && scrollableArea != null ? MakeRow(hoverOption) : null;
        // Must be set before ShowOptions, which returns at once on a closed list.
        isOpen = true;
        ShowOptions();
    }

    /// <summary>
    /// Needs a non-null scrollableArea, which the callers check. The template is normally inactive
    /// after Reset, so the copy is switched on here.
    /// </summary>
    private RectTransform MakeRow(RectTransform template)
    {
        var row = NodeCopy.Instantiate(template, scrollableArea!.Node);
        row.Node.LocalScale = Vector3.One;
        row.Node.LocalRotation = Quaternion.Identity;
        // Pinned to the top left corner, so ShowOptions can place rows by their distance from the
        // top of the area.
        row.Pivot = row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        row.Node.SetActive(true);
        return row;
    }

    public void ShowOptions()
    {
        if (!isOpen || options == null) return;
        var selected = GetSelectedIndex();
        // Hidden first, because the option either one stood for may have scrolled out of view.
        _hoverRow?.Node.SetActive(false);
        _highlightedRow?.Node.SetActive(false);
        // With yScroll 50 and a step of 24 the offset is 2 and y starts at 2, so the top row
        // sticks out 2 units above the edge and the next lies at -22. A negative yScroll keeps the
        // offset at 0 and pushes the rows down.
        scrollIndexOffset = optionDistance > 0 ? (int)MathF.Floor(MathF.Max(yScroll / optionDistance, 0)) : 0;
        var y = yScroll - optionDistance * scrollIndexOffset;
        for (var i = 0; i < options.Length; i++)
        {
            var index = scrollIndexOffset + i;
            var row = options[i].GetComponent<RectTransform>()!;
            var shown = row;
            if (index == hoverIndex && _hoverRow != null) shown = _hoverRow;
            // Checked after the hover row, so the chosen option keeps its highlight under the
            // pointer.
            if (index == selected && _highlightedRow != null) shown = _highlightedRow;
            if (shown != row) row.Node.SetActive(false);
            shown.Node.SetActive(true);
            shown.AnchoredPosition = new Vector2(0, y);
            shown.SizeDelta = new Vector2(openedSize.X, optionSize.Y);
            _shown[i] = shown;
            // Positions past the last option get null for both, which blanks the row.
            ShowInRow(shown.Node,
                optionStrings != null && index >= 0 && index < optionStrings.Length ? optionStrings[index] : null,
                optionSprites != null && index >= 0 && index < optionSprites.Length ? optionSprites[index] : null);
            y -= optionDistance;
        }
    }

    /// <summary>
    /// Fills the children named Text and Image, either of which may be missing. An empty value
    /// disables the component, so no stale text or picture shows.
    /// </summary>
    private static void ShowInRow(Node? row, string? text, Sprite? sprite)
    {
        if (row == null) return;
        if (row.Find("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = text ?? "";
            label.Enabled = !string.IsNullOrEmpty(text);
        }
        if (row.Find("Image")?.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Enabled = sprite != null;
        }
    }

    // ---- frame ----------------------------------------------------------------------------------------

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var runtime = Runtime.Current;
        // Uses the hover found in an earlier frame, so the wheel counts while the pointer is over
        // a row. The wheel adds to a speed, which fades out below.
        if (hoverIndex >= 0) mouseScroll += runtime.Pointers.Wheel.Y * scrollWheelSpeed;
        yScroll += mouseScroll * dt;
        yScrollSpeed = Math.Clamp(yScrollSpeed, -750, 750);
        yScroll += yScrollSpeed * dt;
        if (yScroll < 0)
        {
            // Springs back towards the top: at -8 with a 0.02 second frame the step is the square
            // root of 8, about 2.83, leaving -5.17.
            yScroll += MathF.Sqrt(-yScroll * 50 * dt);
            // Speed that still leads outwards is damped four times as strongly, unless a drag is
            // holding the list there.
            yScrollSpeed *= yScrollSpeed < 0 && !isDragging ? 1 - 4 * dt : 1 - dt;
        }
        // The scroll position at which the last option meets the bottom edge; going beyond it
        // springs back as at the top.
        var limit = scrollAreaHeight - openedSize.Y;
        if (yScroll > limit)
        {
            yScroll -= MathF.Sqrt((yScroll - limit) * 50 * dt);
            yScrollSpeed *= yScrollSpeed > 0 && !isDragging ? 1 - 4 * dt : 1 - dt;
        }
        yScrollSpeed *= 1 - 0.5f * dt;
        if (MathF.Abs(yScrollSpeed) < 0.5f) yScrollSpeed = 0;
        // The clamp stops a long frame from flipping the sign: from half a second on, the speed
        // drops straight to zero.
        mouseScroll -= mouseScroll * Math.Clamp(2 * dt, 0, 1);
        if (MathF.Abs(mouseScroll) < 0.5f) mouseScroll = 0;
        if (alwaysOpen && !isOpen) SetOpen(true);
        if (!isOpen) return;
        if (scrollbar != null)
        {
            // Not through the scrollbar's event: that would stop the scrolling it only shows.
            if (limit > 0) scrollbar.SetValueWithoutNotify(yScroll / limit);
            if (scrollAreaHeight > 0) scrollbar.Size = Math.Clamp(openedSize.Y / scrollAreaHeight, 0, 1);
        }
        if (!alwaysOpen)
        {
            var selected = EventSystem.Current?.CurrentSelectedGameObject;
            // The list, its scroll area and its scrollbar may hold the selection without closing
            // the panel. With no event system the selection reads as null, which closes it.
            if (selected != Node && selected != scrollableArea?.Node && (scrollbar == null || selected != scrollbar.Node))
            {
                SetOpen(false);
                return;
            }
        }
        hoverIndex = -1;
        var pointer = RectTransformUtility.FromBackend(runtime.Pointers.Position);
        // _shown and scrollIndexOffset both date from the last ShowOptions, so they still agree
        // although yScroll has moved on; the call below then brings both up to date.
        for (var i = 0; i < _shown.Length; i++)
            if (_shown[i] is { } row && RectTransformUtility.RectangleContainsScreenPoint(row, pointer)) hoverIndex = scrollIndexOffset + i;
        ShowOptions();
    }

    // ---- pointer --------------------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData eventData)
    {
        // Setting both times gives the first OnDrag an interval measured from the press.
        lastPointerEventTime = pointerDownTime = Now;
        pointerDownPosition = eventData.Position;
        // Keeps the panel open: it closes when the selection moves elsewhere.
        EventSystem.Current?.SetSelectedGameObject(Node);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Longer or wider presses count as scrolling and choose nothing.
        var isClick = Now - pointerDownTime < minClickTime && Vector2.Distance(eventData.Position, pointerDownPosition) < minClickMovement;
        if (!isClick) return;
        if (!isOpen)
        {
            OpenListBox();
            return;
        }
        for (var i = 0; i < _shown.Length; i++)
            if (_shown[i] is { } row && RectTransformUtility.RectangleContainsScreenPoint(row, eventData.Position))
                SetSelectedIndex(scrollIndexOffset + i);
        // Moves the highlight to the new choice, which stays visible for the short delay before
        // closing.
        ShowOptions();
        // A handler of onValueChanged may have switched this component off, so that is checked
        // before starting the routine.
        if (IsActiveAndEnabled) StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(0.3f);
        // Goes through CloseListBox so that an alwaysOpen list stays open.
        CloseListBox();
    }

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;
    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    public void OnDrag(PointerEventData eventData)
    {
        var now = Now;
        var t = now - lastPointerEventTime;
        // Averages the old speed with the latest one to smooth jitter: from rest, 6 units in 0.02
        // seconds is 300, giving 150, and the same move again gives 225. The speed remains after
        // release, so the list coasts. A zero interval is skipped to avoid dividing by it.
        if (t > 0) yScrollSpeed = (yScrollSpeed + eventData.Delta.Y / t) * 0.5f;
        lastPointerEventTime = now;
    }

    public void OnScrollbarChanged(float value)
    {
        // Stops any coasting, which would otherwise carry the list away from where the scrollbar
        // was put.
        yScrollSpeed = 0;
        // The inverse of what Update shows on the scrollbar: a height of 240 in a view of 100 at
        // 0.5 gives 70.
        yScroll = (scrollAreaHeight - openedSize.Y) * value;
    }
}
