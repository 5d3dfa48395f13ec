/*
 * Holds the edited text in a string builder with a caret and an anchor, and turns pointer and
 * keyboard events into changes of those three. Typed and pasted characters pass through Insert,
 * which filters, validates and applies the limit; text set from code goes through SetText, which
 * does not validate. Each edit ends in Changed, which drops the cached string, refreshes the label
 * and notifies if asked. Selecting the field gives it focus, and keys are handled only while it
 * has it. The label's laid-out characters link text indices to positions, for pointer presses and
 * for drawing the caret.
 */
using System.Numerics;
using System.Text;
using Engine.Backends;
using Engine.Core;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Only Password is masked in the label and kept from the clipboard; Pin restricts input to digits
/// but is shown as typed.
/// </summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
/// <summary>
/// Enter adds a line only with MultiLineNewline; with the other two it submits. MultiLineSubmit
/// still keeps line breaks that arrive through SetText, while SingleLine strips them.
/// </summary>
public enum InputLineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// A one- or multi-line text input: a character limit, per-character validation (by content type, or by
/// <see cref="OnValidateInput"/> instead), a caret and a selection, clipboard cut/copy/paste (never copying a
/// password), submit on Enter and set-without-notify. Typed text is shown verbatim (markup is not parsed).
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly StringBuilder _text = new();
    /// <summary>
    /// Built from _text on demand; code that edits _text must call Changed, or Text goes on
    /// returning the old string.
    /// </summary>
    private string _cached = "";
    private bool _cacheValid = true;
    /// <summary>
    /// Both count gaps between characters, 0 being before the first. The selection lies between
    /// them in either direction, and equal values mean there is none.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    private int _limit;
    private Label? _textComponent;
    private CaretGraphic? _caretGraphic;
    private double _blinkStart;
    private bool _dragging;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnSelectField { get; } = new();
    public UIEvent<string> OnDeselectField { get; } = new();

    /// <summary>Checks each typed or pasted character: (text, insert index, character) to the character to insert, or '\0' to drop it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = new(50, 50, 50);
    public Color SelectionColor { get; set; } = new(168, 206, 255, 192);
    public float CaretWidth { get; set; } = 2;
    public float CaretBlinkRate { get; set; } = 0.85f;
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may have; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit)
            {
                _text.Length = _limit;
                Changed(true);
            }
        }
    }

    public Label? TextComponent
    {
        get => _textComponent;
        // Markup is turned off so that the label's character indices match those of the text.
        set { _textComponent = value; if (value != null) value.RichText = false; UpdateLabel(); }
    }

    public string Text
    {
        get
        {
            if (!_cacheValid) { _cached = _text.ToString(); _cacheValid = true; }
            return _cached;
        }
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => _focused;
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }
    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int SelectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public string SelectedText => _caret == _anchor ? "" : Text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));
    public bool IsMultiLine => LineType != InputLineType.SingleLine;

    /// <summary>
    /// Null counts as empty. A result equal to the present text returns early, with no event;
    /// otherwise the caret and anchor are pulled back into a shorter text before handlers run.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (!IsMultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (value == Text) return;
        _text.Clear().Append(value);
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Changed(notify);
    }

    private void Changed(bool notify)
    {
        _cacheValid = false;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(Text);
    }

    private void UpdateLabel()
    {
        if (_textComponent != null)
        {
            // One mask character per char keeps the label as long as the text, so caret indices
            // work the same on both.
            _textComponent.Text = ContentType == InputContentType.Password
                ? new string(AsteriskChar, _text.Length)
                : Text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void Awake()
    {
        base.Awake();
        var caretNode = new Node("Caret", Node);
        // First child: over the field's background, under its text, so a selection does not veil the letters.
        caretNode.SetAsFirstSibling();
        var rt = caretNode.AddComponent<RectTransform>();
        rt.Stretch();
        _caretGraphic = caretNode.AddComponent<CaretGraphic>(c => { c.Field = this; c.RaycastTarget = false; });
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    // ---- focus ----------------------------------------------------------------------------------------

    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        // If selecting leads to OnSelect at once, that calls this method again and focuses the
        // field; the check below then keeps the outer call from repeating the work.
        if (EventSystem.Current?.CurrentSelectedGameObject != Node) Select();
        if (_focused) return;
        _focused = true;
        _caret = _anchor = _text.Length;
        ResetBlink();
    }

    /// <summary>
    /// Keeps the text as edited, also on Escape. Focus is dropped before the event, so OnEndEdit
    /// comes once per focus even though a later deselect calls this again.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        OnSelectField.Invoke(Text);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        OnDeselectField.Invoke(Text);
        base.OnDeselect(eventData);
    }

    private void ResetBlink() => _blinkStart = Time.UnscaledTime;

    /// <summary>
    /// The rate is in full blinks per second: at 0.85 the caret shows for about 0.59 s and hides
    /// for as long. A rate of 0 or less keeps it lit while focused.
    /// </summary>
    internal bool CaretVisible => _focused && (CaretBlinkRate <= 0 || ((Time.UnscaledTime - _blinkStart) * CaretBlinkRate * 2) % 2 < 1);

    // ---- pointer --------------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != MouseButton.Left || !IsInteractable()) return;
        // Gaining focus puts the caret at the end, so the pressed index has to be set after this
        // call.
        ActivateInputField();
        var p = IndexAt(eventData.Position);
        if (p >= 0) _caret = _anchor = p;
        ResetBlink();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && eventData.ClickCount >= 2 && _focused) { _anchor = 0; _caret = _text.Length; }
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragging = _focused && eventData.Button == MouseButton.Left;

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        var p = IndexAt(eventData.Position);
        // Only the caret moves; the anchor stays where the press put it, so the selection spans
        // the drag.
        if (p >= 0) _caret = p;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>The caret index nearest a screen point, or -1 without a text label.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (_textComponent == null) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, out var local)) return -1;
        var chars = _textComponent.LaidOutCharacters;
        var r = _textComponent.RectTransform.Rect;
        // Changes from the label's y-up space to distances from its top left corner, which the
        // characters use: with X -50 and YMax 20, the point (-30, 5) becomes (20, 15).
        var x = local.X - r.X;
        var y = r.YMax - local.Y;
        if (chars.Count == 0) return 0;
        // The nearest line, then the nearest gap between characters on it.
        var line = chars[0].Line;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < chars.Count; i++)
        {
            var d = MathF.Abs(y - (chars[i].Y + chars[i].Size / 2));
            if (d < bestDistance) { bestDistance = d; line = chars[i].Line; }
        }
        var best = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Line != line) { if (best >= 0) break; continue; }
            // A press right of the line's end puts the caret before the break, not at the start of
            // the next line.
            if (c.Kind == RichCharKind.LineBreak) { best = c.SourceIndex; break; }
            // The middle of a character decides: with X 10 and advance 8, x = 13 gives the gap
            // before it, and x = 15 moves on to the gap after it.
            if (x < c.X + c.Advance / 2) { best = c.SourceIndex; break; }
            best = c.SourceIndex + 1;
        }
        if (best < 0) best = _text.Length;
        return Math.Clamp(best, 0, _text.Length);
    }

    /// <summary>The caret's box in the label's local space for index <paramref name="index"/>.</summary>
    internal bool CaretBox(int index, out Vector2 topLeft, out float height)
    {
        topLeft = default;
        height = 0;
        if (_textComponent == null) return false;
        var label = _textComponent;
        var chars = label.LaidOutCharacters;
        var r = label.RectTransform.Rect;
        float x, y, h;
        if (chars.Count == 0)
        {
            h = label.FontSize;
            // Reads the alignment as a 3 by 3 grid, the column from the remainder and the row from
            // the quotient: 4 is the centre, so in a 200 x 40 label with font size 20 the caret
            // stands at (100, 10) from the top left.
            var a = (int)label.Alignment;
            x = a % 3 == 1 ? r.Width / 2 : a % 3 == 2 ? r.Width : 0;
            y = a / 3 == 1 ? (r.Height - h) / 2 : a / 3 == 2 ? r.Height - h : 0;
        }
        else
        {
            var k = chars.Count;
            // The caret takes the place of the first character at or after the index. If there is
            // none, it goes behind the last one, or onto a new line when that is a break.
            for (var i = 0; i < chars.Count; i++) if (chars[i].SourceIndex >= index) { k = i; break; }
            if (k < chars.Count) { x = chars[k].X; y = chars[k].Y; h = chars[k].Size; }
            else
            {
                var c = chars[^1];
                if (c.Kind == RichCharKind.LineBreak) { x = 0; y = c.Y + c.Size * label.LineSpacing; }
                else { x = c.X + c.Advance; y = c.Y; }
                h = c.Size;
            }
        }
        topLeft = new Vector2(r.X + x, r.YMax - y);
        height = h;
        return true;
    }

    // ---- keyboard -------------------------------------------------------------------------------------

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = Runtime.Current.Backend.Input;
        var ctrl = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        var shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        if (input.IsKeyPressed(Key.Escape)) { DeactivateInputField(); EventSystem.Current?.SetSelectedGameObject(null); eventData.Use(); return; }
        if (input.IsKeyPressed(Key.Enter))
        {
            if (LineType == InputLineType.MultiLineNewline) Insert('\n');
            else
            {
                // Taken before the field loses focus, since an OnEndEdit handler may change the
                // text; OnSubmit then still gets what was entered.
                var text = Text;
                DeactivateInputField();
                OnSubmit.Invoke(text);
                EventSystem.Current?.SetSelectedGameObject(null);
                eventData.Use();
                return;
            }
        }
        // A selection is deleted as a whole. DeleteSelection returns false when there is none but
        // also when the field is read-only, hence the separate ReadOnly test.
        if (input.IsKeyPressed(Key.Backspace)) { if (!DeleteSelection() && _caret > 0 && !ReadOnly) { _caret--; _anchor = _caret; _text.Remove(_caret, 1); Changed(true); } }
        if (input.IsKeyPressed(Key.Delete)) { if (!DeleteSelection() && _caret < _text.Length && !ReadOnly) { _text.Remove(_caret, 1); Changed(true); } }
        if (input.IsKeyPressed(Key.Left)) Move(ctrl ? WordStart(_caret) : _caret - 1, shift);
        if (input.IsKeyPressed(Key.Right)) Move(ctrl ? WordEnd(_caret) : _caret + 1, shift);
        if (input.IsKeyPressed(Key.Home)) Move(0, shift);
        if (input.IsKeyPressed(Key.End)) Move(_text.Length, shift);
        if (ctrl)
        {
            if (input.IsKeyPressed(Key.A)) { _anchor = 0; _caret = _text.Length; }
            if (input.IsKeyPressed(Key.C)) Copy();
            // Copy does nothing for a password, so the delete is skipped too; otherwise the text
            // would be lost without a copy.
            if (input.IsKeyPressed(Key.X)) { Copy(); if (ContentType != InputContentType.Password) DeleteSelection(); }
            if (input.IsKeyPressed(Key.V)) Paste(Runtime.Current.Backend.Window.Clipboard);
        }
        else
        {
            // Typed characters are read only while Ctrl is up, so a shortcut such as Ctrl+V does
            // not also insert a letter.
            var typed = input.TypedChars;
            for (var i = 0; i < typed.Count; i++)
            {
                var cp = typed[i];
                // Insert takes one UTF-16 unit; code points from 0x10000 up need two and are
                // passed over.
                if (cp < 0x10000) Insert((char)cp);
            }
        }
        eventData.Use();
    }

    /// <summary>
    /// Clamps, so callers may pass -1 or one past the end. Without extend the anchor follows and
    /// the selection is gone.
    /// </summary>
    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        ResetBlink();
    }

    /// <summary>
    /// Steps back over white space, then to the start of the word: in "foo bar", 7 gives 4, and 4
    /// gives 0.
    /// </summary>
    private int WordStart(int p)
    {
        p = Math.Max(0, p - 1);
        while (p > 0 && char.IsWhiteSpace(_text[p])) p--;
        while (p > 0 && !char.IsWhiteSpace(_text[p - 1])) p--;
        return p;
    }

    /// <summary>
    /// Skips white space, then runs to the end of the word: in "foo bar", 0 gives 3, and 3 gives 7.
    /// </summary>
    private int WordEnd(int p)
    {
        var n = _text.Length;
        while (p < n && char.IsWhiteSpace(_text[p])) p++;
        while (p < n && !char.IsWhiteSpace(_text[p])) p++;
        return p;
    }

    private void Copy()
    {
        // A password never leaves the field.
        if (ContentType == InputContentType.Password || _caret == _anchor) return;
        Runtime.Current.Backend.Window.Clipboard = SelectedText;
    }

    /// <summary>Inserts text as if typed: each character goes through validation and the limit.</summary>
    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text) || ReadOnly) return;
        // Each accepted character raises OnValueChanged on its own; a refused one is left out and
        // the rest are still tried. Dropping '\r' makes "\r\n" arrive as a single '\n'.
        foreach (var ch in text)
        {
            if (ch == '\r') continue;
            Insert(ch);
        }
    }

    private bool DeleteSelection()
    {
        if (_caret == _anchor || ReadOnly) return false;
        var start = Math.Min(_caret, _anchor);
        _text.Remove(start, Math.Abs(_caret - _anchor));
        _caret = _anchor = start;
        Changed(true);
        return true;
    }

    private void Insert(char c)
    {
        if (ReadOnly) return;
        if (c == '\n' && LineType != InputLineType.MultiLineNewline) return;
        if (char.IsControl(c) && c != '\n' && c != '\t') return;
        var selStart = Math.Min(_caret, _anchor);
        var selLen = Math.Abs(_caret - _anchor);
        // Validation comes before the selection is removed, so a refused character leaves the text
        // and the selection as they were.
        c = OnValidateInput != null ? SafeValidate(c, selStart) : Validate(Text, selStart, c);
        if (c == '\0') return;
        // Counts the length left after the selection goes: with limit 5, 5 characters and 2 of
        // them selected, 3 remain and the character fits.
        if (_limit > 0 && _text.Length - selLen >= _limit) return;
        if (selLen > 0) _text.Remove(selStart, selLen);
        _text.Insert(selStart, c);
        _caret = _anchor = selStart + 1;
        ResetBlink();
        Changed(true);
    }

    private char SafeValidate(char c, int index)
    {
        // A handler that throws costs only this one character: the error is logged and '\0' makes
        // Insert drop it.
        try { return OnValidateInput!(Text, index, c); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "input validation failed: " + e.Message);
            return '\0';
        }
    }

    private char Validate(string text, int pos, char c)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && pos == 0 && !text.Contains('-') ? c : '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !text.Contains('-')) return c;
                // One separator in all: after "1.5" neither a point nor a comma is accepted.
                return (c == '.' || c == ',') && !text.Contains('.') && !text.Contains(',') ? c : '\0';
            case InputContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : '\0';
            case InputContentType.Name:
                if (char.IsLetter(c)) return c;
                // A space needs a character before it and no space on either side, so "Ann" takes
                // one at index 3 and then no second one at 4.
                return c == ' ' && pos > 0 && text[pos - 1] != ' ' && (pos >= text.Length || text[pos] != ' ') ? c : '\0';
            case InputContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@') return text.Contains('@') ? '\0' : c;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? c : '\0';
            default:
                return c;
        }
    }
}

