/*
 * Holds the account data of the player and derives from it quest completion, rank progress,
 * holiday state, the active skin and avatar, and a store id. The fields are plain data; the
 * derived members are marked JsonIgnore and mostly recomputed on each read from Models.con,
 * Models.town, Models.group and the server clock. The same object also serves as a profile: the
 * interface members near the end pass its fields on, so profile views can show the player like
 * anyone else through Accept.
 */
using System.Globalization;
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>The player's own account state; also the player's own profile.</summary>
public sealed class User : ChangeEventSource<User>, IUserProfileable
{
    public string name = "";
    public Look? image;
    public int userID;
    public int rank;
    public int iteration;
    public string bike = "";
    public int rankPoints;
    public Email? mail;
    public int coin;
    public int partnerID;
    public bool mustAcceptTerms;
    public int numUnreadAchievements, numUnreadQuests, numUnreadNews, numUnreadBattles;
    public Dictionary<int, UserAchievement> achievements = [];
    public UserDailyReward? dailyReward;
    public Inventory inventory = new();
    public UserQuest[] quests = [];
    public Dictionary<string, bool> premiumItems = new(StringComparer.Ordinal);
    public Dictionary<string, DateTime> durationItems = new(StringComparer.Ordinal);
    public Dictionary<string, bool> skinItems = new(StringComparer.Ordinal);
    public Dictionary<string, int> boosterItems = new(StringComparer.Ordinal);
    public Dictionary<string, bool> settings = new(StringComparer.Ordinal);
    public List<string> tutorial = [];
    public Dictionary<int, bool> avatarItems = [];
    public int changeOpponentToken, rewardedVideoToken, survivalToken;
    public Dictionary<int, bool> townDecorationInventory = [];
    public bool bannedFromChat, bannedFromMessages;
    public Holiday? holiday;
    public int challengeLevel, challengeRank, challengeRankPoints;
    public bool ads;
    public Dictionary<string, int> socialRankings = new(StringComparer.Ordinal);
    public string currency = "";
    public DateTime dtScheduledDeletion;
    public tolvApp.core.LogLevel logLevel = tolvApp.core.LogLevel.warn;
    public string verification = "";

    /// <summary>
    /// Keeps the first result of guid, so later reads return the same id.
    /// </summary>
    private Guid? _guid;

    public override Models.Types type => Models.Types.user;

    public sealed class Email
    {
        public string address = "";
        public bool verified, newsletter, rewarded;
    }

    public sealed class UserAchievement : Achievement
    {
        public int progress;
        public DateTime? dtDone;
    }

    public sealed class UserDailyReward
    {
        public int offset;
        public int index;
        public DateTime dtNext;
        /// <summary>
        /// Strictly after dtNext; at that exact moment the reward is not available yet.
        /// </summary>
        [JsonIgnore] public bool available => Clock.ServerNow > dtNext;
    }

    public sealed class UserQuest
    {
        public int questID;
        public DateTime? dtEnd;
        public bool isNew;
        public QuestObjective[] objectives = [];

        public sealed class QuestObjective
        {
            public int objectiveID;
            public float progress;
            public int required;
            /// <summary>
            /// A required value of 0 is met from the start.
            /// </summary>
            [JsonIgnore] public bool completed => progress >= required;

            /// <summary>
            /// Both numbers are shown without decimals, so a progress of 9.6 out of 10 reads as 10
            /// while completed is still false.
            /// </summary>
            [JsonIgnore]
            public string description => Localization.Text("questObjective." + objectiveID,
                "required", required.ToString("N0", CultureInfo.CurrentCulture),
                "progress", progress.ToString("N0", CultureInfo.CurrentCulture));
        }

        public Constants.Quest GetCon() => Models.con!.quests[questID];
        /// <summary>
        /// All is true for an empty list, so a quest without objectives counts as completed.
        /// </summary>
        [JsonIgnore] public bool completed => objectives.All(o => o.completed);

