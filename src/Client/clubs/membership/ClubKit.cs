/*
 * Builds the club pages' captions, buttons, panels, inputs and switches on top of PageKit, so that
 * they share colours and text handling. Each helper creates its nodes under the given parent and
 * returns the component or transform the page goes on to use. Captions and buttons get their text
 * from a nested LocalizedCaption, which looks up the key when enabled and again when the i18n
 * model changes.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Layout helpers of the club pages, measured from the top left of the parent (1280 x 720 reference).</summary>
internal static class ClubKit
{
    public static readonly Color Accent = new(70, 110, 170);
    public static readonly Color Danger = new(170, 60, 60);
    public static readonly Color InputFill = new(232, 232, 238);

    /// <summary>A label showing a fixed localized caption, filled again whenever the texts change.</summary>
    public static Label Caption(Node parent, string name, float x, float y, float w, float h, float size, string key, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var label = PageKit.Text(parent, name, x, y, w, h, size, align, color ?? PageKit.MutedText);
        label.Node.AddComponent<LocalizedCaption>(c => { c.label = label; c.key = key; });
        return label;
    }

    public static Button Button(Node parent, string name, float x, float y, float w, float h, string key, Color color)
    {
        // Created with an empty text, because the LocalizedCaption added to the "Caption" child
        // fills it. Without such a child carrying a label the button stays blank.
        var button = PageKit.Button(parent, name, x, y, w, h, "", color);
        if (button.Node.Find("Caption")?.GetComponent<Label>() is { } label)
            label.Node.AddComponent<LocalizedCaption>(c => { c.label = label; c.key = key; c.bold = true; });
        return button;
    }

    public static FooterButton Footer(Node parent, string name, float x, float y, float w, float h, string key)
    {
        // The FooterButton sits on the same node as the button it wraps.
        var button = Button(parent, name, x, y, w, h, key, Accent);
        return button.Node.AddComponent<FooterButton>(f => f.button = button);
    }

    public static RectTransform Panel(Node parent, string name, float x, float y, float w, float h)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h);
        PageKit.Fill(rt, PageKit.Card);
        return rt;
    }

    /// <summary>
    /// multiLine switches three things that belong together: text and hint start at the top left,
    /// the text wraps, and the field accepts line breaks.
    /// </summary>
    public static InputField Input(Node parent, string name, float x, float y, float w, float h, string hintKey, bool multiLine = false)
    {
        var field = PageKit.Box(parent, name, x, y, w, h);
        // The fill takes the pointer hits for the whole field and is also the field's target
        // graphic.
        var image = PageKit.Fill(field, InputFill, raycast: true);
        var textRt = PageKit.Stretched(field.Node, "Text", 10);
        var text = PageKit.Text(textRt, "", 22, new Color(30, 30, 36), multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        text.WordWrap = multiLine;
        // Has the same inset, size and alignment as the text, so the hint stands where typing
        // begins.
        var hintRt = PageKit.Stretched(field.Node, "Hint", 10);
        var hint = PageKit.Text(hintRt, ClubTexts.Get(hintKey), 22, new Color(130, 130, 140), multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        return field.Node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.TargetGraphic = image;
            f.LineType = multiLine ? InputLineType.MultiLineNewline : InputLineType.SingleLine;
        });
    }

    /// <summary>A two-state switch: a box that is filled while on, with a caption beside it.</summary>
    public static Toggle Toggle(Node parent, string name, float x, float y, float w, float h, Label? caption = null)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h);
        var back = PageKit.Fill(rt, PageKit.Row, raycast: true);
        // Centred vertically: with h = 48 the box starts at (48 - 28) / 2 = 10, leaving 10 below.
        var box = PageKit.Box(rt.Node, "Box", 8, (h - 28) / 2, 28, 28);
        PageKit.Fill(box, new Color(20, 20, 26));
        // A margin of 4 on each side centres the mark: 4 + 20 + 4 = 28.
        var mark = PageKit.Box(box.Node, "Mark", 4, 4, 20, 20);
        var markImage = PageKit.Fill(mark, PageKit.Accent);
        return rt.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = back;
            // The toggle shows and hides this graphic with its state; the box around it stays
            // visible.
            t.Graphic = markImage;
        });
    }

    private sealed class LocalizedCaption : Component
    {
        public Label? label;
        public string key = "";
        public bool bold;

        protected override void OnEnable()
        {
            // Text changes are not heard while disabled, so the caption is looked up anew on each
            // enable.
            Refresh();
            tolvApp.models.Models.AddListener(tolvApp.models.Models.Types.i18n, Refresh);
        }

        protected override void OnDisable() => tolvApp.models.Models.RemoveListener(Refresh);

        private void Refresh()
        {
            if (label != null) label.Text = bold ? "<b>" + ClubTexts.Get(key) + "</b>" : ClubTexts.Get(key);
        }
    }
}
