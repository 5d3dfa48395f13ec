/*
 * Builds the toolkit screen in code: a title, a column of controls, a scrolling list, rich text
 * and two rendering samples. Init has to run first, because it creates the icons and sprites that
 * Build and its helpers put into their images. Build then lays out the tree from the root canvas
 * down, and the listeners of its controls report by writing to one shared status label. Positions
 * are in a 1280 by 720 space with y growing upward from the lower left, as set up by Place and the
 * canvas scaler. The tab bar uses Place, Text and TintableSprite as well.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Backends;
using Engine.Core;
using Engine.Text;
using Engine.UI;

namespace Gallery;

/// <summary>Builds one screen with every widget of the toolkit.</summary>
internal static class GalleryScreen
{
    public static readonly Color Background = new(28, 32, 44);
    public static readonly Color PanelFill = new(58, 66, 92);
    public static readonly Color Accent = new(230, 140, 40);

    /// <summary>
    /// Null until Init has run, like the two sprites below; the null! only quiets the compiler.
    /// </summary>
    private static Sprite _panel = null!;
    private static Sprite _tintable = null!;
    private static Sprite _white = null!;

    /// <summary>Fonts, inline sprites and the shared panel art every screen uses.</summary>
    public static void Init(Runtime runtime, string assets)
    {
        var g = runtime.Backend.Graphics;
        runtime.ClearColor = Background;
        FontSet.Default = FontSet.LoadFamily(g, Path.Combine(assets, "fonts"), "DejaVuSans");
        // The order sets the index used by the sprite tags and by Get: 0 Locked, 1 Time, 2 Check,
        // 3 Crew. Inserting an icon in the middle would change the pictures in the list and the
        // rich text.
        InlineSpriteSheet.Default = new InlineSpriteSheet([
            Art.Icon(g, "Locked", Art.Lock, new Color(240, 200, 80)),
            Art.Icon(g, "Time", Art.Clock, new Color(120, 200, 255)),
            Art.Icon(g, "Check", Art.Check, new Color(90, 220, 120)),
            Art.Icon(g, "Crew", Art.Crew, new Color(240, 240, 240)),
        ]);
        _panel = Art.Panel(g, PanelFill, new Color(120, 132, 170));
        _white = Art.White(g);
        // White fill, so that the Color of an Image decides the look; the panel sprite above has
        // its blue already in the pixels.
        _tintable = Art.Panel(g, Color.White, new Color(200, 200, 210));
    }

    public static Sprite PanelSprite => _panel;
    public static Sprite TintableSprite => _tintable;

    /// <summary>The toolkit's own widgets.</summary>
    public static void Build(Runtime runtime)
    {
        // A root node, so GalleryTabs.Show destroys it with everything under it when another tab
        // is chosen.
        var canvasNode = new Node("Canvas");
        var canvas = canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.MatchWidthOrHeight = 0.5f; });
        var root = canvas.RectTransform;

        Text(root, "Title", "<b>Widget gallery</b>  <size=18><color=#9AA4C0>every piece of the UI toolkit</color></size>", 24, 680, 900, 36, 28);

        // Left column: buttons, toggle, slider, drop-down, input field.
        var left = Panel(root, "Controls", 24, 40, 400, 620);
        var col = new Node("Column", left.Node).AddComponent<RectTransform>();
        // Inset by 16 and then padded by 4, the column has 580 of the panel's 620 units in height.
        // The six rows take 290 plus five gaps of 14, so 360, and ChildForceExpandHeight is off so
        // that they are not stretched over the rest.
        col.Stretch(16);
        col.Node.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 14; v.ChildForceExpandHeight = false; v.Padding = new RectOffset(4, 4, 4, 4); });
        // Made before the controls, since their listeners capture it.
        var status = Text(root, "Status", "Click something", 440, 16, 600, 24, 18);
        status.Color = new Color(180, 190, 210);

        var buttons = Row(col, "Buttons", 48);
        foreach (var (name, color) in new[] { ("Play", Accent), ("Shop", new Color(70, 150, 230)), ("Quit", new Color(200, 70, 80)) })
        {
            var b = Button(buttons, name, color);
            b.OnClick.AddListener(() => status.Text = $"Clicked <b>{name}</b>");
        }

        var toggleRow = Row(col, "Toggles", 36);
        var group = toggleRow.Node.AddComponent<ToggleGroup>();
        foreach (var name in new[] { "Easy", "Normal", "Hard" })
        {
            var t = Toggle(toggleRow, name, group);
            // Set before the listener is added, so this toggle's starting state does not overwrite
            // the status text.
            t.IsOn = name == "Normal";
            // A toggle that goes off raises the event too; without the test, the old name could
            // replace the new one.
            t.OnValueChanged.AddListener(on => { if (on) status.Text = "Difficulty: " + name; });
        }

        var sliderNode = Fixed(col, "Slider", 28);
        var slider = Slider(sliderNode);
        slider.OnValueChanged.AddListener(v => status.Text = $"Volume {v:0}");

        var dropNode = Fixed(col, "Dropdown", 44);
        var drop = Dropdown(dropNode);
        drop.OnValueChanged.AddListener(i => status.Text = "Language: " + drop.Options[i].Text);

        var inputNode = Fixed(col, "Input", 44);
        var input = Input(inputNode, "Type your name…");
        input.OnSubmit.AddListener(s => status.Text = "Hello, " + s);
        input.SetTextWithoutNotify("Jürgen Ñoño");
        runtime.Routines.Start(FocusLater(input));

        var fills = Row(col, "Fills", 90);
        var bar = Fixed(fills, "BarBack", 90);
        bar.Node.AddComponent<Image>(i => { i.Sprite = _panel; i.Type = ImageType.Sliced; });
        var barFill = new Node("Fill", bar.Node).AddComponent<RectTransform>();
        barFill.Stretch(6);
        var barImg = barFill.Node.AddComponent<Image>(i => { i.Color = new Color(90, 200, 120); i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.65f; });
        var radialNode = Fixed(fills, "Radial", 90);
        // The white sprite is square, which gives PreserveAspect a 1:1 shape to keep when the cell
        // is wider than it is high.
        radialNode.Node.AddComponent<Image>(i => { i.Color = Accent; i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillOrigin = FillOrigin.RadialTop; i.FillAmount = 0.7f; i.PreserveAspect = true; i.Sprite = _white; });
        var fx = new Node("Sparks", radialNode.Node).AddComponent<RectTransform>();
        fx.Stretch();
        fx.Node.AddComponent<UIParticleEmitter>(e => { e.StartColor = new Color(255, 230, 120); e.EndColor = new Color(255, 120, 40, 0); e.RatePerSecond = 30; e.Sprite = null; });
        // Runs the bar from 0 to 1 in 3 s and back again, so the 0.65 above is only a first value.
        // Unscaled time keeps it moving when game time is slowed or stopped.
        Tween.Float(0, 1, 3, v => barImg.FillAmount = v).SetLoops(-1, pingPong: true).SetUnscaled().Play(barImg);

        // Middle: a scroll view with a masked list and a scrollbar.
        var listPanel = Panel(root, "ListPanel", 440, 190, 380, 470);
        BuildList(listPanel, status);

        // Right: rich text in three languages with inline sprites and a link.
        var richPanel = Panel(root, "RichPanel", 836, 190, 420, 470);
        var rich = Text(richPanel, "Rich", string.Join("\n",
            "<b>Bold</b>, <i>italic</i>, <b><i>both</i></b>, <u>underline</u>, <s>strike</s>",
            "<color=#FFCC00>Colour</color> <color=#66CCFF80>with alpha</color> <size=34>big</size> <size=14>small</size>",
            "Icons <sprite=0> <sprite=1> <sprite=2> <sprite name=\"Crew\"> <sprite=3 color=#FF6060>",
            "Read the <link=\"rules\"><u><color=#7FD0FF>club rules</color></u></link> first.",
            "",
            "<b>Deutsch:</b> Größe, Straße, über, schön, Ärger, Öl",
            "<b>Español:</b> España, niño, mañana, ¿qué tal?",
            "<b>Français:</b> garçon, œuvre, élève, très, où, ça",
            "<noparse><b>not bold</b></noparse> and a < b > c"), 16, 16, 388, 438, 20);
        // Gives the same 388 by 438 box as the numbers above (420 - 32 and 470 - 32), but tied to
        // the panel's edges instead of fixed.
        rich.RectTransform.Stretch(16);
        rich.LineSpacing = 1.25f;
        rich.Node.AddComponent<TextLinkHandler>().LinkClicked += id => status.Text = "Link: " + id;

        BuildOffscreenAndMaterial(runtime, richPanel);

        var typed = Text(root, "Typewriter", "This line types itself out, one letter at a time…", 440, 120, 816, 40, 22);
        typed.Color = new Color(230, 230, 240);
        // Typewriter looks up the Label on its own node, so it has to be added to the node that
        // Text made.
        typed.Node.AddComponent<Typewriter>();
    }

    /// <summary>
    /// Blends each colour toward its brightness: amount 0 leaves it alone, 1 makes it fully grey.
    /// The weights add up to 1, so white stays white, while pure red becomes 0.299 in all three
    /// channels. Alpha passes through unchanged.
    /// </summary>
    private const string GreyShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), amount), c.a);
        }
        """;

    /// <summary>An emblem drawn once by its own canvas into a render texture, and an image through a grey-scale material.</summary>
    private static void BuildOffscreenAndMaterial(Runtime runtime, RectTransform panel)
    {
        var g = runtime.Backend.Graphics;
        var target = g.CreateRenderTexture(128, 128);
        // A second root canvas, not a child of the panel, which shows only its texture. It gets no
        // scaler, so the positions below count in units of the 128 by 128 target.
        var off = new Node("EmblemCanvas").AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.RenderTexture;
            c.TargetTexture = target;
            // Nothing here changes the emblem after this method, so one drawing is enough; a later
            // change would need another render to show.
            c.RenderEveryFrame = false;
        });
        var shield = Place(off.RectTransform, "Shield", 8, 8, 112, 112);
        shield.Node.AddComponent<Image>(i => { i.Sprite = _tintable; i.Type = ImageType.Sliced; i.Color = new Color(170, 40, 50); });
        var ring = Place(shield, "Ring", 16, 16, 80, 80);
        ring.Node.AddComponent<Image>(i => { i.Sprite = _white; i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.Color = new Color(250, 210, 90); });
        Place(shield, "Letter", 0, 0, 112, 112).Node.AddComponent<Label>(l => { l.Text = "<b>MC</b>"; l.FontSize = 34; l.Alignment = TextAnchor.MiddleCenter; l.Color = new Color(40, 20, 20); });
        var shown = Place(panel, "Emblem", 24, 24, 128, 128);
        shown.Node.AddComponent<Image>(i => i.Sprite = new Sprite(target.Texture));
        Text(panel, "EmblemCaption", "<size=14>render texture</size>", 24, 4, 140, 20, 14);

        var mat = new Material(g.CreateShader(null, GreyShader), "grey");
        mat.SetFloat("amount", 1f);
        var colourful = Place(panel, "Colour", 190, 40, 96, 96);
        // Both images take icon 1, the clock, so that the material is what sets them apart.
        colourful.Node.AddComponent<Image>(i => { i.Sprite = InlineSpriteSheet.Default!.Get(1); i.Color = Color.White; });
        var grey = Place(panel, "Grey", 300, 40, 96, 96);
        grey.Node.AddComponent<Image>(i => { i.Sprite = InlineSpriteSheet.Default!.Get(1); i.Material = mat; });
        Text(panel, "MatCaption", "<size=14>plain / grey material</size>", 190, 4, 220, 20, 14);
    }

    private static System.Collections.IEnumerator FocusLater(InputField input)
    {
        // Resumes in a later frame, when Build has finished with the tree.
        yield return null;
        input.ActivateInputField();
        // Set after activation, so these values are the last to apply. 0 to 6 selects Jürgen and
        // stops before the space.
        input.SelectionAnchorPosition = 0;
        input.SelectionFocusPosition = 6;
    }

    private sealed class Typewriter : Component
    {
        private float _t;
        protected override void Update()
        {
            var label = GetComponent<Label>()!;
            _t += Time.UnscaledDeltaTime * 20;
            var n = label.CharacterCount;
            // _t counts letters at 20 a second. The extra 30 steps hold the full text for 1.5 s
            // before it starts over: with 50 characters a cycle is 80 steps, or 4 s, and values
            // from 50 to 79 show everything. They also keep the divisor above zero for an empty
            // label.
            label.MaxVisibleCharacters = (int)(_t % (n + 30));
        }
    }

    private static void BuildList(RectTransform panel, Label status)
    {
        var viewport = new Node("Viewport", panel.Node).AddComponent<RectTransform>();
        viewport.Stretch(12);
        // Leaves 30 units free on the right: a gap of 6, the 14 wide scrollbar and 10 of margin.
        viewport.OffsetMax = new Vector2(-30, -12);
        viewport.Node.AddComponent<Image>(i => i.Color = new Color(40, 46, 64));
        viewport.Node.AddComponent<RectMask2D>();
        var scroll = viewport.Node.AddComponent<ScrollRect>(s => s.Horizontal = false);
        var content = new Node("Content", viewport.Node).AddComponent<RectTransform>();
        // Anchored and pivoted at the viewport's top edge over its full width, so the content
        // grows downward and row 1 starts in view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.Node.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 4; v.Padding = new RectOffset(6, 6, 6, 6); v.ChildForceExpandHeight = false; });
        // Takes the height from the rows: 30 of 40, 29 gaps of 4 and 12 of padding make 1328. The
        // viewport is 446 high, so there are 882 units to scroll.
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        scroll.Content = content;
        for (var i = 1; i <= 30; i++)
        {
            var row = new Node("Row" + i, content.Node).AddComponent<RectTransform>();
            row.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 40);
            row.Node.AddComponent<Image>(im => im.Color = i % 2 == 0 ? new Color(70, 80, 108) : new Color(62, 71, 98));
            // A for loop shares one i between all passes, so a listener using i would report 31
            // for each row; n is new in each pass.
            var n = i;
            row.Node.AddComponent<Button>().OnClick.AddListener(() => status.Text = $"Row {n} clicked");
            // i % 4 cycles through the four icons: row 1 gets the clock, row 4 the lock. The zero
            // size does not matter, as Stretch sets the box.
            var label = Text(row, "Label", $"<sprite={i % 4}> Row {i}  <color=#9AA4C0>member since {2000 + i}</color>", 0, 0, 0, 0, 18);
            label.RectTransform.Stretch(8);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
        var barRt = new Node("Scrollbar", panel.Node).AddComponent<RectTransform>();
        barRt.AnchorMin = new Vector2(1, 0);
        barRt.AnchorMax = Vector2.One;
        barRt.Pivot = new Vector2(1, 0.5f);
        // With anchors over the full height, -24 means 12 less at each end, the same inset as the
        // viewport.
        barRt.SizeDelta = new Vector2(14, -24);
        barRt.AnchoredPosition = new Vector2(-10, 0);
        barRt.Node.AddComponent<Image>(i => i.Color = new Color(40, 46, 64));
        var handle = new Node("Handle", barRt.Node).AddComponent<RectTransform>();
        handle.SizeDelta = Vector2.Zero;
        var handleImage = handle.Node.AddComponent<Image>(i => i.Color = new Color(150, 160, 190));
        var bar = barRt.Node.AddComponent<Scrollbar>(s => { s.HandleRect = handle; s.TargetGraphic = handleImage; });
        handle.AnchorMin = Vector2.Zero;
        handle.AnchorMax = new Vector2(1, 0.2f);
        scroll.VerticalScrollbar = bar;
    }

    // ---- builders -------------------------------------------------------------------------------------

    internal static RectTransform Panel(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = Place(parent, name, x, y, w, h);
        rt.Node.AddComponent<Image>(i => { i.Sprite = _panel; i.Type = ImageType.Sliced; });
        return rt;
    }

    /// <summary>
    /// Puts a node at a fixed spot: anchors and pivot at zero make x and y the offset of its
    /// lower-left corner from the parent's. The title, at y 680 and 36 high, ends at 716 of 720.
    /// </summary>
    internal static RectTransform Place(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Callers that stretch the label afterwards pass zeros for position and size. The label takes
    /// no pointer hits, so a press on a button's caption reaches the image behind it.
    /// </summary>
    internal static Label Text(RectTransform parent, string name, string text, float x, float y, float w, float h, float size)
    {
        var rt = Place(parent, name, x, y, w, h);
        return rt.Node.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.RaycastTarget = false; });
    }

    /// <summary>
    /// A strip for a vertical column; its layout group sets the children side by side, so they need
    /// no positions of their own. FlexibleHeight 0 asks for no share of spare height.
    /// </summary>
    internal static RectTransform Row(RectTransform parent, string name, float height)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        rt.Node.AddComponent<LayoutElement>(e => { e.PreferredHeight = height; e.FlexibleHeight = 0; });
        rt.Node.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 10; h.ChildForceExpandWidth = true; });
        return rt;
    }

    /// <summary>
    /// An empty cell whose place and width come from the parent's layout group. In the Fills row,
    /// two of these with FlexibleWidth 1 share the width evenly.
    /// </summary>
    internal static RectTransform Fixed(RectTransform parent, string name, float height)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        rt.Node.AddComponent<LayoutElement>(e => { e.PreferredHeight = height; e.FlexibleWidth = 1; });
        return rt;
    }

    internal static Button Button(RectTransform parent, string name, Color color)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        rt.Node.AddComponent<Image>(i => { i.Sprite = _tintable; i.Type = ImageType.Sliced; i.Color = color; });
        var b = rt.Node.AddComponent<Button>();
        var label = Text(rt, "Label", "<b>" + name + "</b>", 0, 0, 0, 0, 20);
        label.RectTransform.Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        return b;
    }

    private static Toggle Toggle(RectTransform parent, string name, ToggleGroup group)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        var box = Place(rt, "Box", 0, 6, 24, 24);
        box.Node.AddComponent<Image>(i => i.Color = new Color(230, 230, 240));
        var mark = new Node("Mark", box.Node).AddComponent<RectTransform>();
        mark.Stretch(5);
        var markImage = mark.Node.AddComponent<Image>(i => i.Color = Accent);
        var label = Text(rt, "Label", name, 32, 0, 90, 36, 18);
        label.Alignment = TextAnchor.MiddleLeft;
        // TargetGraphic is the visible box, because the row's own image is clear and a tint on it
        // would not show.
        var t = rt.Node.AddComponent<Toggle>(x => { x.TargetGraphic = box.GetComponent<Image>(); x.Graphic = markImage; });
        t.Group = group;
        // The whole row is the hit area.
        rt.Node.AddComponent<Image>(i => i.Color = Color.Clear);
        return t;
    }

    private static Slider Slider(RectTransform parent)
    {
        var track = new Node("Track", parent.Node).AddComponent<RectTransform>();
        track.Stretch();
        track.OffsetMin = new Vector2(0, 10);
        track.OffsetMax = new Vector2(0, -10);
        track.Node.AddComponent<Image>(i => i.Color = new Color(40, 46, 64));
        var fill = new Node("Fill", track.Node).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.Node.AddComponent<Image>(i => i.Color = Accent);
        var area = new Node("HandleArea", parent.Node).AddComponent<RectTransform>();
        area.Stretch();
        // Inset by half of the 20 wide handle, so that its edges stay inside the row at 0 and at
        // 100.
        area.OffsetMin = new Vector2(10, 0);
        area.OffsetMax = new Vector2(-10, 0);
        var handle = new Node("Handle", area.Node).AddComponent<RectTransform>();
        handle.AnchorMin = new Vector2(0, 0);
        handle.AnchorMax = new Vector2(0, 1);
        handle.SizeDelta = new Vector2(20, 0);
        var handleImage = handle.Node.AddComponent<Image>(i => { i.Sprite = _tintable; i.Type = ImageType.Sliced; i.Color = new Color(240, 240, 250); });
        parent.Node.AddComponent<Image>(i => i.Color = Color.Clear); // the whole row takes presses
        return parent.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
            s.TargetGraphic = handleImage;
            s.MinValue = 0;
            s.MaxValue = 100;
            s.WholeNumbers = true;
            // Comes after the range, since limits set earlier could hold the value elsewhere, and
            // raises no event.
            s.SetValueWithoutNotify(60);
        });
    }

    private static Dropdown Dropdown(RectTransform parent)
    {
        parent.Node.AddComponent<Image>(i => { i.Sprite = _tintable; i.Type = ImageType.Sliced; i.Color = new Color(235, 235, 245); });
        // Empty because the drop-down writes the chosen option into it through CaptionText.
        var caption = Text(parent, "Caption", "", 0, 0, 0, 0, 20);
        caption.RectTransform.Stretch(12);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.Color = new Color(30, 30, 40);
        var d = parent.Node.AddComponent<Dropdown>(x => { x.CaptionText = caption; x.ListSprite = _tintable; });
        d.AddOptions(["English", "Deutsch", "Español", "Français"]);
        return d;
    }

    private static InputField Input(RectTransform parent, string placeholder)
    {
        parent.Node.AddComponent<Image>(i => { i.Sprite = _tintable; i.Type = ImageType.Sliced; i.Color = new Color(250, 250, 255); });
        // Hint and typed text share one inset, size and alignment, so the first letter appears
        // where the hint stood.
        var ph = Text(parent, "Placeholder", "<i>" + placeholder + "</i>", 0, 0, 0, 0, 20);
        ph.RectTransform.Stretch(12);
        ph.Alignment = TextAnchor.MiddleLeft;
        ph.Color = new Color(140, 140, 150);
        var text = Text(parent, "Text", "", 0, 0, 0, 0, 20);
        text.RectTransform.Stretch(12);
        text.Alignment = TextAnchor.MiddleLeft;
        text.WordWrap = false;
        text.Color = new Color(20, 20, 30);
        return parent.Node.AddComponent<InputField>(f => { f.TextComponent = text; f.Placeholder = ph; f.CharacterLimit = 24; });
    }
}
