using tolvApp.core.actions;
using tolvApp.models.types;
using Vark.Shared.UI;

namespace tolvApp.social.chat;

/// <summary>The friends tab's list: friends and requests, then search results who are not yet friends.</summary>
public sealed class FriendListScroller : InfiniteScroller<FriendListScroller.IData>
{
    public event Action? EndOfData;

    private IData[]? _pending;
    private bool _started;

    protected override void OnEod() => EndOfData?.Invoke();

    // The list measures its viewport when it starts; rows given before that wait for it.
    protected override void Start()
    {
        base.Start();
        _started = true;
        if (_pending == null) return;
        var rows = _pending;
        _pending = null;
        SetData(rows, false);
    }

    /// <summary>Gives the list its rows, keeping its position.</summary>
    public void Give(IData[] rows)
    {
        if (_started) SetData(rows, false);
        else _pending = rows;
    }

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
        public Action<IUserProfileable>? ProfileUpdate => null;
        public FriendStatus FriendStatus => profile.friendStatus;
        public bool IsOnline => false;
        public IUserProfile Profile => profile;
        public string Name => profile.name ?? "";
        public IGroupProfile? Group => profile.group;
    }
}
