/*
 * Checks rich text at two levels: markup parsed straight into RichChar lists, and Label components
 * laid out and drawn by a headless runtime. Parser tests go through Parse and mostly compare the
 * flat string that Plain builds. Label tests create a UiKit, place a label with MakeLabel, run a
 * frame with Step and then read the label's layout or the recorded draw commands, so a changed
 * property must be followed by a Step before it is checked. Expected positions are worked out by
 * hand from glyphs that advance half the font size.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// A sprite's Codepoint holds its index in the sheet, so it is written as a bracketed number
    /// such as "[0]" instead of being converted to a character.
    /// </summary>
    private static string Plain(IEnumerable<RichChar> chars) =>
        string.Concat(chars.Select(c => c.Kind == RichCharKind.Sprite ? "[" + c.Codepoint + "]" : char.ConvertFromUtf32(c.Codepoint)));

    /// <summary>
    /// The parser fills both lists it is handed. Pass `links` to read the collected link ids;
    /// otherwise they go to a throwaway list.
    /// </summary>
    private static List<RichChar> Parse(string text, InlineSpriteSheet? sheet = null, List<string>? links = null)
    {
        var chars = new List<RichChar>();
        RichTextParser.Parse(text, true, false, sheet, chars, links ?? new List<string>());
        return chars;
    }

    /// <summary>
    /// The visible letters a to h land at indexes 0 to 7, which is how the assertions pick out one
    /// tag's effect. A size tag replaces the base size given to ResolveSize, while text outside it
    /// gets the base back. The last colour byte, hex 80, is alpha 128. LinkIndex points into
    /// `links`, with -1 for text outside a link.
    /// </summary>
    [Fact]
    public void TagsSetStyleSizeColourAndLinks()
    {
        var links = new List<string>();
        var chars = Parse("a<b>b<i>c</i></b><u>d</u><s>e</s><size=40>f</size><color=#FF000080>g</color><link=\"shop\">h</link>", null, links);
        Assert.Equal("abcdefgh", Plain(chars));
        Assert.Equal(TextStyle.None, chars[0].Style);
        Assert.Equal(TextStyle.Bold, chars[1].Style);
        Assert.Equal(TextStyle.Bold | TextStyle.Italic, chars[2].Style);
        Assert.Equal(TextStyle.Underline, chars[3].Style);
        Assert.Equal(TextStyle.Strikethrough, chars[4].Style);
        Assert.Equal(40f, chars[5].ResolveSize(20));
        Assert.Equal(20f, chars[6].ResolveSize(20));
        Assert.True(chars[6].HasColor);
        Assert.Equal(new Color(255, 0, 0, 128), chars[6].Color);
        Assert.Equal(["shop"], links);
        Assert.Equal(0, chars[7].LinkIndex);
        Assert.Equal(-1, chars[6].LinkIndex);
    }

    [Theory]
    [InlineData("a <b", "a <b")]
    [InlineData("<size=abc>x</size>", "<size=abc>x")]
    [InlineData("<color=#GGG>x", "<color=#GGG>x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("<<b>x", "<x")]
    [InlineData("<noparse><b>x</b></noparse>y", "<b>x</b>y")]
    [InlineData("<sprite=9>", "<sprite=9>")]
    [InlineData("<sprite name=\"nope\">", "<sprite name=\"nope\">")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("</b>x<", "x<")]
    public void MalformedOrUnknownMarkupStaysAsText(string text, string shown)
    {
        // With one sprite in the sheet, index 9 and the name "nope" cannot be resolved, so those
        // tags must survive as text. Closing tags are consumed even without a matching opening:
        // "<size=abc>x</size>" keeps its rejected opening tag but loses the closing one.
        var sheet = new InlineSpriteSheet([new Sprite(new TextureHandle(1, 8, 8), name: "Locked")]);
        Assert.Equal(shown, Plain(Parse(text, sheet)));
    }

    [Fact]
    public void SpritesByIndexOrNameWithColour()
    {
        var sheet = new InlineSpriteSheet([new Sprite(new TextureHandle(1, 8, 8), name: "Locked"), new Sprite(new TextureHandle(2, 16, 8), name: "Time")]);
        var chars = Parse("<sprite=1> <sprite name=\"Locked\"> <sprite=0 color=#00FF00>", sheet);
        // The spaces between the tags become characters of their own and have to be filtered out.
        // A sprite given by name ends up as an index too: "Locked" gives 0.
        var sprites = chars.Where(c => c.Kind == RichCharKind.Sprite).ToList();
        Assert.Equal([1, 0, 0], sprites.Select(s => s.Codepoint));
        Assert.False(sprites[0].HasColor);
        Assert.Equal(new Color(0, 255, 0), sprites[2].Color);
    }

    private static Label MakeLabel(UiKit kit, string text, float w, float h, float size = 20)
    {
        var rt = UiKit.Rect("Label", kit.Root, 100, 100, w, h);
        return rt.Node.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; });
    }

    [Fact]
    public void LabelLaysOutTagsSpritesAndLinks()
    {
        using var kit = new UiKit();
        var sheet = new InlineSpriteSheet([kit.Graphics.CreateTexture(16, 8, default) is var t ? new Sprite(t) : null!]);
        var label = MakeLabel(kit, "ab<sprite=0>c<link=\"x\">de</link>", 400, 50);
        label.SpriteSheet = sheet;
        kit.Step();
        // Glyphs advance 10 at size 20; the 2:1 sprite advances 40.
        var chars = label.LaidOutCharacters;
        // X counts from the label's left edge, not the screen's: the label stands at 100, yet "a"
        // is at 0. The 16 by 8 sprite is scaled to the text height of 20, so "c" starts at 20 + 40
        // = 60.
        Assert.Equal([0f, 10f, 20f, 60f, 70f, 80f], chars.Select(c => c.X));
        Assert.Equal(6, label.CharacterCount);
        var draws = kit.Graphics.Commands;
        // Draw rectangles are y-down, so the label's top at UI y 150 becomes 600 - 150 = 450, and
        // the sprite's x is 100 + 20.
        Assert.Contains(draws, d => d.Kind == DrawKind.Texture && d.TextureId == sheet.Get(0)!.Texture.Id && d.Rect == new Rect(120, 450, 40, 20));
        Assert.Equal(5, draws.Count(d => d.Kind == DrawKind.Glyph));
        // The label's top-left is at (100, 150) in UI space: "d" spans x 170..180.
        Assert.Equal("x", label.FindLinkAt(new Vector2(175, 140)));
        Assert.Null(label.FindLinkAt(new Vector2(105, 140)));
    }

    [Fact]
    public void ClickOnALinkReportsItsId()
    {
        using var kit = new UiKit();
        var label = MakeLabel(kit, "go to <link=\"shop\">shop</link>", 400, 50);
        var got = new List<string>();
        label.Node.AddComponent<TextLinkHandler>().LinkClicked += got.Add;
        kit.Step();
        // "go to " is six glyphs, so the link starts at x 160 and this click hits its first
        // letter. The second click lands on "g", outside the link, and must add nothing.
        kit.Click(new Vector2(100 + 6 * 10 + 5, 140));
        kit.Click(new Vector2(105, 140));
        Assert.Equal(["shop"], got);
    }

    [Fact]
    public void WrapsAtSpacesAndAlignsLines()
    {
        using var kit = new UiKit();
        // At 10 per glyph "aaa bbb" needs 70 and "bbb cc" needs 60, both over 55, so each word
        // gets its own line.
        var label = MakeLabel(kit, "aaa bbb cc", 55, 100);
        label.Alignment = TextAnchor.UpperRight;
        kit.Step();
        Assert.Equal(3, label.LineCount);
        var first = label.FirstCharacterBounds!.Value;
        var last = label.LastCharacterBounds!.Value;
        // Line 1 "aaa" (30 wide) right-aligned in 55; line 3 "cc" ends at the right edge.
        Assert.Equal(25f, first.X - label.RectTransform.Rect.X, 3);
        Assert.Equal(55f, last.XMax - label.RectTransform.Rect.X, 3);
        // Lines are 20 high at this font size, so the bottom of the third lies 60 below the
        // label's top edge.
        Assert.Equal(label.RectTransform.Rect.YMax - 60, last.Y, 3);
    }

    // Glyphs advance half their size: "Verteidigung" (12 glyphs) is 120 wide at 20.
    [Theory]
    [InlineData("Verteidigung", 100, 1, 16f)] // shrinks to 16 rather than break inside the word
    [InlineData("Einstellungen Verteidigung", 100, 2, 15f)] // wraps at the space, then shrinks for the longer word
    [InlineData("Verteidigung", 60, 2, 20f)] // would need half the size: below the floor it breaks after all
    [InlineData("Handel", 100, 1, 20f)] // fits: left as it is
    public void AWordWiderThanTheLineShrinksTheTextInsteadOfBreakingInside(string text, float width, int lines, float size)
    {
        using var kit = new UiKit();
        var label = MakeLabel(kit, text, width, 100);
        kit.Step();
        // Twelve glyphs take 96 at size 16 but 102 at 17; the thirteen of "Einstellungen" take
        // 97.5 at 15 but 104 at 16. At width 60 the word would need size 10, so it keeps 20 and
        // breaks into two lines of six.
        Assert.Equal((lines, size), (label.LineCount, label.ResolvedFontSize));
    }

    [Fact]
    public void AutoSizeShrinksUntilItFits()
    {
        using var kit = new UiKit();
        var label = MakeLabel(kit, "abcdefghij", 100, 40);
        label.AutoSize = true;
        label.FontSizeMin = 8;
        label.FontSizeMax = 40;
        // Without wrapping the ten glyphs must share one line, so only a smaller size can make
        // them fit the width.
        label.WordWrap = false;
        kit.Step();
        Assert.Equal(20f, label.ResolvedFontSize); // ten glyphs of size/2 fill 100
    }

    [Fact]
    public void TypewriterShowsTheFirstCharactersAndUpperCaseAppliesToText()
    {
        using var kit = new UiKit();
        var label = MakeLabel(kit, "<b>straße</b> é", 400, 40);
        label.UpperCase = true;
        // The limit counts parsed characters, so the "<b>" tag uses up none of the three.
        label.MaxVisibleCharacters = 3;
        kit.Step();
        var glyphs = kit.Graphics.Commands.Where(d => d.Kind == DrawKind.Glyph).Select(d => (char)d.Codepoint);
        Assert.Equal("STR", string.Concat(glyphs));
        label.MaxVisibleCharacters = -1;
        kit.Step();
        glyphs = kit.Graphics.Commands.Where(d => d.Kind == DrawKind.Glyph).Select(d => (char)d.Codepoint);
        // "ß" stays as it is because casing maps one character to one, never to "SS". The space
        // yields no glyph command. Equality also relies on Commands holding just the latest frame,
        // without the three glyphs drawn before.
        Assert.Equal("STRAßEÉ", string.Concat(glyphs));
    }

    [Fact]
    public void UnderlineAndColourAreDrawn()
    {
        using var kit = new UiKit();
        var label = MakeLabel(kit, "<u>a</u><color=#0000FF>b</color>", 400, 40);
        label.Color = new Color(10, 20, 30);
        kit.Step();
        var cmds = kit.Graphics.Commands;
        var glyphs = cmds.Where(d => d.Kind == DrawKind.Glyph).ToList();
        Assert.Equal(new Color(10, 20, 30), glyphs[0].Color);
        Assert.Equal(new Color(0, 0, 255), glyphs[1].Color);
        // The underline is a filled rectangle as wide as the text it covers, here one glyph of 10.
        Assert.Single(cmds, d => d.Kind == DrawKind.FillRect && d.Rect.Width == 10);
    }

    [Fact]
    public void LayoutFollowsTextAndSizeChanges()
    {
        using var kit = new UiKit();
        var label = MakeLabel(kit, "aa bb", 400, 40);
        label.Alignment = TextAnchor.UpperRight;
        kit.Step();
        // Right alignment puts the first glyph at label width minus text width: 400 - 50 for five
        // characters including the space, then 400 - 20, then 100 - 20 after the resize.
        Assert.Equal(350f, label.LaidOutCharacters[0].X);
        label.Text = "aa";
        kit.Step();
        Assert.Equal(380f, label.LaidOutCharacters[0].X);
        label.RectTransform.SizeDelta = new Vector2(100, 40);
        kit.Step();
        Assert.Equal(80f, label.LaidOutCharacters[0].X);
    }
}
