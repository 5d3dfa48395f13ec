/*
 * Puts friends and search results behind one row interface, IData, so the list can handle both
 * alike. FriendData wraps an entry of the friend list and SearchData a found profile; both read
 * the wrapped object at each access, so a later change to it shows at the next read.
 */
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.chat;

/// <summary>The friends tab's list: friends and requests, then search results who are not yet friends; new rows keep its position.</summary>
public sealed class FriendListScroller() : ListScroller<FriendListScroller.IData>(startAtFirst: false)
{
    public interface IData
    {
        Action<IUserProfileable>? ProfileUpdate { get; }
        FriendStatus FriendStatus { get; }
        bool IsOnline { get; }
        IUserProfile Profile { get; }
        string Name { get; }
        IGroupProfile? Group { get; }
    }

    public sealed class FriendData(GetFriendList.Friend friend, Action<IUserProfileable> profileUpdate) : IData
    {
        public GetFriendList.Friend Friend => friend;
        public Action<IUserProfileable>? ProfileUpdate => profileUpdate;
        public FriendStatus FriendStatus => friend.friendStatus;
        public bool IsOnline => friend.online;
        public IUserProfile Profile => friend;
        public string Name => friend.name ?? "";
        public IGroupProfile? Group => friend.group;
    }

    public sealed class SearchData(IUserProfileable profile) : IData
    {
        /// <summary>
        /// A search row has no callback to hand a changed profile to, so users of IData must expect
        /// null here.
        /// </summary>
        public Action<IUserProfileable>? ProfileUpdate => null;
        public FriendStatus FriendStatus => profile.friendStatus;
        /// <summary>
        /// Search rows count as offline whatever the user's real state.
        /// </summary>
        public bool IsOnline => false;
        public IUserProfile Profile => profile;
        public string Name => profile.name ?? "";
        public IGroupProfile? Group => profile.group;
    }
}