/// <summary>Draws the selection and the blinking caret of an <see cref="InputField"/> over its text.</summary>
internal sealed class CaretGraphic : Graphic
{
    public InputField? Field;

    /// <summary>
    /// The boxes are worked out from the label's rectangle, which need not lie within this
    /// graphic's own.
    /// </summary>
    protected internal override bool DrawsOutsideRect => true;

    protected override void OnDraw(in DrawContext ctx, Rect worldRect, Color color)
    {
        var f = Field;
        if (f == null || !f.IsFocused || f.TextComponent == null) return;
        var labelRt = f.TextComponent.RectTransform;
        var g = ctx.Graphics;
        var scale = labelRt.CachedScale;
        if (f.SelectionAnchorPosition != f.SelectionFocusPosition)
        {
            var from = Math.Min(f.SelectionAnchorPosition, f.SelectionFocusPosition);
            var to = Math.Max(f.SelectionAnchorPosition, f.SelectionFocusPosition);
            var chars = f.TextComponent.LaidOutCharacters;
            for (var i = 0; i < chars.Count; i++)
            {
                var c = chars[i];
                // The range is half open: 1 to 3 in "hello" marks 'e' and the first 'l'. Line
                // breaks get no box.
                if (c.SourceIndex < from || c.SourceIndex >= to || c.Kind == RichCharKind.LineBreak) continue;
                var r = labelRt.Rect;
                var local = new Rect(r.X + c.X, r.YMax - c.Y - c.Size, c.Advance, c.Size);
                g.FillRect(ctx.ToTarget(ToWorld(labelRt, local)), f.SelectionColor);
            }
        }
        if (!f.CaretVisible || !f.CaretBox(f.CaretPosition, out var topLeft, out var h)) return;
        // Dividing by the scale cancels the one in ToWorld, so a width of 2 stays 2 at scale 2;
        // the floor avoids dividing by zero. The y axis points up, so the box starts one height
        // below its top.
        var caret = new Rect(topLeft.X, topLeft.Y - h, f.CaretWidth / MathF.Max(0.0001f, MathF.Abs(scale.X)), h);
        g.FillRect(ctx.ToTarget(ToWorld(labelRt, caret)), f.CaretColor);
    }

    /// <summary>
    /// Scales about the pivot, without rotation. A negative scale swaps the corners, so they are
    /// sorted: pivot 10 and scale -1 turn 0..5 into 10..5, returned as 5..10.
    /// </summary>
    private static Rect ToWorld(RectTransform rt, Rect local)
    {
        var a = rt.CachedPivot + rt.CachedScale * local.Min;
        var b = rt.CachedPivot + rt.CachedScale * local.Max;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
