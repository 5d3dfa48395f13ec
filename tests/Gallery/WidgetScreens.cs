/*
 * Builds the gallery's widget screens: scroll views, a recycling list, a list box, drag and drop,
 * and gradient panels. Each public method starts with Screen, which makes the scaled canvas and
 * the title, then places its widgets in units of a 1280 by 720 layout whose y counts up from the
 * bottom. Small nested classes adapt the framework's generic lists and slots to sample data. Some
 * screens start a routine that waits a frame or two before it fills a list, opens a box or reports
 * positions, and the report callback passes events on as text.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using Vark.Core.Extensions;
using Vark.Shared.UI;
using Color = Engine.Color;

namespace Gallery;

/// <summary>One screen per widget family of the game's UI framework; art is drawn from the palette.</summary>
internal static class WidgetScreens
{
    private static readonly Color Dark = new(40, 46, 64);
    private static readonly Color RowA = new(62, 71, 98);
    private static readonly Color RowB = new(70, 80, 108);
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns the canvas root, in which callers place things by reference units. The scaler weighs
    /// width and height equally, so other window sizes scale the layout and leave its numbers
    /// alone.
    /// </summary>
    private static RectTransform Screen(string title, string subtitle)
    {
        var canvasNode = new Node("Canvas");
        var canvas = canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.MatchWidthOrHeight = 0.5f; });
        var root = canvas.RectTransform;
        GalleryScreen.Text(root, "Title", $"<b>{title}</b>  <size=18><color=#9AA4C0>{subtitle}</color></size>", 24, 680, 800, 36, 28);
        return root;
    }

    private static Image Fill(RectTransform rt, Color color) => rt.Node.AddComponent<Image>(i => i.Color = color);

    private static Label Status(RectTransform root, string text) =>
        GalleryScreen.Text(root, "Status", text, 24, 14, 1200, 28, 18);

    // ---- kinetic scroll view and the variable-size list -------------------------------------------

    private sealed class StopList : VariableSizeInfiniteScroller<int>
    {
        public Entry? template;
        /// <summary>
        /// Data index of the snapped stop; -1 until the first snap, which matches no entry.
        /// </summary>
        public int snapped = -1;
        protected override Entry EntryTemplate => template!;

        /// <summary>
        /// Recolours just the active pooled items; an item that comes into use later picks up its
        /// colour in Render from the stored index. While looping, scroller indices are not data
        /// indices, hence the conversion before the comparison.
        /// </summary>
        public void Highlight(int dataIndex)
        {
            snapped = dataIndex;
            foreach (var item in Items)
                if (item.state == Item.State.Active) ((StopEntry)item.entry).Show(GetDataIndex(item.scrollerIndex) == snapped);
        }
    }

    private sealed class StopEntry : VariableSizeInfiniteScroller<int>.Entry
    {
        public Image? back;
        public Label? label;
        /// <summary>
        /// Kept from the last Render, because Show is also called from Highlight, which passes no
        /// index, and needs it for the stripes.
        /// </summary>
        private int _index;

        /// <summary>
        /// Each data value is itself the entry's size in pixels along the scroll axis. The item is
        /// bound to a new index every time it is reused, so size, text and colour are all set again
        /// here.
        /// </summary>
        public override void Render(int[] data, int index)
        {
            _index = index;
            var axis = ((StopList)Scroller!).scrollRect.ScrollAxis;
            // Changes the scroll axis and keeps the other: with a value of 85, a vertical entry
            // becomes 85 tall and stays as wide as its template.
            Rtx.SizeDelta = axis == LayoutAxis.Vertical ? new Vector2(Rtx.SizeDelta.X, data[index]) : new Vector2(data[index], Rtx.SizeDelta.Y);
            label!.Text = axis == LayoutAxis.Vertical
                ? $"<b>Stop {index + 1}</b>  <color=#9AA4C0>{data[index]} px</color>"
                : $"<b>{index + 1}</b>";
            Show(index == ((StopList)Scroller).snapped);
        }

        /// <summary>
        /// The snap colour wins over the stripes, which alternate by data index and so stay with
        /// their stop when items are recycled.
        /// </summary>
        public void Show(bool snapped) => back!.Color = snapped ? Colors.MidYellow : _index % 2 == 0 ? RowA : RowB;
    }

    /// <summary>
    /// Builds a masked viewport with its scroll rect and list, but sets no data: the caller does
    /// that afterwards. The two callbacks run after the shared defaults in their blocks, so they
    /// can override values such as the spacing.
    /// </summary>
    private static StopList VariableList(RectTransform panel, RectTransform root, LayoutAxis axis, Rect area, int[] sizes,
        Action<VarkScrollRect> configureScroll, Action<StopList> configureList)
    {
        var viewport = GalleryScreen.Place(panel, "Viewport", area.X, area.Y, area.Width, area.Height);
        Fill(viewport, Dark);
        viewport.Node.AddComponent<RectMask2D>();
        var content = GalleryScreen.Place(viewport, "Content", 0, 0, area.Width, area.Height);
        // The 60 along the scroll axis is provisional, since Render replaces it with the data's
        // size; the other side already fits the viewport. The template sits under the root,
        // outside the content that scrolls.
        var template = GalleryScreen.Place(root, "StopTemplate", 0, 0, axis == LayoutAxis.Vertical ? area.Width : 60, axis == LayoutAxis.Vertical ? 60 : area.Height);
        var back = Fill(template, RowA);
        var label = GalleryScreen.Text(template, "Label", "", 0, 0, 0, 0, axis == LayoutAxis.Vertical ? 20 : 18);
        label.RectTransform.Stretch(10);
        label.Alignment = axis == LayoutAxis.Vertical ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        var entry = template.Node.AddComponent<StopEntry>(e => { e.back = back; e.label = label; });
        // Switched off so that the template itself is not drawn on the screen.
        template.Node.SetActive(false);
        var scroll = viewport.Node.AddComponent<VarkScrollRect>(s =>
        {
            s.scrollAxis = axis;
            s.viewPort = viewport;
            s.content = content;
            s.wheelSensitivity = 1.5f;
            configureScroll(s);
        });
        var list = viewport.Node.AddComponent<StopList>(l =>
        {
            l.template = entry;
            l.scrollRect = scroll;
            l.spacing = 8;
            configureList(l);
        });
        // Subscribed here, ahead of any handler a caller adds, so the snapped index is already up
        // to date when the caller's handler reads it.
        list.SnapTargetChanged += list.Highlight;
        return list;
    }

    public static void Scroll(Runtime runtime, Action<string> report)
    {
        var root = Screen("Kinetic scroll view", "drag, fling, wheel; rubber band, snapping, looping");
        var status = Status(root, "");
        var left = GalleryScreen.Panel(root, "Stops", 24, 60, 600, 600);
        GalleryScreen.Text(left, "Caption", "<size=16><color=#9AA4C0>right-to-left, looping, snapping to the middle</color></size>", 20, 566, 560, 24, 16);
        // Multiplication and remainder bind before the addition and spread the sizes over 56 to
        // 125: the first four are 56, 85, 114 and 73.
        var sizes = Enumerable.Range(0, 24).Select(i => 56 + i * 29 % 70).ToArray();
        // The viewport runs from y = 20 to 560 in the panel, so its middle is at 290. The markers
        // start at 288 and are 4 high, which centres them on the snap position of 0.5.
        var stops = VariableList(left, root, LayoutAxis.Vertical, new Rect(20, 20, 560, 540), sizes,
            s => { s.useSnapping = true; s.normalizedSnapPosition = 0.5f; s.snapTargetLookaheadSecs = 0.25f; },
            l => { l.direction = Direction.RTL; l.isLooping = true; });
        // The snap point: a marker on each side of the viewport's middle.
        foreach (var x in new[] { 8f, 584f })
            Fill(GalleryScreen.Place(left, "Marker", x, 288, 8, 4), Colors.MidYellow);
        // Begins with index 3, labelled Stop 4, and passes 0.5 to match the normalized snap
        // position.
        stops.SetData(sizes, 3, 0.5f);

        var right = GalleryScreen.Panel(root, "Chips", 648, 360, 608, 300);
        GalleryScreen.Text(right, "Caption", "<size=16><color=#9AA4C0>bounded, with a rubber band past the ends</color></size>", 20, 266, 560, 24, 16);
        // Widths range from 48 to 107 and begin 48, 65, 82, 99. Forty of them are far wider than
        // the viewport's 568.
        var widths = Enumerable.Range(0, 40).Select(i => 48 + i * 17 % 60).ToArray();
        var chips = VariableList(right, root, LayoutAxis.Horizontal, new Rect(20, 150, 568, 100), widths, _ => { }, _ => { });
        chips.SetData(widths, 0, 0);
        var shortOne = VariableList(right, root, LayoutAxis.Horizontal, new Rect(20, 30, 568, 100), widths, _ => { }, _ => { });
        shortOne.Node.AddComponent<VarkScrollerModeHandler>(h => h.scrollRect = shortOne.scrollRect);
        GalleryScreen.Text(right, "ShortCaption", "<size=14><color=#9AA4C0>fits: no rubber band</color></size>", 20, 4, 400, 22, 14);
        // Four chips take 48 + 65 + 82 + 99 = 294, and three gaps of 8 make it 318, which is less
        // than the viewport's 568, so this list has nothing to scroll.
        shortOne.SetData(widths[..4], 0, 0);

        // One slot per list, filled by that list's own handler. A slot is null until its first
        // event and then prints as nothing.
        var states = new string[3];
        // Rewrites the whole line from the stored states, so an event from one list keeps what the
        // others last said. Before the first snap the stop number reads 0, from -1 + 1.
        void Show() => status.Text = $"stops: {states[0]} (snapped on stop {stops.snapped + 1})   chips: {states[1]}   short: {states[2]}";
        stops.ScrollStateChanged += s => { states[0] = s.ToString(); Show(); };
        chips.ScrollStateChanged += s => { states[1] = s.ToString(); Show(); };
        shortOne.ScrollStateChanged += s => { states[2] = s.ToString(); Show(); };
        // Index 4 is reported as stop 5, in invariant format so that the text does not vary with
        // the machine's culture.
        stops.SnapTargetChanged += i => { Show(); report("snapped stop " + (i + 1).ToString(Invariant)); };
    }

    // ---- recycling list and the standard scroll view's helpers -------------------------------------

    private sealed class RowList : InfiniteScroller<string>
    {
        /// <summary>
        /// Data index of the chosen row, or -1 for none. It lives in the list and not in a row,
        /// because rows are reused for other data.
        /// </summary>
        public int selected = -1;
        public Action<int>? TopRowChanged;
        /// <summary>
        /// Starts at a value no row index has, so the first LateUpdate reports the top row even
        /// when it is row 0.
        /// </summary>
        private int _lastTop = int.MinValue;

        /// <summary>
        /// Repaints the pooled rows alone, not all the data. Rows bound later compare themselves
        /// with the stored index. Relies on a child node named Content, which MaskedView creates.
        /// </summary>
        public void Select(int index)
        {
            selected = index;
            foreach (var row in Node.Find("Content")!.GetComponentsInChildren<NumberRow>()) row.Refresh();
        }

        /// <summary>
        /// The base update runs first, so the index compared here is this frame's. Listeners hear
        /// of a change of top row and not of every frame.
        /// </summary>
        protected override void LateUpdate()
        {
            base.LateUpdate();
            if (ModelIndex == _lastTop) return;
            _lastTop = ModelIndex;
            TopRowChanged?.Invoke(ModelIndex);
        }
    }

    private sealed class NumberRow : InfiniteScroller<string>.Entry
    {
        public Image? back;
        public Label? label;
        private RowList? _list;
        private int _index;

        /// <summary>
        /// The cast ties this row to RowList, whose selection it reads and changes.
        /// </summary>
        public override void Init(InfiniteScroller scroller) => _list = (RowList)scroller;

        /// <summary>
        /// The index must be stored before Refresh, which derives both the highlight and the stripe
        /// from it.
        /// </summary>
        public override void SetData(ReadOnlySpan<string> data, int index)
        {
            _index = index;
            label!.Text = data[index];
            Refresh();
        }

        /// <summary>
        /// Selection takes precedence over the stripes. A row that has not been given its list yet
        /// falls back to its stripe.
        /// </summary>
        public void Refresh() => back!.Color = _list != null && _index == _list.selected ? Colors.MidBlue : _index % 2 == 0 ? RowA : RowB;

        /// <summary>
        /// The handler reads the index at the moment of the click, so a recycled row selects the
        /// data it shows now and not what it showed when it woke.
        /// </summary>
        protected override void Awake() => Node.GetComponent<Button>()?.OnClick.AddListener(() => _list?.Select(_index));
    }

    public static void Lists(Runtime runtime, Action<string> report)
    {
        var root = Screen("Recycling list", "100,000 rows on a pool of the viewport plus one");
        var status = Status(root, "");
        var panel = GalleryScreen.Panel(root, "Rows", 24, 60, 600, 600);
        var (viewport, content) = MaskedView(panel, "List", new Rect(20, 20, 560, 560), 0);
        var row = GalleryScreen.Place(content, "Row", 0, 0, 560, 48);
        // Anchored by its top-left corner, so positions in the list count downwards from the top
        // of the content.
        row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0, 1);
        var back = Fill(row, RowA);
        // Added before NumberRow, whose Awake looks for a button on the same node.
        row.Node.AddComponent<Button>();
        var label = GalleryScreen.Text(row, "Label", "", 0, 0, 0, 0, 20);
        label.RectTransform.Stretch(12);
        label.Alignment = TextAnchor.MiddleLeft;
        row.Node.AddComponent<NumberRow>(r => { r.back = back; r.label = label; });
        var scroll = viewport.Node.AddComponent<ScrollRect>(s => { s.Content = content; s.Horizontal = false; });
        var list = viewport.Node.AddComponent<RowList>();

        // Indicators: more rows lie beyond the top or the bottom edge.
        var top = GalleryScreen.Place(panel, "MoreAbove", 20, 572, 560, 8);
        top.Node.AddComponent<GradientGraphic>(g => { g.corner = 4; g.RaycastTarget = false; g.SetGradientColors(Colors.MidYellow, Colors.Yellow); });
        var bottom = GalleryScreen.Place(panel, "MoreBelow", 20, 20, 560, 8);
        bottom.Node.AddComponent<GradientGraphic>(g => { g.corner = 4; g.RaycastTarget = false; g.SetGradientColors(Colors.MidYellow, Colors.Yellow); });
        viewport.Node.AddComponent<AccentScrollerEffect>(a => { a.scrollRect = scroll; a.topEffectContainer = top.Node; a.botEffectContainer = bottom.Node; });

        var labels = new string[100_000];
        // Index 999 becomes "Row 1,000". The year cycles through 1990 to 2024, here 1990 + 999 %
        // 35 = 2009.
        for (var i = 0; i < labels.Length; i++) labels[i] = "Row " + (i + 1).ToString("N0", Invariant) + "  <color=#9AA4C0>member since " + (1990 + i % 35).ToString(Invariant) + "</color>";
        list.TopRowChanged = topRow =>
        {
            status.Text = $"top row {topRow + 1:N0} of {labels.Length:N0}; selected {(list.selected < 0 ? "none" : (list.selected + 1).ToString("N0", Invariant))}";
            report("list top row " + topRow.ToString(Invariant));
        };
        // The callback is assigned before this routine starts, so the top row reached by its jump
        // is reported.
        runtime.Routines.Start(SetRowsNextFrame(list, content, labels));

        var side = GalleryScreen.Panel(root, "Short", 648, 360, 608, 300);
        GalleryScreen.Text(side, "Caption", "<size=16><color=#9AA4C0>content that fits: the view is clamped</color></size>", 20, 266, 560, 24, 16);
        // Three rows at a pitch of 52 make the content 156 tall, below the view's 236, which is
        // the case the mode handler is shown with.
        var (shortView, shortContent) = MaskedView(side, "View", new Rect(20, 20, 568, 236), 3 * 52);
        for (var i = 0; i < 3; i++)
        {
            // With the corner anchors set below, y counts down from the content's top: the rows
            // sit at 0, -52 and -104, each 48 tall with a gap of 4.
            var r = GalleryScreen.Place(shortContent, "Row" + i, 0, -i * 52, 568, 48);
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            Fill(r, i % 2 == 0 ? RowA : RowB);
            GalleryScreen.Text(r, "Label", "Short row " + (i + 1), 12, 0, 400, 48, 20).Alignment = TextAnchor.MiddleLeft;
        }
        var shortScroll = shortView.Node.AddComponent<ScrollRect>(s => { s.Content = shortContent; s.Horizontal = false; });
        shortView.Node.AddComponent<StandardScrollerModeHandler>(h => h.scrollRect = shortScroll);
        var movement = GalleryScreen.Text(side, "Movement", "", 20, -30, 560, 24, 16);
        // The movement type is polled each frame, so a change by the mode handler shows up without
        // an event.
        movement.Node.AddComponent<Watch>(w => w.Read = () => "movement: " + shortScroll.MovementType);
    }

    /// <summary>A dark masked viewport with a content that spans its width, hangs from its top and is <paramref name="height"/> tall.</summary>
    private static (RectTransform View, RectTransform Content) MaskedView(RectTransform parent, string name, Rect area, float height)
    {
        var view = GalleryScreen.Place(parent, name, area.X, area.Y, area.Width, area.Height);
        Fill(view, Dark);
        view.Node.AddComponent<RectMask2D>();
        var content = new Node("Content", view.Node).AddComponent<RectTransform>();
        // The anchors span the full width but share one height, so in SizeDelta an x of 0 means
        // exactly as wide as the view, while y is the real height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, height);
        return (view, content);
    }

    /// <summary>
    /// SetData runs once before the content moves and again after it, so the second call works with
    /// the new position. The offset is 48 * 48,209 + 20 = 2,314,052: index 48,209 is on top with
    /// its first 20 units scrolled out of view.
    /// </summary>
    private static System.Collections.IEnumerator SetRowsNextFrame(RowList list, RectTransform content, string[] labels)
    {
        yield return null;
        list.SetData(labels);
        // Mid-scroll: around row 48,210.
        content.AnchoredPosition = new Vector2(0, 48 * 48_209 + 20);
        list.SetData(labels);
        // Index 48,211 is Row 48,212, the third row from the top after the jump, so the highlight
        // is in view.
        list.Select(48_211);
    }

    /// <summary>Shows a value that changes over time.</summary>
    private sealed class Watch : Component
    {
        public Func<string>? Read;
        /// <summary>
        /// Writes to the label on the same node. With no reader, or when the reader returns null,
        /// the text stays as it is.
        /// </summary>
        protected override void LateUpdate()
        {
            var text = Read?.Invoke();
            if (text != null) GetComponent<Label>()!.Text = text;
        }
    }

    // ---- list box ---------------------------------------------------------------------------------

    public static void ListBoxScreen(Runtime runtime, Action<string> report)
    {
        var root = Screen("List box", "a drop-down with its own drag, wheel and spring-back");
        var status = Status(root, "Click the box to open it");
        var g = runtime.Backend.Graphics;
        // Other widgets the open panel lies over.
        for (var i = 0; i < 4; i++)
        {
            var p = GalleryScreen.Panel(root, "Card" + i, 60 + i * 290, 120, 270, 330);
            GalleryScreen.Text(p, "Label", $"<b>Card {i + 1}</b>\n<size=16>under the list box's panel</size>", 16, 230, 240, 80, 22);
            var go = GalleryScreen.Button(GalleryScreen.Place(p, "Buttons", 16, 20, 238, 48), "Go", Colors.MidGreen);
            go.Node.GetComponent<RectTransform>()!.Stretch();
        }
        var box = GalleryScreen.Place(root, "ListBox", 120, 560, 360, 48);
        box.Node.AddComponent<Image>(i => { i.Sprite = GalleryScreen.TintableSprite; i.Type = ImageType.Sliced; i.Color = Colors.White; });
        var closed = GalleryScreen.Place(box, "Closed", 0, 0, 360, 48);
        var title = GalleryScreen.Text(closed, "Text", "Choose a city", 52, 0, 260, 48, 20);
        title.Alignment = TextAnchor.MiddleLeft;
        title.Color = Colors.DarkGrey;
        var icon = GalleryScreen.Place(closed, "Image", 12, 8, 32, 32);
        // The icon ignores raycasts, so a click on it reaches the box behind.
        icon.Node.AddComponent<Image>(i => i.RaycastTarget = false);
        var arrow = GalleryScreen.Place(box, "Arrow", 320, 12, 24, 24);
        // The half width falls evenly from 0.75 at v = -0.4 to 0 at v = 0.45, which makes a
        // triangle; at v = 0.025 it is 0.375.
        arrow.Node.AddComponent<Image>(i => { i.Sprite = Art.Icon(g, "arrow", static (u, v) => v > -0.4f && v < 0.45f && MathF.Abs(u) < 0.75f * (0.45f - v) / 0.85f, Colors.MidGrey); i.RaycastTarget = false; });

        // Placed at minus its own height, so its top edge meets the bottom of the box. On the
        // screen it covers y = 268 to 560 and so overlaps the cards, which reach up to 450.
        var opened = GalleryScreen.Place(box, "Opened", 0, -292, 360, 292);
        opened.Node.AddComponent<Image>(i => { i.Sprite = GalleryScreen.PanelSprite; i.Type = ImageType.Sliced; });
        opened.Node.SetActive(false);
        var area = GalleryScreen.Place(opened, "Area", 6, 6, 330, 280);
        area.Node.AddComponent<Image>(i => i.Color = Dark);
        area.Node.AddComponent<RectMask2D>();
        // Makes the three row kinds alike, with children named Text and Image as in the closed
        // box. Rows are anchored to the area's top-left corner, so a top of -44 starts 44 units
        // down, leaving 4 below a 40-unit row.
        RectTransform Row(string name, float top, Color color)
        {
            var r = GalleryScreen.Place(area, name, 0, top, 330, 40);
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            Fill(r, color);
            var t = GalleryScreen.Text(r, "Text", "", 52, 0, 260, 40, 19);
            t.Alignment = TextAnchor.MiddleLeft;
            var im = GalleryScreen.Place(r, "Image", 12, 6, 28, 28);
            im.Node.AddComponent<Image>(i => i.RaycastTarget = false);
            return r;
        }
        var template = Row("Template", 0, RowA);
        var highlighted = Row("Highlighted", -44, Colors.MidBlue);
        var hover = Row("Hover", -88, RowB);
        var barRt = GalleryScreen.Place(opened, "Scrollbar", 340, 6, 14, 280);
        barRt.Node.AddComponent<Image>(i => i.Color = Dark);
        var handle = new Node("Handle", barRt.Node).AddComponent<RectTransform>();
        // A size of zero adds nothing to what the anchors give, so the handle's extent follows
        // them alone.
        handle.SizeDelta = Vector2.Zero;
        var handleImage = handle.Node.AddComponent<Image>(i => i.Color = new Color(150, 160, 190));
        var bar = barRt.Node.AddComponent<Scrollbar>(s => { s.HandleRect = handle; s.TargetGraphic = handleImage; s.Direction = SliderDirection.TopToBottom; });

        string[] cities = ["Harbour", "Old Town", "Foundry", "Rail Yard", "Market", "Docks", "Hill", "Airfield", "Canal", "Mill", "Quarry", "Bridge", "Depot", "Stadium"];
        // One sprite per city in the same order, since names and sprites are passed as parallel
        // arrays. The remainder wraps round the palette when there are more cities than colour
        // pairs.
        var pins = cities.Select((_, i) => Art.Icon(g, "pin" + i, Art.Crew, Colors.GradientColors[i % Colors.GradientColors.Count].first)).ToArray();
        var listBox = box.Node.AddComponent<ListBox>(b =>
        {
            b.closedListBox = closed.Node;
            b.openedListBox = opened.Node;
            b.scrollableArea = area;
            b.scrollbar = bar;
            b.optionTemplate = template;
            b.highlightedOption = highlighted;
            b.hoverOption = hover;
            b.optionStrings = cities;
            b.optionSprites = pins;
            b.onValueChanged = l => status.Text = "Chosen: " + (l.valueString ?? "nothing");
        });
        // The catchers need the finished list box, so they are added after it, one on each row
        // kind.
        foreach (var r in new[] { template, highlighted, hover }) r.Node.AddComponent<ListBoxEventCatcher>(c => c.listBox = listBox);
        hover.Node.SetActive(false);
        runtime.Routines.Start(OpenSoon(listBox, report));
    }

    /// <summary>
    /// Waits two frames, picks a value while the box is closed, then gives it the focus and opens
    /// it. Without an event system the focus step is skipped. The report follows the opening, so
    /// whoever reads it can count on an open panel.
    /// </summary>
    private static System.Collections.IEnumerator OpenSoon(ListBox box, Action<string> report)
    {
        yield return null;
        yield return null;
        box.SetValue("Market");
        EventSystem.Current?.SetSelectedGameObject(box.Node);
        box.OpenListBox();
        report("listbox open");
    }

    // ---- drag and drop ----------------------------------------------------------------------------

    private sealed class Unit(string name, Color color)
    {
        public string Name { get; } = name;
        public Color Color { get; } = color;
    }

    private sealed class UnitSlot : ADragAndDropSlot<Unit>
    {
        public Image? frame;
        public GradientGraphic? token;
        public Label? letter;
        public bool bench;
        /// <summary>
        /// A copy of the last highlight, because Redraw also runs when the data changes and must
        /// not lose it.
        /// </summary>
        private HighlightState _state;

        /// <summary>
        /// In these overrides the base call comes first, since Redraw works from the data the base
        /// class holds.
        /// </summary>
        public override void SetData(Unit value) { base.SetData(value); Redraw(); }
        public override void ClearData() { base.ClearData(); Redraw(); }
        public override void SetHighlight(HighlightState state) { base.SetHighlight(state); _state = state; Redraw(); }

        private void Redraw()
        {
            // Without its frame the slot has nothing to paint, so a call that comes before setup
            // is ignored.
            if (frame == null) return;
            frame.Color = _state switch
            {
                HighlightState.CanAcceptData => Colors.MidGreen,
                HighlightState.CannotAcceptData => Colors.MidRed,
                _ => bench ? Colors.Grey01 : Colors.RerurGreenLight,
            };
            // An empty slot keeps its frame but hides the token and the letter; the return below
            // then keeps the null data from being read.
            token!.Enabled = data != null;
            letter!.Enabled = data != null;
            if (data == null) return;
            token.SetGradientColors(Colors.GetGradientColors(data.Color));
            letter.Text = "<b>" + data.Name + "</b>";
        }
    }

    private sealed class UnitToken : DragAndDropDataRenderer<Unit>
    {
        public GradientGraphic? token;
        public Label? letter;
        /// <summary>
        /// Paints the token that follows the pointer. It has no empty state, because it is given a
        /// unit to show.
        /// </summary>
        public override void SetData(Unit data)
        {
            token!.SetGradientColors(Colors.GetGradientColors(data.Color));
            letter!.Text = "<b>" + data.Name + "</b>";
        }
    }

    private sealed class LineUp : ADragAndDropGroup<Unit>
    {
        public Action<string>? Said;
        protected override void OnBeginDrag(Unit data, ADragAndDropSlot<Unit> slot) => Said?.Invoke($"drag {data.Name} from {slot.Name}");
        /// <summary>
        /// A drop outside the slots arrives with a null slot and is reported as "nothing".
        /// </summary>
        protected override void OnEndDrag(Unit data, ADragAndDropSlot<Unit>? slot) => Said?.Invoke($"drop {data.Name} on {slot?.Name ?? "nothing"}");
    }

    public static void DragDrop(Runtime runtime, Action<string> report)
    {
        var root = Screen("Drag and drop", "lift a unit from the bench, drop it on a free position");
        var status = Status(root, "");
        var area = GalleryScreen.Place(root, "Area", 0, 0, 1280, 670);
        GalleryScreen.Text(area, "BenchCaption", "<color=#9AA4C0>Bench</color>", 160, 560, 300, 28, 20);
        GalleryScreen.Text(area, "LineCaption", "<color=#9AA4C0>Line-up</color>", 160, 300, 300, 28, 20);

        UnitSlot Slot(string name, float cx, float cy, bool bench)
        {
            var rt = GalleryScreen.Place(area, name, cx, cy, 120, 120);
            // With the pivot in the middle, cx and cy name the slot's centre. Slots are 120 wide
            // and 200 apart, which leaves 80 between neighbours.
            rt.Pivot = new Vector2(0.5f, 0.5f);
            var frame = rt.Node.AddComponent<Image>(i => { i.Sprite = GalleryScreen.TintableSprite; i.Type = ImageType.Sliced; });
            var tokenRt = GalleryScreen.Place(rt, "Token", 15, 15, 90, 90);
            // A corner of 45 is half the side of 90, which turns the square into a disc. The token
            // ignores raycasts, so the slot's frame receives the pointer.
            var token = tokenRt.Node.AddComponent<GradientGraphic>(t => { t.corner = 45; t.RaycastTarget = false; });
            var letter = GalleryScreen.Text(tokenRt, "Letter", "", 0, 0, 90, 90, 36);
            letter.Alignment = TextAnchor.MiddleCenter;
            letter.Color = Colors.DarkGrey;
            return rt.Node.AddComponent<UnitSlot>(s => { s.frame = frame; s.token = token; s.letter = letter; s.bench = bench; });
        }

        var benchSlots = Enumerable.Range(0, 5).Select(i => Slot("Bench " + (i + 1), 240 + i * 200, 470, true)).ToArray();
        var lineSlots = Enumerable.Range(0, 5).Select(i => Slot("Position " + (i + 1), 240 + i * 200, 210, false)).ToArray();

        // The template for the token being dragged, slightly larger than the one in a slot. Its
        // pivot is central, and its corner of 50 is again half its side.
        var tokenTemplate = GalleryScreen.Place(root, "Dragged", 0, 0, 100, 100);
        tokenTemplate.Pivot = new Vector2(0.5f, 0.5f);
        var dragged = tokenTemplate.Node.AddComponent<GradientGraphic>(t => t.corner = 50);
        var draggedLetter = GalleryScreen.Text(tokenTemplate, "Letter", "", 0, 0, 100, 100, 40);
        draggedLetter.Alignment = TextAnchor.MiddleCenter;
        draggedLetter.Color = Colors.DarkGrey;
        var renderer = tokenTemplate.Node.AddComponent<UnitToken>(t => { t.token = dragged; t.letter = draggedLetter; });
        tokenTemplate.Node.SetActive(false);

        var group = area.Node.AddComponent<LineUp>(l =>
        {
            l.dragItemTemplate = renderer;
            // Sends the same sentence to the status line and to the report, so the two agree.
            l.Said = text => { status.Text = text; report(text); };
        });
        // Bench and line-up slots join one group, which lets a unit move between them in either
        // direction.
        group.SetSlots([.. benchSlots, .. lineSlots]);
        Color[] colors = [Colors.MidYellow, Colors.MidBlue, Colors.MidGreen, Colors.MidRed];
        // The palette's gradient pairs start at these colours, so every token is a two-colour disc.
        string[] names = ["R", "S", "T", "B"];
        // Four units go on five bench slots, so Bench 5 starts empty. The fifth unit below takes
        // Position 3, which gives the line-up one occupied place among free ones.
        for (var i = 0; i < 4; i++) benchSlots[i].SetData(new Unit(names[i], colors[i]));
        lineSlots[2].SetData(new Unit("G", Colors.Gold));
        runtime.Routines.Start(Announce(report, benchSlots[0], lineSlots[0]));
    }

    /// <summary>
    /// Reports where two slots are, so that a reader of the output can aim a pointer at them. The
    /// wait of two frames lets the new nodes settle before their positions are read.
    /// </summary>
    private static System.Collections.IEnumerator Announce(Action<string> report, Component from, Component to)
    {
        yield return null;
        yield return null;
        var h = Runtime.Current.Backend.Window.Height;
        Vector2 P(Component c)
        {
            var p = c.Node.GetComponent<RectTransform>()!.WorldPosition;
            // World y counts up from the bottom, while the report counts down from the top. In a
            // window 720 high, Bench 1 at (240, 470) is reported as 240 250, and Position 1 at
            // (240, 210) as 240 510.
            return new Vector2(p.X, h - p.Y);
        }
        report($"slots {P(from).X:0} {P(from).Y:0} {P(to).X:0} {P(to).Y:0}");
    }

    // ---- gradient panels --------------------------------------------------------------------------

    /// <summary>The big panel of the window test: gold at the top, blue at the bottom, corners of 40.</summary>
    public static readonly Rect TestPanel = new(80, 300, 420, 300);

    public static void Panels(Runtime runtime, Action<string> report)
    {
        var root = Screen("Gradient panels", "rounded corners, two-colour gradients and borders from one shader");
        Status(root, "Hover and press the buttons: their gradients cross-fade between palette pairs");
        var big = GalleryScreen.Place(root, "Big", TestPanel.X, TestPanel.Y, TestPanel.Width, TestPanel.Height);
        big.Node.AddComponent<GradientGraphic>(x => { x.corner = 40; x.gradientStrength = 120; x.SetGradientColors(Colors.Gold, Colors.MidBlue); });
        GalleryScreen.Text(big, "Label", "<b>GradientGraphic</b>", 24, 240, 380, 40, 26);

        var chips = Colors.GradientColors;
        for (var i = 0; i < chips.Count; i++)
        {
            // Five pairs to a row, columns 86 apart and rows 70 apart: i = 7 lands at x = 252, y =
            // 110.
            var chip = GalleryScreen.Place(root, "Pair" + i, 80 + i % 5 * 86, 180 - i / 5 * 70, 76, 56);
            var pair = chips[i];
            chip.Node.AddComponent<GradientGraphic>(x => { x.corner = 12; x.SetGradientColors(pair); });
        }

        var g = runtime.Backend.Graphics;
        (Color, Color, float, float, Color)[] bordered =
        [
            (Colors.MidGreen, Colors.Green, 4, 24, Colors.Gold),
            (Colors.Grey01, Colors.Grey02, 2, 8, Colors.LightGrey),
            (Colors.MidRed, Colors.Red, 6, 40, Colors.White),
        ];
        for (var i = 0; i < bordered.Length; i++)
        {
            var (c1, c2, width, corner, border) = bordered[i];
            // Panels of 210 at a pitch of 230 start at x = 560, 790 and 1020, so the third ends at
            // 1230, inside the 1280 of the layout.
            var rt = GalleryScreen.Place(root, "Bordered" + i, 560 + i * 230, 400, 210, 200);
            var image = rt.Node.AddComponent<Image>();
            // The component works on the image it is handed, so the image is created first.
            rt.Node.AddComponent<BorderAndGradient>(b =>
            {
                b.image = image;
                b.corner = corner;
                b.border = width;
                b.gradientStrength = 80;
                b.SetGradientColors(c1, c2);
                b.SetBorderColor(border);
            });
            GalleryScreen.Text(rt, "Label", $"<b>BorderAndGradient</b>\n<size=15>border {width}, corner {corner}</size>", 16, 110, 190, 70, 18);
        }

        string[] labels = ["Blue", "Green", "Yellow"];
        Color[] normal = [Colors.MidBlue, Colors.MidGreen, Colors.MidYellow];
        for (var i = 0; i < labels.Length; i++)
        {
            var rt = GalleryScreen.Place(root, "Button" + labels[i], 560 + i * 230, 240, 210, 64);
            // The face gets no gradient of its own here; as the button's target graphic it takes
            // its look from the colour block below.
            var face = rt.Node.AddComponent<GradientGraphic>(x => { x.corner = 20; x.gradientStrength = 40; });
            var n = normal[i];
            rt.Node.AddComponent<Button>(b =>
            {
                b.TargetGraphic = face;
                // Normal and selected share one colour, so a button that keeps the focus after a
                // click returns to its usual look. A change of state fades over a quarter of a
                // second.
                b.Colors = new ColorBlock
                {
                    NormalColor = n,
                    HighlightedColor = Colors.MidGreenDown,
                    PressedColor = Colors.MidRed,
                    SelectedColor = n,
                    DisabledColor = Colors.Grey01,
                    ColorMultiplier = 1,
                    FadeDuration = 0.25f,
                };
            });
            var label = GalleryScreen.Text(rt, "Label", "<b>" + labels[i] + "</b>", 0, 0, 210, 64, 22);
            label.Alignment = TextAnchor.MiddleCenter;
        }
        _ = g;
    }
}
