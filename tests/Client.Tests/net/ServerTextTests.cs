/*
 * Checks that ServerText.ForLog makes a server's text fit one log line: control characters and
 * line separators become visible escapes, accents and whole emoji stay, null gets a text of its
 * own, and long text is cut with its full length stated.
 */
using tolvApp.core;

namespace Client.Tests.net;

public class ServerTextTests
{
    public static TheoryData<string?, string> Cases => new()
    {
        { null, "(none)" },
        { "plain name", "plain name" },
        { "a\r\nb\tc", "a\\r\\nb\\tc" },
        { "bell\u0007 nul\0 esc\u001b", "bell\\u0007 nul\\u0000 esc\\u001b" },
        { "line\u2028para\u2029", "line\\u2028para\\u2029" },
        { "emoji \ud83c\udfcd ok", "emoji \ud83c\udfcd ok" },
        { "Grüße, señor", "Grüße, señor" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ServerTextIsEscapedForOneLogLine(string? text, string expected) =>
        Assert.Equal(expected, ServerText.ForLog(text));

    [Fact]
    public void LongTextIsCutWithItsLengthSaidAndAPairSplitByTheCutIsEscaped()
    {
        Assert.Equal(new string('x', ServerText.MaxLogLength) + "… (100000 chars)", ServerText.ForLog(new string('x', 100_000)));
        // The pair begins at the last position kept, so the cut falls between its halves; the
        // length of 201 counts both.
        var split = new string('x', ServerText.MaxLogLength - 1) + "\ud83c\udfcd";
        Assert.EndsWith("x\\ud83c… (201 chars)", ServerText.ForLog(split));
        // Built here: a lone surrogate would not survive the trip through theory data.
        Assert.Equal("lone \\ud83c high, \\udfcd low", ServerText.ForLog("lone \ud83c high, \udfcd low"));
    }
}
