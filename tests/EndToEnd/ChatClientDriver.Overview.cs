using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The chat overview and the friends tab of the driven client, in plain values.</summary>
public sealed partial class ChatClientDriver
{
    private static ChatOverview? Overview()
    {
        try { return Fullscreen.GetInstance().Node.GetComponentInChildren<ChatOverview>(includeInactive: true); }
        catch (InvalidOperationException) { return null; }
    }

    private static T? Tab<T>() where T : AFullscreenSubpage =>
        Overview() is { Node.ActiveInHierarchy: true } o ? o.Node.GetComponentInChildren<T>(includeInactive: false) : null;

    /// <summary>Opens the overview as the home's chat button does, on the tab given.</summary>
    public void OpenOverview(bool friends = false)
    {
        Call(ChatOverview.Show);
        WaitUntil(() => Overview() is { Node.ActiveInHierarchy: true }, "the chat overview");
        if (friends) Call(() => Overview()!.ShowPage(ChatOverview.ChatOverviewSubPageType.FriendList));
    }

    /// <summary>The Chats tab's rows: "name|preview|unread|ignored", channels first.</summary>
    public string[] ThreadRows() => Call(ThreadRowsHere);

    private static string Plain(string text) => text.Replace("<noparse>", "").Replace("</noparse>", "");

    public void WaitUntilThreadRow(string row, int index) =>
        WaitUntil(() => ThreadRowsHere() is var rows && rows.Length > index && rows[index] == row, "the overview row " + index + " reading " + row);

    private static string[] ThreadRowsHere() => Tab<ChatOverviewController>()?.Rows
        .Select(r => string.Join("|", r.ChatName, r.IsIgnored ? "" : Plain(r.LastMsgText), r.HasNewMessages && !r.IsIgnored ? "unread" : "", r.IsIgnored ? "ignored" : ""))
        .ToArray() ?? [];

    /// <summary>Clicks the ignore action of the row of a conversation, as the swipe reveals it.</summary>
    public void IgnoreThread(string name) => Call(() =>
    {
        var entry = Tab<ChatOverviewController>()!.scroller!.Node.GetComponentsInChildren<ChatOverviewEntry>()
            .First(e => e.Data is { IsChannel: false } d && d.ChatName == name);
        entry.removeButton!.OnClick.Invoke();
    });

    /// <summary>Waits until the Chats tab's row of that name shows its logo as given (<see cref="Client.Tests.TestSupport.LogoShown"/>).</summary>
    public void WaitUntilThreadLogo(string name, string shown) => WaitUntilOverviewLogo(d => d is { IsChannel: false } && d.ChatName == name, "the overview row " + name, shown);

    /// <summary>Waits until the club channel's row shows its logo as given.</summary>
    public void WaitUntilClubChannelLogo(string shown) =>
        WaitUntilOverviewLogo(d => d is ChatOverviewScroller.ChannelData { Channel: Channel.group }, "the club channel's row", shown);

    private void WaitUntilOverviewLogo(Func<ChatOverviewScroller.IData?, bool> row, string what, string shown) => WaitUntil(() =>
        Tab<ChatOverviewController>()?.scroller?.Node.GetComponentsInChildren<ChatOverviewEntry>()
            .FirstOrDefault(e => row(e.Data)) is { logo: { } logo } && Client.Tests.TestSupport.LogoShown.Of(logo) == shown,
        what + " showing " + shown);

    /// <summary>Waits until the friends tab's row of that player shows its logo as given.</summary>
    public void WaitUntilFriendLogo(string name, string shown) => WaitUntil(() =>
        Tab<FriendListPageController>()?.friendsScroller?.Node.GetComponentsInChildren<FriendListEntry>()
            .FirstOrDefault(e => e.Data?.Name == name) is { logo: { } logo } && Client.Tests.TestSupport.LogoShown.Of(logo) == shown,
        "the friend row " + name + " showing " + shown);

    /// <summary>The friends tab's rows: "name|status|online".</summary>
    public string[] FriendRows() => Call(FriendRowsHere);

    private static string[] FriendRowsHere() => Tab<FriendListPageController>()?.Rows
        .Select(r => r.Name + "|" + r.FriendStatus + "|" + (r.IsOnline ? "online" : "offline")).ToArray() ?? [];

    public void WaitUntilFriendRows(params string[] rows) =>
        WaitUntil(() => FriendRowsHere().SequenceEqual(rows), "the friend rows " + string.Join(", ", rows));

    /// <summary>Asks a player for friendship, as a profile page does.</summary>
    public void AskFriend(int userId) => Call(() => Chat.Service.Server.Run(new AddFriend(new ActionButton(), new UserProfile { userID = userId })));

    /// <summary>Clicks accept or decline on the row of a player.</summary>
    public void Answer(string name, bool accept) => Call(() =>
    {
        var entry = Tab<FriendListPageController>()!.friendsScroller!.Node.GetComponentsInChildren<FriendListEntry>()
            .First(e => e.Data?.Name == name);
        (accept ? entry.acceptButton! : entry.declineButton!).OnClick.Invoke();
    });

    public void TypeSearch(string text) => Call(() => Tab<FriendListPageController>()!.searchInputField!.Text = text);
}
