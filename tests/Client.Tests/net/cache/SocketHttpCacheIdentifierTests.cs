/*
 * Checks that an identifier joins the escaped fields as name=value pairs with & in the given
 * order, and that a POST yields an empty one. The cache finds answers by this text, so two
 * requests sharing an identifier would be served each other's answers.
 */
using tolvApp.core;

namespace Client.Tests.net.cache;

public class SocketHttpCacheIdentifierTests
{
    /// <summary>
    /// Pairs up a flat list: "a", "1", "b", "2" becomes a=1 and b=2. The halved length rounds down,
    /// so an odd last item is ignored.
    /// </summary>
    private static KeyValuePair<string, string>[] Fields(params string[] nameValues) =>
        Enumerable.Range(0, nameValues.Length / 2).Select(i => KeyValuePair.Create(nameValues[2 * i], nameValues[2 * i + 1])).ToArray();

    [Theory]
    [InlineData("action=getUser&userID=42", false, "action", "getUser", "userID", "42")]
    [InlineData("action=getGroupWarInfo&warID=5&groupID=12", false, "action", "getGroupWarInfo", "warID", "5", "groupID", "12")]
    [InlineData("action=search&name=Hell%26Back%3DBest", false, "action", "search", "name", "Hell&Back=Best")]
    [InlineData("action=search&name=100%25", false, "action", "search", "name", "100%")]
    [InlineData("action=search&name=", false, "action", "search", "name", "")]
    [InlineData("", true, "action", "addFriend", "userID", "1")]
    [InlineData("", false)]
    public void IdentifierIsTheFieldsJoined(string expected, bool post, params string[] fields) =>
        Assert.Equal(expected, SocketHttpCacheIdentifier.Build(post, Fields(fields)));

    /// <summary>
    /// Escaping keeps each pair apart: the value 1&amp;b=2 turns into 1%26b%3D2, and a literal %26
    /// into %2526 while &amp; becomes %26.
    /// </summary>
    [Theory]
    [InlineData(new[] { "action", "find", "a", "1&b=2" }, new[] { "action", "find", "a", "1", "b", "2" })]
    [InlineData(new[] { "action", "find", "a", "x=y" }, new[] { "action", "find", "a=x", "y" })]
    [InlineData(new[] { "action", "find", "a", "%26" }, new[] { "action", "find", "a", "&" })]
    public void DifferentFieldsNeverShareAnIdentifier(string[] one, string[] other) =>
        Assert.NotEqual(SocketHttpCacheIdentifier.Build(false, Fields(one)), SocketHttpCacheIdentifier.Build(false, Fields(other)));
}
