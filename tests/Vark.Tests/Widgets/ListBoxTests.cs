/*
 * Checks a list box both by calling it directly and by clicking it with simulated mouse input on a
 * headless runtime. Make builds the node tree that the list box needs, a closed part and a hidden
 * opened panel with template rows, wires it up and runs one frame. It returns the kit along with
 * the box, and each test must dispose that kit. Positions are in UI space with y up, so rows
 * further down the panel have smaller y.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vark.Shared.UI;

namespace Vark.Tests.Widgets;

public class ListBoxTests
{
    /// <summary>A list box at (100, 300) 100 wide; its panel's scrollable area is 100 x <paramref name="openedHeight"/>, rows are 30 apart.</summary>
    private static (VarkKit Kit, ListBox Box) Make(float openedHeight = 100, bool withParts = true, Action<ListBox>? configure = null)
    {
        var kit = new VarkKit(800, 600);
        var root = kit.Rect("ListBox", 100, 300, 100, 30);
        root.Node.AddComponent<Image>();
        var closed = kit.Rect("Closed", 0, 0, 100, 30, root.Node);
        if (withParts)
        {
            kit.Rect("Text", 0, 0, 100, 30, closed.Node).Node.AddComponent<Label>(l => l.Text = "Pick one");
            kit.Rect("Image", 0, 0, 20, 20, closed.Node).Node.AddComponent<Image>();
        }
        // Placed one panel height below the root, so the panel's top edge meets the root's bottom
        // edge at y = 300.
        var opened = kit.Rect("Opened", 0, -openedHeight, 100, openedHeight, root.Node);
        opened.Node.SetActive(false);
        var area = kit.Rect("Area", 0, 0, 100, openedHeight, opened.Node);
        area.Node.AddComponent<Image>();
        RectTransform Row(string name, float top)
        {
            var r = kit.Rect(name, 0, 0, 100, 30, area.Node);
            // Re-anchors the row to the top left corner of the area, so top counts from the
            // panel's top edge and is negative further down.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.AnchoredPosition = new Vector2(0, top);
            r.Node.AddComponent<Image>();
            if (withParts) kit.Rect("Text", 0, 0, 100, 30, r.Node).Node.AddComponent<Label>();
            return r;
        }
        var template = Row("Template", 0);
        var highlighted = Row("Highlighted", -30);
        var box = root.Node.AddComponent<ListBox>(b =>
        {
            b.closedListBox = closed.Node;
            b.openedListBox = opened.Node;
            b.scrollableArea = area;
            b.optionTemplate = template;
            b.highlightedOption = highlighted;
            b.optionStrings = ["red", "green", "blue", "black"];
            // Runs last, so a test can override the values set above, such as optionStrings.
            configure?.Invoke(b);
        });
        // Added after the list box because the callback needs box.
        template.Node.AddComponent<ListBoxEventCatcher>(c => c.listBox = box);
        kit.Step();
        return (kit, box);
    }

    /// <summary>
    /// Needs the Text node that Make adds only when withParts is true; without it this throws.
    /// </summary>
    private static string ClosedTitle(ListBox box) => box.closedListBox!.Find("Text")!.GetComponent<Label>()!.Text;

    public static TheoryData<int[]?, string[]?, string, int, string> Values => new()
    {
        { [4, 8, 9], ["a", "b", "c"], "c", 2, "c" },
        { null, ["a", "b"], "zzz", 0, "a" },                    // no option has it: option 0
        { [0, 5, 7], ["0", "5", "7"], "7", 2, "7" },
    };

    /// <summary>
    /// The value is compared as text: "c" is found at index 2 whatever the integers are, and "7"
    /// matches there too. The integers may be null. When nothing matches, as with "zzz", index 0 is
    /// chosen and its title "a" is shown.
    /// </summary>
    [Theory, MemberData(nameof(Values))]
    public void SetValueChoosesTheLastMatchingOptionElseTheFirst(int[]? ints, string[]? strings, string value, int index, string title)
    {
        var (kit, box) = Make();
        using var _ = kit;
        box.SetOptions(ints, strings, null);
        box.SetValue(value);
        Assert.Equal(index, box.GetSelectedIndex());
        Assert.Equal(title, ClosedTitle(box));
    }

    /// <summary>
    /// Options given only as integers get their texts from the numbers, so 0 and 3 become "0" and
    /// "3", and SetValue(3) lands on index 1.
    /// </summary>
    [Fact]
    public void AnIntegerOfZeroIsFoundThroughItsText()
    {
        var (kit, box) = Make();
        using var _ = kit;
        box.SetOptions(new[] { 0, 3 });
        Assert.Equal(["0", "3"], box.optionStrings);
        box.SetValue(0);
        Assert.Equal(0, box.GetSelectedIndex());
        box.SetValue(3);
        Assert.Equal(1, box.GetSelectedIndex());
    }

    [Fact]
    public void ChangingTheChosenIndexCallsTheListenerOnce()
    {
        var calls = 0;
        var (kit, box) = Make(configure: b => b.onValueChanged = _ => calls++);
        using var _ = kit;
        // Taken after Make, so calls made during set-up do not count. Only the first
        // SetSelectedIndex(2) changes the index, which gives exactly one more call.
        var before = calls;
        box.SetSelectedIndex(2);
        box.SetSelectedIndex(2);
        Assert.Equal(before + 1, calls);
        Assert.Equal("blue", box.valueString);
        // An index of -1 means no choice, and the closed label goes back to the text it was built
        // with.
        box.SetSelectedIndex(-1);
        Assert.Equal("Pick one", ClosedTitle(box));
    }

    /// <summary>
    /// Two texts for three integers are refused before anything is replaced, so the four old
    /// options stay and the box can still be opened. Only exceptions are ruled out at the end,
    /// since Errors also includes entries of Error level.
    /// </summary>
    [Fact]
    public void OptionArraysOfUnequalLengthAreLoggedAndTheOldOptionsKept()
    {
        var (kit, box) = Make();
        using var _ = kit;
        box.SetOptions([1, 2, 3], ["a", "b"]);
        Assert.Contains(kit.Log, e => e.Message == "Length of string array(2) not equal to nr of options(3)");
        Assert.Equal(["red", "green", "blue", "black"], box.optionStrings);
        Assert.Equal(4, box.nrOfOptions);
        box.OpenListBox();
        kit.Step();
        Assert.Empty(kit.Errors.Where(e => e.Level == Engine.Core.LogSeverity.Exception));
    }

    [Fact]
    public void OpeningMakesTheViewportInRowsPlusOne()
    {
        var (kit, box) = Make(openedHeight: 100);
        using var _ = kit;
        Assert.Equal(30, box.optionDistance);
        box.OpenListBox();
        Assert.Equal(5, box.nrOfVisibleOptions); // ceil(100 / 30) + 1
        // The number of rows follows the height of the viewport, not the options: five rows exist
        // for four options. The extra row covers the gap when scrolling leaves a row partly
        // visible at both ends.
        Assert.Equal(5, box.options!.Length);
        Assert.False(box.closedListBox!.ActiveSelf);
        Assert.True(box.openedListBox!.ActiveSelf);
        box.SetOpen(false);
        kit.Step();
        Assert.Null(box.options);
        Assert.Equal(2, box.scrollableArea!.Node.ChildCount); // only the template and the highlighted row remain
    }

    [Theory]
    [InlineData(0.2f, 2f, true)]
    [InlineData(0.6f, 0f, false)]  // held too long
    [InlineData(0.1f, 6f, false)]  // moved too far
    public void AClickIsShortAndStill(float held, float moved, bool opens)
    {
        var (kit, box) = Make();
        using var _ = kit;
        var at = new Vector2(150, 315);
        kit.Press(at);
        // Moves the mouse without running a frame, so the whole hold fits in the single long step
        // below. Going past the kit means flipping y by hand: 600 - 315 = 285.
        kit.Backend.Input.MoveMouse(new Vector2(at.X + moved, 600 - at.Y));
        kit.Step(1, held);
        kit.Release();
        Assert.Equal(opens, box.isOpen);
    }

    /// <summary>
    /// The choice and the closed title change on release, but the panel closes after a delay, so
    /// the test runs 30 frames (0.5 s) before checking. y = 255 is 45 below the panel's top, and 45
    /// / 30 rounds down to row 1, "green".
    /// </summary>
    [Fact]
    public void ClickingARowChoosesItAndClosesSoonAfter()
    {
        var (kit, box) = Make();
        using var _ = kit;
        kit.Click(new Vector2(150, 315));
        Assert.True(box.isOpen);
        kit.Step();
        kit.Click(new Vector2(150, 300 - 45)); // the second row: 30..60 below the panel's top
        Assert.Equal(1, box.GetSelectedIndex());
        Assert.Equal("green", ClosedTitle(box));
        kit.Step(30);
        Assert.False(box.isOpen);
    }

    /// <summary>
    /// 9 stands at indexes 1 and 2; taking the first match would show "b".
    /// </summary>
    [Fact]
    public void TheLastEqualIntegerIsChosenAndItsTextShown()
    {
        var (kit, box) = Make();
        using var _ = kit;
        box.SetOptions([4, 9, 9], ["a", "b", "c"]);
        box.SetValue(9);
        Assert.Equal("c", ClosedTitle(box));
    }

    /// <summary>
    /// Four rows of 30 make the height of 120. At -8 the pull for one step of 0.02 s is sqrt(8 * 50
    /// * 0.02) = sqrt(8), about 2.83, so yScroll ends near -5.17. The step length is part of the
    /// formula, so changing it changes the result.
    /// </summary>
    [Fact]
    public void ScrollingAboveTheTopPullsBackBySquareRoot()
    {
        var (kit, box) = Make(configure: b => b.alwaysOpen = true);
        using var _ = kit;
        kit.Step();
        Assert.Equal(120, box.scrollAreaHeight);
        box.yScroll = -8;
        kit.Step(1, 0.02f);
        Assert.Equal(-8 + MathF.Sqrt(8 * 50 * 0.02f), box.yScroll, 3);
    }

    /// <summary>
    /// There are no labels or closed image, and the option texts start as null. Choosing must still
    /// work: 2 is found at index 1 with nothing logged as an error.
    /// </summary>
    [Fact]
    public void MissingPartsAreTolerated()
    {
        var (kit, box) = Make(withParts: false, configure: b => b.optionStrings = null);
        using var _ = kit;
        box.SetOptions(new[] { 1, 2 });
        box.OpenListBox();
        box.SetValue(2);
        kit.Step(3);
        Assert.Equal(1, box.GetSelectedIndex());
        Assert.Empty(kit.Errors);
    }
}