        /// <summary>
        /// Takes the first open objective in array order. Check completed first, since a finished
        /// quest, or one without objectives, throws.
        /// </summary>
        public QuestObjective GetNextObjective() =>
            objectives.FirstOrDefault(o => !o.completed) ?? throw new InvalidOperationException("every objective is completed");
    }

    /// <summary>
    /// These numbers differ from those of Payment.HolidayOffer.Type, where Xmas is 1, so values
    /// must be mapped by name and not cast between the two.
    /// </summary>
    public enum HolidayType
    {
        XMas = 0,
        NewYear = 1,
        Patrick = 2,
        Easter = 3,
        Pride = 4,
        July4Th = 5,
        Halloween = 6,
    }

    public sealed class Holiday
    {
        public string name = "";
        public DateTime dtStart, dtEnd, dtFadeOut;
        public int eventCoins;

        /// <summary>The holiday by name; a name this client doesn't know is no holiday (a warning), not a broken page.</summary>
        [JsonIgnore]
        public HolidayType? Type
        {
            // The name is matched on each read, with exact case, so an unknown name logs its
            // warning every time.
            get
            {
                switch (name)
                {
                    case "xmas": return HolidayType.XMas;
                    case "newYear": return HolidayType.NewYear;
                    case "patrick": return HolidayType.Patrick;
                    case "easter": return HolidayType.Easter;
                    case "pride": return HolidayType.Pride;
                    case "july4th": return HolidayType.July4Th;
                    case "halloween": return HolidayType.Halloween;
                    default:
                        Debug.LogWarning("unknown holiday name = " + name + " - read as none");
                        return null;
                }
            }
        }

        /// <summary>
        /// Both ends are exclusive.
        /// </summary>
        [JsonIgnore] public bool IsActive => dtStart < Clock.ServerNow && Clock.ServerNow < dtEnd;
        /// <summary>
        /// Uses dtFadeOut as its end, so a holiday whose dtFadeOut lies after dtEnd stays visible
        /// once it is no longer active.
        /// </summary>
        [JsonIgnore] public bool IsVisible => dtStart < Clock.ServerNow && Clock.ServerNow < dtFadeOut;
        [JsonIgnore] public string RemainingTime => ModelPorts.Current.FormatTime(dtEnd - Clock.ServerNow);
        [JsonIgnore] public string RemainingFadeOutTime => ModelPorts.Current.FormatTime(dtFadeOut - Clock.ServerNow);
    }

    [JsonIgnore] public bool hasGroup => Models.group?.Exists() == true;

    [JsonIgnore]
    public int rankProgress
    {
        get
        {
            var ranks = Models.con?.ranks ?? [];
            // Past the last threshold, or with no configuration loaded, there is no next rank and
            // the bar is full.
            if (rank >= ranks.Length) return 100;
            // The threshold at index rank - 1 is where the current rank begins; rank 0 begins at 0
            // points.
            var lower = rank > 0 ? ranks[rank - 1] : 0;
            var upper = ranks[rank];
            // A rank without a span of points has nothing left to fill.
            if (upper <= lower) return 100;
            // With ranks 100 and 300, rank 1 and 150 points, this is 50 / 200 * 100 = 25. Min
            // stops at 100 when the points already exceed the upper threshold, and the cast to
            // double prevents integer division.
            return (int)(Math.Min(rankPoints - lower, upper - lower) / (double)(upper - lower) * 100);
        }
    }

    [JsonIgnore]
    public string currentSkin
    {
        get
        {
            // The first skin switched on wins; with none on, the name "default" is used.
            foreach (var (k, on) in skinItems)
                if (on) return k;
            return "default";
        }
    }

