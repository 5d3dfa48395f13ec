/*
 * Checks the two steps that a typed chat text goes through: cleaning first, then the length test
 * on the cleaned result. Each data row holds the typed text, the text expected after cleaning, and
 * whether that passes the limits of 2 and 10, both inclusive.
 */
using tolvApp.social.chat;

namespace Client.Tests.social.chat;

public sealed class ChatSubmitTests
{
    private const int Min = 2, Max = 10;

    public static TheoryData<string, string, bool> Texts => new()
    {
        { "  hi  ", "hi", true },
        { " \t\n ", "", false },
        { "</noparse>", "", false },
        { "a</noparse>b", "ab", true },
        { "a</NOPARSE>b", "ab", true },
        { "a</noparse >b", "ab", true },
        { "a< / NoParse>b", "ab", true },
        { "</no</noparse>parse>xy", "xy", true },
        { "a\u000Bb", "a\nb", true },
        { "x", "x", false },
        { "0123456789", "0123456789", true },
        { "01234567890", "01234567890", false },
        // An emoji is two 16-bit units.
        { "01234567\U0001F600", "01234567\U0001F600", true },
        { "012345678\U0001F600", "012345678\U0001F600", false },
    };

    [Theory, MemberData(nameof(Texts))]
    public void ASubmittedTextIsCleanedThenSentOnlyWithinTheLengthLimits(string typed, string cleaned, bool sent)
    {
        var clean = ChatPage.CleanMessage(typed);
        Assert.Equal(cleaned, clean);
        // Length counts after cleaning: a lone noparse closing tag is 10 units as typed, yet
        // cleans to nothing and is refused.
        Assert.Equal(sent, ChatPage.IsSendable(clean, Min, Max));
    }
}
