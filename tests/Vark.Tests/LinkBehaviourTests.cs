/*
 * Drives taps, presses and drags over a laid-out label and checks which links are tinted and which
 * addresses reach the opener. The constructor installs a recording opener in UrlOpener.Opener,
 * builds a label with three links, attaches the behaviour and steps once, so that characters have
 * positions before a test points at them. At turns a character index into a pointer position, and
 * ColourOf reads the resulting colour back. The opener is process-wide state, which is why the
 * class belongs to the serial collection.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Vark.Shared.UI;

namespace Vark.Tests;

[Collection(ProcessWide.Name)]
public sealed class LinkBehaviourTests : IDisposable
{
    private static readonly Color Normal = new(0, 0, 255);
    private static readonly Color Pressed = new(255, 0, 0);

    // Glyphs are 10 wide and 20 high at size 20; the label's top-left is at (100, 150), so character i spans
    // x 100 + 10 i .. 110 + 10 i on the line y 130 .. 150.
    // Characters: "go " 0-2, "shop now" 3-10 (a space at 7), " " 11, "bad" 12-14, " " 15, "b" 16.
    private const string Text =
        "go <link=\"https://a.example/x?q=1\">shop now</link> <link=\"file:///etc/passwd\">bad</link> <link=\"http://b.example\">b</link>";

    private readonly VarkKit _kit = new();
    private readonly RecordingOpener _opener = new();
    private readonly Label _label;

    public LinkBehaviourTests()
    {
        UrlOpener.Opener = _opener;
        var rt = _kit.Rect("Label", 100, 100, 400, 50);
        _label = rt.Node.AddComponent<Label>(l => { l.Text = Text; l.FontSize = 20; });
        rt.Node.AddComponent<LinkBehaviour>(b =>
        {
            b.richText = _label;
            b.linkColor = Normal;
            b.linkPressColor = Pressed;
        });
        _kit.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Aims at the middle of a glyph: character 4 spans x 140 to 150, so its point is (145, 140).
    /// </summary>
    private static Vector2 At(int character) => new(105 + 10 * character, 140);

    /// <summary>
    /// Null means that the character carries no colour of its own, which tells an untouched link
    /// from one set back to its normal colour.
    /// </summary>
    private Color? ColourOf(int character)
    {
        var c = _label.LaidOutCharacters[character];
        return c.HasColor ? c.Color : null;
    }

    /// <summary>
    /// An upper-case scheme is accepted and passed on as written. A missing scheme or host, a space
    /// and a line break are each refused.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/x?q=1", true)]
    [InlineData("http://b.example", true)]
    [InlineData("HTTPS://C.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("www.example.com", false)]
    [InlineData("https://", false)]
    [InlineData("https://a.example/ --flag", false)]
    [InlineData("https://a.example/\nsecond", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteHttpAndHttpsAddressesAreOpenedAndThenUnchanged(string url, bool opened)
    {
        Assert.Equal(opened, UrlOpener.Open(url));
        Assert.Equal(opened ? [url] : [], _opener.Opened);
        // A refusal leaves exactly one warning, and an accepted address leaves none.
        Assert.Equal(opened ? 0 : 1, _kit.Warnings.Count());
    }

    [Theory]
    [InlineData(4, "https://a.example/x?q=1")]
    [InlineData(16, "http://b.example")]
    public void ATapOnALinkOpensItsAddress(int character, string url)
    {
        _kit.Click(At(character));
        Assert.Equal([url], _opener.Opened);
    }

    [Fact]
    public void ALinkToSomethingOtherThanTheWebIsLoggedAndNotOpened()
    {
        // Character 13 is the a of "bad", whose link has a file address; the tap is recognised,
        // and the refusal happens when the address is opened.
        _kit.Click(At(13));
        Assert.Empty(_opener.Opened);
        Assert.Contains(_kit.Warnings, w => w.Message.Contains("only absolute http and https addresses"));
    }

    [Fact]
    public void ATapOutsideTheLinksNeitherTintsNorOpens()
    {
        _kit.Press(At(1));
        // Comparing the whole markup shows that a press beside the links writes nothing into the
        // text.
        Assert.Equal(Text, _label.Text);
        _kit.Release();
        Assert.Equal(Text, _label.Text);
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void APressTintsTheLinksVisibleCharactersAndTheReleaseRestoresThem()
    {
        _kit.Press(At(4));
        Assert.All(new[] { 3, 4, 5, 6, 8, 9, 10 }, i => Assert.Equal(Pressed, ColourOf(i)));
        Assert.Null(ColourOf(7));  // the space inside the link
        Assert.Null(ColourOf(12)); // another link
        // The links must keep their addresses and order while the tint is applied, because the
        // release still has to look them up.
        Assert.Equal(["https://a.example/x?q=1", "file:///etc/passwd", "http://b.example"], _label.Links);
        // Drag to the other link and let go there: the first gets its colour back, the one under the finger opens.
        _kit.MoveTo(At(16));
        _kit.Release();
        // The restored characters carry the link colour explicitly instead of going back to none.
        // Character 16 was never pressed and so stays without one, although its link is opened:
        // the release position decides, not the press.
        Assert.All(new[] { 3, 4, 5, 6, 8, 9, 10 }, i => Assert.Equal(Normal, ColourOf(i)));
        Assert.Null(ColourOf(16));
        Assert.Equal(["http://b.example"], _opener.Opened);
    }

    [Fact]
    public void ReleasingOverNoLinkRestoresTheTintAndOpensNothing()
    {
        _kit.Press(At(4));
        _kit.MoveTo(At(1));
        _kit.Release();
        Assert.Equal(Normal, ColourOf(4));
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void ANewTextFromOutsideStartsTheTintsOver()
    {
        _kit.Press(At(4));
        _kit.Release();
        // The new link starts at character 0, under x 105. Tint data kept from the old text would
        // point at characters 3 to 10, which no longer exist.
        _label.Text = "<link=\"https://c.example\">c</link>";
        _kit.Press(new Vector2(105, 140));
        Assert.Equal(Pressed, ColourOf(0));
        _kit.Release();
        Assert.Equal(["https://a.example/x?q=1", "https://c.example"], _opener.Opened);
    }
}
