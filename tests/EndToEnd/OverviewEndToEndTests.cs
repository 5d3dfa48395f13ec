/*
 * Runs two clients, A and B, on one server and checks that what one does shows up in the other's
 * overview. Each test acts on one side and then waits for the expected rows on the other, since
 * changes travel through the server. Rows are compared as text with the fields parted by "|", such
 * as name, friendship and presence. The error lists are read last, when the exchange is over.
 */
namespace EndToEnd;

/// <summary>Two whole clients meeting in the chat overview and the friends tab through the local server.</summary>
[Collection(nameof(TwoClients))]
public sealed class OverviewEndToEndTests
{
    [Fact]
    public void A_request_arrives_is_accepted_both_see_a_friend_online_and_a_search_lists_new_riders_below_the_friends()
    {
        using var p = new ChatEndToEndTests.Pair();
        var a = p.Server.Accounts.ById((int)p.A.UserId)!;
        // The new name shares its first letters with "Steel Rose", so the search for "Ste" below
        // finds a friend and a stranger.
        ClientRig.Sync(() => p.Server.Accounts.ChangeUserAsync(a, u => u["name"] = "Steady"));
        p.B.OpenOverview(friends: true);
        // Without arguments this waits for an empty list: B starts with no friends.
        p.B.WaitUntilFriendRows();

        p.A.AskFriend((int)p.B.UserId);
        p.B.WaitUntilFriendRows("Steady|pending|online");
        p.B.Answer("Steady", true);
        p.B.WaitUntilFriendRows("Steady|active|online");
        p.B.WaitUntilFriendLogo("Steady", "avatar+link");
        p.A.OpenOverview(friends: true);
        // A already has two entries of its own, and the new friend joins them.
        p.A.WaitUntilFriendRows("Road Hawk|active|offline", "Steel Rose|pending|offline", "Rider 2|active|online");

        p.B.TypeSearch("Ste");
        // The friend comes first. "Steel Rose" is pending for A but "none" for B, as friendship is
        // shown from the searcher's side.
        p.B.WaitUntilFriendRows("Steady|active|online", "Steel Rose|none|offline");
        Assert.Empty((string[])p.A.Errors());
        Assert.Empty((string[])p.B.Errors());
    }

    [Fact]
    public void A_declined_request_disappears()
    {
        using var p = new ChatEndToEndTests.Pair();
        p.B.OpenOverview(friends: true);
        p.A.AskFriend((int)p.B.UserId);
        p.B.WaitUntilFriendRows("Rider|pending|online");
        p.B.Answer("Rider", false);
        // After the refusal the row must vanish altogether instead of staying in another state.
        p.B.WaitUntilFriendRows();
        Assert.Empty((string[])p.B.Errors());
    }

    [Fact]
    public void A_private_message_puts_its_thread_on_top_unread_and_ignoring_moves_it_to_the_ignored_group()
    {
        using var p = new ChatEndToEndTests.Pair();
        p.A.OpenConversationWith((int)p.B.UserId, "Rider 2");
        p.A.WaitUntilPageOpen("Rider 2");
        p.A.Send("see you at the docks");
        p.B.WaitUntilPrivateMessageMark();

        p.B.OpenOverview();
        p.B.WaitUntilThreadRow("Rider|see you at the docks|unread|", 2);
        p.B.WaitUntilThreadLogo("Rider", "avatar+link");
        // Opening the overview is enough to clear the mark, although the thread itself is still
        // unread.
        Assert.False((bool)p.B.HasPrivateMessageMark);
        p.B.IgnoreThread("Rider");
        // Once ignored, the row shows neither the message nor the unread state, only the group it
        // now belongs to.
        p.B.WaitUntilThreadRow("Rider|||ignored", 2);
        Assert.Empty((string[])p.B.Errors());
    }
}