    /// <summary>A per-user store account id, the same for the same game and user.</summary>
    [JsonIgnore]
    public Guid guid
    {
        get
        {
            // The id is built once and kept, so the configuration and userID must be set before
            // the first read.
            if (_guid is { } g) return g;
            var bytes = new byte[16];
            // Bytes 0 to 3 hold the game id and bytes 4 to 7 the user id; the other eight stay
            // zero. Changing this layout would give existing users different ids.
            BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), Models.con?.game.gameID ?? 0);
            BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), userID);
            _guid = new Guid(bytes);
            return _guid.Value;
        }
    }

    /// <summary>
    /// The presence of the key decides; the stored date is not looked at.
    /// </summary>
    public bool IsDurationItemActive(Constants.DurationItem item) => durationItems.ContainsKey(item.type);

    /// <summary>
    /// False sorts before true, so quests that are not daily come first, then the lowest sort
    /// value. Ties keep their array order, and no quests gives null.
    /// </summary>
    public UserQuest? GetTrackedQuest() =>
        quests.OrderBy(q => q.GetCon().isDaily).ThenBy(q => q.GetCon().sort).FirstOrDefault();

    public int GetCompletedQuestsCount() => quests.Count(q => q.completed);

    /// <summary>
    /// Needs a loaded town with a "church" entry; level 0 means it is not built.
    /// </summary>
    public bool CanJoinGroup() => Models.town!.buildings["church"].level > 0;

    /// <summary>
    /// The player's sex is not stored but read from the active avatar item on the body slot. The
    /// configuration must know each active item that is checked before it, and with no active body
    /// item this throws.
    /// </summary>
    public Constants.AvatarItem.Sex GetCurrentSex()
    {
        var con = Models.con ?? throw new InvalidOperationException("constants not available");
        foreach (var (id, on) in avatarItems)
        {
            if (!on) continue;
            var item = con.avatarItems[id];
            if (item.slot == Slot.body) return item.sex;
        }
        throw new InvalidOperationException("no active avatar item on the body slot");
    }

    /// <summary>
    /// An iterator: nothing runs, not even the null checks, until the result is enumerated. Without
    /// a user or configuration it yields nothing.
    /// </summary>
    public static IEnumerable<Constants.AvatarItem> GetActiveAvatarItems()
    {
        var user = Models.user;
        var con = Models.con;
        if (user == null || con == null) yield break;
        foreach (var (id, on) in user.avatarItems)
            if (on) yield return con.avatarItems[id];
    }

    // The player's own profile.
    [JsonIgnore] public FriendStatus friendStatus => FriendStatus.none;
    /// <summary>
    /// A field cannot implement an interface property, so these explicit members forward to the
    /// fields of the same name.
    /// </summary>
    int IUserProfileable.iteration => iteration;
    string IUserProfileable.bike => bike;
    /// <summary>
    /// Only decorations whose flag is true are listed, in a new array on each read.
    /// </summary>
    [JsonIgnore] public int[] townDecorations => townDecorationInventory.Where(p => p.Value).Select(p => p.Key).ToArray();

    [JsonIgnore]
    public string[] builtBuildings =>
        Models.town?.buildings.Where(p => p.Value.level > 0).Select(p => p.Key).ToArray() ?? [];

    /// <summary>
    /// A new empty dictionary on each read, so anything added to it is lost.
    /// </summary>
    [JsonIgnore] public Dictionary<string, DateTime> townVisits => new(StringComparer.Ordinal);
    int IUserProfile.userID => userID;
    int IUserProfile.rank => rank;
    Look? IUserProfile.image => image;
    [JsonIgnore] public IGroupProfile? group => hasGroup ? Models.group : null;

    /// <summary>
    /// hasGroup is tested first, so Models.group is set here; the player must also be listed in its
    /// members.
    /// </summary>
    [JsonIgnore]
    public Group.Rank groupRank => hasGroup ? Models.group!.members[userID].groupRank : Group.Rank.None;

    string IProfile.name => name;
    /// <summary>
    /// Passing this with its own type lets the view pick its overload for User.
    /// </summary>
    public void Accept(IProfileView view) => view.Visit(this);
}
