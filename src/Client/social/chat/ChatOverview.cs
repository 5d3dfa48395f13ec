using Engine.UI;
using tolvApp.models.chat;
using tolvApp.ui;

namespace tolvApp.social.chat;

/// <summary>The chat overview page: the Chats tab and the friend list, one shown at a time.</summary>
public sealed class ChatOverview : FullscreenWindow
{
    public enum ChatOverviewSubPageType
    {
        Unspecified = 0,
        Chats = 1,
        FriendList = 2,
    }

    public sealed class PageAndToggleByType
    {
        public ChatOverviewSubPageType type;
        public AFullscreenSubpage? page;
        public Toggle? toggle;
    }

    public TitleBar? titleBar;
    public PageAndToggleByType[] pageAndToggleByTypes = [];

    /// <summary>Opens the overview with the chat joined, as the home's chat button does.</summary>
    public static void Show() =>
        ViewUtility.ApplyState(new ViewUtilityState(new FullscreenItem<ChatOverview>(), JoinChatsHistoryItem.Instance),
            TransitionFlags.None);

    public AFullscreenSubpage? ActivePage =>
        pageAndToggleByTypes.FirstOrDefault(p => p.page != null && p.page.Node.ActiveSelf)?.page;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        foreach (var e in pageAndToggleByTypes) PageKit.BindTab(titleBar, e.page, e.toggle, e.type == ChatOverviewSubPageType.Chats);
    }

    /// <summary>Switches to a tab as its toggle would.</summary>
    public void ShowPage(ChatOverviewSubPageType type)
    {
        foreach (var e in pageAndToggleByTypes)
            if (e.type == type && e.toggle != null) e.toggle.IsOn = true;
    }
}
