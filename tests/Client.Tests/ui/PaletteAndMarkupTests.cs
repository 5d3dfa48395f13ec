/*
 * Checks the colour lookups and rich-text helpers against tables of expected results, and the
 * clipboard helper through the window of a ClientFixture. Text and link addresses that themselves
 * contain markup go through RichTextReader instead, which splits the result into tags and visible
 * text. Those tests therefore accept whatever escaping a helper uses, as long as the right tags
 * open and the right text shows.
 */
using Client.Tests.TestSupport;
using Engine;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class PaletteAndMarkupTests
{
    /// <summary>
    /// The first three rows have a paired darker shade. Red has none, so it keeps its RGB and gets
    /// alpha 191, about three quarters of 255.
    /// </summary>
    public static TheoryData<Color, Color> DownColors => new()
    {
        { Colors.White, Colors.LightGrey },
        { Colors.Grey01, Colors.Grey02 },
        { Colors.MidBlue, Colors.MidBlueDown },
        { Colors.Red, Colors.Red with { A = 191 } },
        // One 8-bit step off MidGreen is another colour (the tolerance is half a step).
        { Colors.MidGreen with { G = 142 }, new Color(1, 142, 82, 191) },
    };

    [Theory, MemberData(nameof(DownColors))]
    public void TheDownColourIsThePairedShadeElseASeeThroughOne(Color colour, Color down) =>
        Assert.Equal(down, Colors.GetDownColor(colour));

    /// <summary>
    /// Alpha takes part in the match: Grey01 and Grey01Transparent lead to different second
    /// colours. RerurGreen ends one pair but does not start it, so it yields itself twice.
    /// </summary>
    public static TheoryData<Color, Color, Color> GradientColors => new()
    {
        { Colors.Grey01, Colors.Grey01, Colors.Grey02 },
        { Colors.Grey01Transparent, Colors.Grey01Transparent, Colors.Grey02Transparent },
        { Colors.RerurGreenLight, Colors.RerurGreenLight, Colors.RerurGreen },
        { Colors.RerurGreen, Colors.RerurGreen, Colors.RerurGreen },
        { Colors.Silver, Colors.Silver, new Color(122, 147, 166) },
    };

    [Theory, MemberData(nameof(GradientColors))]
    public void TheGradientIsTheFirstPairStartingAtTheColourAlphaIncluded(Color colour, Color first, Color second) =>
        Assert.Equal((first, second), Colors.GetGradientColors(colour));

    /// <summary>
    /// A helper wraps the string it is given, so the last call in a chain ends up outermost:
    /// italic, underline, strike gives s around u around i. Colours are written as six hex digits,
    /// so the alpha of Grey01Transparent is dropped.
    /// </summary>
    public static TheoryData<string, string> Markup => new()
    {
        { "x".Bold(), "<b>x</b>" },
        { "x".Italic().Underline().StrikeThrough(), "<s><u><i>x</i></u></s>" },
        { "x".Size(12), "<size=12>x</size>" },
        { "x".Color(Colors.Yellow), "<color=#FFC300>x</color>" },
        { "x".Color(Colors.Grey01Transparent), "<color=#515252>x</color>" },
        { "x".Color("#123456").Bold(), "<b><color=#123456>x</color></b>" },
        { "5".AppendColoredSprite(RichTextSpriteIndex.Check, Colors.MidGreen), "5<sprite=2 color=#018D52>" },
        { "5".PrependColoredSprite(RichTextSpriteIndex.Crew, Colors.White), "<sprite=3 color=#EBEBEB>5" },
        { "t".AppendSprite(RichTextSpriteIndex.Time), "t<sprite=1>" },
        { "t".PrependSprite(RichTextSpriteIndex.Locked), "<sprite=0>t" },
        { "t".AppendSpriteWithSize(RichTextSpriteIndex.Check, 30), "t<size=30><sprite=2></size>" },
        { "name".LinkTo("user:42"), "<link=\"user:42\">name</link>" },
        { "hi <b>".NoParse(), "<noparse>hi <b></noparse>" },
    };

    [Theory, MemberData(nameof(Markup))]
    public void MarkupHelpersWriteTheRenderersTags(string actual, string expected) => Assert.Equal(expected, actual);

    [Theory]
    [InlineData("a</noparse><color=red>b")]
    [InlineData("</NOPARSE><b>")]
    [InlineData("x</ noparse ><sprite=1>")]
    [InlineData("<<</noparse></noparse>")]
    public void ANoParseTextShowsAClosingTagAsTextAndOpensNoTag(string typed)
    {
        var (tags, shown) = RichTextReader.Read(typed.NoParse());

        // The number of tags is left open, so the helper may split the text into several no-parse
        // blocks; a color, b or sprite tag would fail here.
        Assert.All(tags, t => Assert.Contains(t, new[] { "noparse", "/noparse" }));
        Assert.Equal(typed, shown);
    }

    [Theory]
    [InlineData("x\"><b>bold</b><link=\"y")]
    [InlineData("https://a.example/?q=<b>")]
    public void ALinkAddressCannotEndItsTagEarly(string url)
    {
        var (tags, shown) = RichTextReader.Read("name".LinkTo(url));

        Assert.Equal(2, tags.Count);
        Assert.StartsWith("link=\"", tags[0]);
        Assert.EndsWith("\"", tags[0]);
        // The prefix link=" is six characters long, so the slice is the address between the
        // quotes. A quote in there would end the attribute value early.
        Assert.DoesNotContain('"', tags[0][6..^1]);
        Assert.Equal("/link", tags[1]);
        Assert.Equal("name", shown);
    }

    [Fact]
    public void CopyToClipboardPutsTheTextOnTheClipboard()
    {
        using var f = new ClientFixture();
        "club 7".CopyToClipboard();
        Assert.Equal("club 7", f.Backend.Window.Clipboard);
    }

    /// <summary>Reads markup as a renderer does: tags outside no-parse, text up to the first closing no-parse inside.</summary>
    private static class RichTextReader
    {
        public static (List<string> tags, string shown) Read(string markup)
        {
            var tags = new List<string>();
            var shown = new System.Text.StringBuilder();
            var i = 0;
            while (i < markup.Length)
            {
                if (markup[i] != '<') { shown.Append(markup[i++]); continue; }
                var end = TagEnd(markup, i);
                // A "<" that no ">" closes is plain text, so only that one character is consumed.
                if (end < 0) { shown.Append(markup[i++]); continue; }
                var tag = markup[(i + 1)..end];
                tags.Add(tag);
                i = end + 1;
                if (!tag.Equals("noparse", StringComparison.OrdinalIgnoreCase)) continue;
                // Inside no-parse nothing but the closing tag counts. Reading resumes on that tag,
                // so the next round adds it to the list: "<noparse>hi <b></noparse>" gives the
                // tags noparse and /noparse and the text "hi <b>".
                var close = markup.IndexOf("</noparse>", i, StringComparison.OrdinalIgnoreCase);
                // An unclosed no-parse block makes the rest of the markup visible text.
                if (close < 0) close = markup.Length;
                shown.Append(markup[i..close]);
                i = close;
            }
            return (tags, shown.ToString());
        }

        /// <summary>The closing "&gt;" of a tag, skipping over a quoted attribute value.</summary>
        private static int TagEnd(string s, int start)
        {
            var quoted = false;
            for (var j = start + 1; j < s.Length; j++)
            {
                // A ">" between quotes does not end the tag, so link="a>b" is read as one tag.
                if (s[j] == '"') quoted = !quoted;
                else if (s[j] == '>' && !quoted) return j;
            }
            return -1;
        }
    }
}
