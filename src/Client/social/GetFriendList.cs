using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>One page of the player's friends.</summary>
public sealed class GetFriendList : AbstractAction<GetFriendList.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>Rows per page.</summary>
        public int chunkSize;
        public List<Friend> friends = [];
    }

    /// <summary>A friend as the list shows it: the profile, whether they are online, and the friendship.</summary>
    public sealed class Friend : UserProfile
    {
        public bool online { get; set; }
        public FriendStatus friendStatus { get; set; }
        public int iteration { get; set; }

        /// <summary>Takes over the profile's newer values; whether the friend is online stays.</summary>
        public Friend UpdateWithProfile(IUserProfileable profile)
        {
            ArgumentNullException.ThrowIfNull(profile);
            userID = profile.userID;
            image = profile.image;
            name = profile.name;
            rank = profile.rank;
            group = profile.group;
            groupRank = profile.groupRank;
            friendStatus = profile.friendStatus;
            iteration = profile.iteration;
            return this;
        }
    }

    public GetFriendList(int offset) : base("getFriendList", HttpMethod.Get, null) => AddField("offset", offset);
}
