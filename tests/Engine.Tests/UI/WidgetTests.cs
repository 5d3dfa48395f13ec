/*
 * Drives the interactive widgets through simulated pointer and keyboard input and checks their
 * values, events and drawn state. Tests build a widget in a UiKit by hand, wire its parts such as
 * labels, fills and handles, and run a frame so that it is laid out before input arrives. Most of
 * them record events in a list, which also proves that silent setters and rejected input raise
 * nothing. Pointer positions are worked out from the rectangles given at construction, so changing
 * a size or position means recalculating the clicks.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds a field covering x 100 to 400 and y 100 to 140. The label ignores raycasts so that
    /// pointer events go to the field's own node, which carries the Image. `configure` runs before
    /// the first frame, and the closing Step lets tests start from a laid-out field.
    /// </summary>
    private static InputField Field(UiKit kit, Action<InputField>? configure = null)
    {
        var rt = UiKit.Rect("Input", kit.Root, 100, 100, 300, 40);
        rt.Node.AddComponent<Image>();
        var textRt = UiKit.Rect("Text", rt, 0, 0, 300, 40);
        var label = textRt.Node.AddComponent<Label>(l => { l.FontSize = 20; l.RaycastTarget = false; });
        var field = rt.Node.AddComponent<InputField>(f => f.TextComponent = label);
        configure?.Invoke(field);
        kit.Step();
        return field;
    }

    /// <summary>
    /// Holds the given keys together for one frame, then releases them. To hold a modifier over
    /// several calls, press it directly on kit.Input and step first. Because this method shares its
    /// name with the Key enum, tests in this class must write the enum as Engine.Backends.Key.
    /// </summary>
    private static void Key(UiKit kit, params Key[] keys)
    {
        foreach (var k in keys) kit.Input.PressKey(k);
        kit.Step();
        foreach (var k in keys) kit.Input.ReleaseKey(k);
        kit.Step();
    }

    /// <summary>
    /// The whole string arrives within a single frame, so the field must handle several characters
    /// at once.
    /// </summary>
    private static void Type(UiKit kit, string text)
    {
        kit.Input.Type(text);
        kit.Step();
    }

    [Fact]
    public void TypingRespectsTheLimitAndSubmitEnds()
    {
        using var kit = new UiKit();
        var changes = new List<string>();
        var submitted = new List<string>();
        var field = Field(kit, f => f.CharacterLimit = 5);
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        kit.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        Type(kit, "abcdefg");
        Assert.Equal("abcde", field.Text);
        // Each accepted character raises its own change event; the rejected "f" and "g" raise
        // none.
        Assert.Equal(5, changes.Count);
        Key(kit, Engine.Backends.Key.Backspace);
        Assert.Equal("abcd", field.Text);
        Key(kit, Engine.Backends.Key.Enter);
        Assert.Equal(["abcd"], submitted);
        Assert.False(field.IsFocused);
        // Submitting must also clear the event system's selection, not just the field's focus.
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
    }

    [Fact]
    public void ValidationHookDecidesEachCharacter()
    {
        using var kit = new UiKit();
        // Accept a character only when the whole text stays lower-case letters.
        var field = Field(kit, f => f.OnValidateInput = (text, i, c) => char.IsAsciiLetterLower(c) ? c : '\0');
        field.ActivateInputField();
        Type(kit, "aB1c");
        Assert.Equal("ac", field.Text);
        kit.Fixture.Backend.Window.Clipboard = "xY z";
        // Control is pressed a frame ahead and stays down while V is tapped, which makes the paste
        // shortcut.
        kit.Input.PressKey(Engine.Backends.Key.LeftControl);
        kit.Step();
        Key(kit, Engine.Backends.Key.V);
        Assert.Equal("acxz", field.Text); // pasted text is validated like typed text
    }

    /// <summary>
    /// The rows show rules that depend on earlier text as well as on the character. A minus counts
    /// only at the start, a second decimal point or "@" is dropped, and a second space in a row is
    /// refused in a name.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12-3a", "-123")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(InputContentType.Pin, "12ab34", "1234")]
    [InlineData(InputContentType.EmailAddress, "a@b@c d", "a@bcd")]
    [InlineData(InputContentType.Name, "ann  lee", "ann lee")]
    public void ContentTypesFilterCharacters(InputContentType type, string typed, string expected)
    {
        using var kit = new UiKit();
        var field = Field(kit, f => f.ContentType = type);
        field.ActivateInputField();
        Type(kit, typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void SelectionCopyCutAndSetWithoutNotify()
    {
        using var kit = new UiKit();
        var changes = 0;
        var field = Field(kit);
        field.OnValueChanged.AddListener(_ => changes++);
        field.SetTextWithoutNotify("hello world");
        Assert.Equal(0, changes);
        field.ActivateInputField();
        // Shift stays down across the Home tap, so the move extends a selection. It covers the
        // whole text because editing starts with the caret at the end.
        kit.Input.PressKey(Engine.Backends.Key.LeftShift);
        kit.Step();
        Key(kit, Engine.Backends.Key.Home);
        kit.Input.ReleaseKey(Engine.Backends.Key.LeftShift);
        kit.Step();
        Assert.Equal("hello world", field.SelectedText);
        kit.Input.PressKey(Engine.Backends.Key.LeftControl);
        kit.Step();
        Key(kit, Engine.Backends.Key.X);
        kit.Input.ReleaseKey(Engine.Backends.Key.LeftControl);
        kit.Step();
        Assert.Equal("hello world", kit.Fixture.Backend.Window.Clipboard);
        Assert.Equal("", field.Text);
        // Cutting eleven characters counts as one change, and the earlier silent set added none.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void PasswordIsMaskedAndNeverCopied()
    {
        using var kit = new UiKit();
        var field = Field(kit, f => f.ContentType = InputContentType.Password);
        field.ActivateInputField();
        Type(kit, "secret");
        Assert.Equal("******", field.TextComponent!.Text);
        // A known clipboard value shows whether the copy shortcut wrote anything. Control stays
        // down for both A and C, so the text is selected when the copy is tried.
        kit.Fixture.Backend.Window.Clipboard = "old";
        kit.Input.PressKey(Engine.Backends.Key.LeftControl);
        kit.Step();
        Key(kit, Engine.Backends.Key.A);
        Key(kit, Engine.Backends.Key.C);
        Assert.Equal("old", kit.Fixture.Backend.Window.Clipboard);
    }

    [Fact]
    public void ClickPlacesTheCaretAndItIsDrawn()
    {
        using var kit = new UiKit();
        var field = Field(kit);
        field.SetTextWithoutNotify("abcdef");
        // The new text needs a frame of layout before a click can be matched to its glyphs.
        kit.Step();
        kit.Click(new Vector2(100 + 33, 120)); // left half of "d" (30..40): the caret goes before it
        Assert.Equal(3, field.CaretPosition);
        kit.Step();
        // The caret is recognised by its width of 2 among the filled rectangles. It stands at 100
        // + 3 * 10 = 130, the left edge of "d".
        var caret = kit.Graphics.Commands.Where(c => c.Kind == Engine.Backends.Headless.DrawKind.FillRect && c.Rect.Width == 2).ToList();
        Assert.Single(caret);
        Assert.Equal(130, caret[0].Rect.X, 3);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndSetWithoutNotifyIsSilent()
    {
        using var kit = new UiKit();
        var group = kit.CanvasNode.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var events = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var rt = UiKit.Rect("T" + i, kit.Root, i * 100, 0, 90, 40);
            rt.Node.AddComponent<Image>();
            var t = rt.Node.AddComponent<Toggle>();
            t.Group = group;
            // A for loop shares one `i` among its closures, so without this copy every listener
            // would report 3.
            var n = i;
            t.OnValueChanged.AddListener(on => events.Add($"{n}:{on}"));
            toggles.Add(t);
        }
        kit.Step();
        kit.Click(new Vector2(10, 10));
        kit.Click(new Vector2(110, 10));
        // The old toggle reports off before the new one reports on. Listeners that track the
        // current choice see the group empty for a moment.
        Assert.Equal(["0:True", "0:False", "1:True"], events);
        kit.Click(new Vector2(110, 10)); // cannot switch the last one off
        Assert.True(toggles[1].IsOn);
        events.Clear();
        // The silent setter raises no events, yet the group rule still applies and switches toggle
        // 1 off.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(events);
        Assert.False(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        group.SetAllTogglesOff();
        Assert.DoesNotContain(toggles, t => t.IsOn);
    }

    [Fact]
    public void SliderFollowsThePointerAndMovesItsFill()
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("Slider", kit.Root, 100, 100, 200, 20);
        rt.Node.AddComponent<Image>();
        // The zero size matters: SizeDelta is added to the anchor span, so any other value would
        // make the fill larger than the part the slider gives it.
        var fill = UiKit.Rect("Fill", rt, 0, 0, 0, 0);
        fill.AnchorMax = new Vector2(0, 1); // full height; the slider drives the width
        fill.Node.AddComponent<Image>();
        var slider = rt.Node.AddComponent<Slider>(s => { s.FillRect = fill; s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true; });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        kit.Step();
        // The track starts at 100 and is 200 wide, so (160 - 100) / 200 gives 0.3.
        kit.Press(new Vector2(160, 110));
        Assert.Equal(3f, slider.Value); // 0.3 of 10
        // The pointer leaves the track, which ends at 300. The slider keeps following while
        // pressed and clamps to its maximum.
        kit.MoveTo(new Vector2(400, 110));
        kit.Release();
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new Rect(100, 100, 200, 20), fill.WorldRect);
        slider.SetValueWithoutNotify(5);
        // Two events for press and drag; the silent set to 5 must not appear.
        Assert.Equal([3f, 10f], values);
    }

    [Fact]
    public void DropdownOpensAListAndPicksAnOption()
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("Drop", kit.Root, 100, 400, 200, 40);
        rt.Node.AddComponent<Image>();
        var caption = UiKit.Rect("Caption", rt, 0, 0, 200, 40).Node.AddComponent<Label>(l => l.RaycastTarget = false);
        var drop = rt.Node.AddComponent<Dropdown>(d => { d.CaptionText = caption; d.ItemHeight = 30; });
        drop.AddOptions(["one", "two", "three"]);
        var picked = new List<int>();
        drop.OnValueChanged.AddListener(picked.Add);
        kit.Step();
        // The first option is shown without being picked, so no event has been recorded yet.
        Assert.Equal("one", caption.Text);
        kit.Click(new Vector2(150, 420));
        Assert.True(drop.IsExpanded);
        // The list hangs below the bottom edge at y 400 with items 30 high. The second covers 340
        // to 370, and 355 is its middle.
        kit.Click(new Vector2(150, 400 - 45)); // the second item
        kit.Step();
        Assert.Equal([1], picked);
        Assert.Equal("two", caption.Text);
        Assert.False(drop.IsExpanded);
        kit.Click(new Vector2(150, 420));
        kit.Click(new Vector2(700, 50)); // outside: the blocker closes it
        kit.Step();
        Assert.False(drop.IsExpanded);
        // Closing by a click outside keeps the earlier choice and raises no further event.
        Assert.Equal([1], picked);
    }

    [Fact]
    public void ButtonTintFollowsHoverAndPress()
    {
        using var kit = new UiKit();
        var (button, image) = UiKit.Button("B", kit.Root, 0, 0, 100, 100);
        // A zero fade makes the tint reach its target at once; otherwise the checks would meet a
        // colour in mid-fade.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        kit.Step();
        kit.MoveTo(new Vector2(50, 50));
        Assert.Equal(ColorBlock.Default.HighlightedColor, image.TintColor);
        kit.Press(new Vector2(50, 50));
        Assert.Equal(ColorBlock.Default.PressedColor, image.TintColor);
        button.Interactable = false;
        // No Step comes between, so disabling must change the tint immediately, even while the
        // button is still pressed.
        Assert.Equal(ColorBlock.Default.DisabledColor, image.TintColor);
    }
}

public class ScrollbarTests
{
    [Fact]
    public void ScrollbarAndScrollViewFollowEachOther()
    {
        using var kit = new UiKit();
        var viewport = UiKit.Rect("Viewport", kit.Root, 100, 100, 200, 200);
        viewport.Node.AddComponent<Image>();
        var scroll = viewport.Node.AddComponent<ScrollRect>(s => { s.Horizontal = false; s.MovementType = ScrollMovementType.Clamped; });
        var content = UiKit.Rect("Content", viewport, 0, -600, 200, 800); // top edge at the viewport's top
        scroll.Content = content;
        var track = UiKit.Rect("Track", kit.Root, 310, 100, 20, 200);
        track.Node.AddComponent<Image>();
        var handle = new Node("Handle", track.Node).AddComponent<RectTransform>();
        // With a zero SizeDelta the handle has just the area the scrollbar assigns through its
        // anchors, so its WorldRect can be compared exactly.
        handle.SizeDelta = Vector2.Zero;
        handle.Node.AddComponent<Image>();
        var bar = track.Node.AddComponent<Scrollbar>(b => b.HandleRect = handle);
        scroll.VerticalScrollbar = bar;
        kit.Step(2);
        // The viewport shows 200 of 800, so the bar's size is 0.25 and the handle is 50 high.
        // Value 1 means scrolled to the top: the handle's lower edge is at 100 + 150 = 250.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(new Rect(310, 250, 20, 50), handle.WorldRect);

        scroll.VerticalNormalizedPosition = 0;
        kit.Step(2);
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(new Rect(310, 100, 20, 50), handle.WorldRect);

        // Dragging the handle to the middle of the track scrolls the view to the middle.
        kit.Drag(new Vector2(320, 125), new Vector2(320, 200), steps: 3);
        kit.Step();
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
    }
}

/// <summary>
/// Covers what the Enter and Escape keys and the character limit do to a field's text, focus and
/// end-of-edit event. The fields are activated from code, so these nodes need no Image to receive
/// clicks.
/// </summary>
public class InputFieldLineTests
{
    [Theory]
    [InlineData(InputLineType.SingleLine, "ab", true)]
    [InlineData(InputLineType.MultiLineSubmit, "ab", true)]
    [InlineData(InputLineType.MultiLineNewline, "a\nb", false)]
    public void EnterSubmitsOrBreaksTheLine(InputLineType type, string text, bool submitted)
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("Input", kit.Root, 0, 0, 300, 80);
        var label = UiKit.Rect("Text", rt, 0, 0, 300, 80).Node.AddComponent<Label>();
        var field = rt.Node.AddComponent<InputField>(f => { f.TextComponent = label; f.LineType = type; });
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        kit.Step();
        field.ActivateInputField();
        kit.Input.Type("a");
        kit.Step();
        kit.Input.PressKey(Engine.Backends.Key.Enter);
        kit.Step();
        kit.Input.ReleaseKey(Engine.Backends.Key.Enter);
        // After a submit the field has lost focus, so this "b" is ignored and the text stays "a".
        // In the newline case editing goes on and it lands on the second line.
        kit.Input.Type("b");
        kit.Step();
        Assert.Equal(submitted ? "a" : text, field.Text);
        Assert.Equal(submitted, !field.IsFocused);
        // A line break does not end editing, so it must raise no OnEndEdit.
        Assert.Equal(submitted ? ["a"] : [], ends);
    }

    [Fact]
    public void EscapeEndsEditingAndSettingTheTextNeverExceedsTheLimit()
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("Input", kit.Root, 0, 0, 300, 40);
        var label = UiKit.Rect("Text", rt, 0, 0, 300, 40).Node.AddComponent<Label>();
        var field = rt.Node.AddComponent<InputField>(f => { f.TextComponent = label; f.CharacterLimit = 4; });
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        kit.Step();
        field.Text = "abcdefgh";
        Assert.Equal("abcd", field.Text);
        // The limit of 4 cuts the text just before the newline, leaving "line".
        field.Text = "line\nbreak";
        Assert.Equal("line", field.Text);
        field.ActivateInputField();
        kit.Input.PressKey(Engine.Backends.Key.Escape);
        kit.Step();
        Assert.False(field.IsFocused);
        // Escape keeps the current text and passes it to OnEndEdit; it does not clear the field.
        Assert.Equal(["line"], ends);
        // Lowering the limit trims existing text at once, without a frame or new input.
        field.CharacterLimit = 2;
        Assert.Equal("li", field.Text);
    }
}
