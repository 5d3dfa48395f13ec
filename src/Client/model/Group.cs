/*
 * Describes the player's club as one model copy that ChangeEventSource holds and replaces whole,
 * so a reference kept from an earlier copy goes stale. Rights are bit flags in userRights, and the
 * permission methods answer by testing them, with CanEditRank first translating a rank into the
 * right it calls for. Limits and training values come from the constants. The explicit interface
 * members at the end expose the same fields to profile views, which can thus show this club
 * through IGroupProfileable and its base interfaces.
 */
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>The player's club (a copy with groupID 0 or less: no club), its members, rights, war and training.</summary>
public sealed class Group : ChangeEventSource<Group>, IGroupProfileable
{
    public const int MaxMembers = 20;
    public const int MaxProfileLength = 250;

    public string name = "";
    [JsonConverter(typeof(GroupImageData.Converter))]
    public GroupImageData? image;
    public int groupID;
    public string bossName = "";
    public int numMembers;
    public int level;
    public int xp;
    public int rankPoints;
    public Dictionary<int, Member> members = [];
    public string profileText = "";
    public bool applying;
    public bool searching;
    public int groupWarsTotal, groupWarsWon;
    public int happeningWins;
    public Applicant[] applicants = [];
    public int numUnreadApplications;
    public GroupWarRegistration? groupWarRegistration;
    public GroupWar? groupWar;
    public Rights userRights;
    public Dictionary<string, int> socialRankings = new(StringComparer.Ordinal);
    public Dictionary<GroupBuff.Type, DateTime> buffs = [];
    public GroupAchievement[] achievements = [];
    public int trainingResetMoney;
    public Dictionary<string, int> training = new(StringComparer.Ordinal);

    public override Models.Types type => Models.Types.group;

    /// <summary>
    /// Each right has a bit of its own, so several fit into userRights; QueueWar with EditGroup is
    /// 2 + 4 = 6.
    /// </summary>
    [Flags]
    public enum Rights
    {
        None = 0,
        WriteMail = 1,
        QueueWar = 2,
        EditGroup = 4,
        EditMember = 8,
        DeleteGroup = 16,
        UnqueueWar = 32,
        ManageBank = 64,
        ParticipateWar = 128,
        EditOfficer = 256,
        EditLeader = 512,
        PrioritizeQuests = 1024,
        RerollQuests = 2048,
        ClaimQuests = 4096,
        EditTraining = 8192,
    }

    /// <summary>
    /// Holds each right except None in an order of its own, unrelated to the bit values. A new
    /// right has to be added here by hand.
    /// </summary>
    public static readonly IReadOnlyList<Rights> OrderedRights =
    [
        Rights.DeleteGroup, Rights.EditLeader, Rights.EditOfficer, Rights.EditMember, Rights.EditGroup, Rights.ManageBank,
        Rights.EditTraining, Rights.PrioritizeQuests, Rights.RerollQuests, Rights.ClaimQuests, Rights.QueueWar,
        Rights.UnqueueWar, Rights.ParticipateWar, Rights.WriteMail,
    ];

    public enum Rank
    {
        None = 0,
        President = 1,
        VicePresident = 2,
        Secretary = 3,
        Treasurer = 4,
        RoadCaptain = 5,
        SgtAtArms = 6,
        Member = 7,
        Prospect = 8,
    }

    public enum ImageLayer
    {
        logo = 0,
        background = 1,
        foreground = 2,
        particle = 3,
        side = 4,
    }

    public class Member : UserProfile
    {
        public bool online { get; set; }
        public bool applicant { get; set; }
        public DateTime? dtJoin { get; set; }
        public MemberStats? stats { get; set; }
    }

    public sealed class MemberStats
    {
        public DateTime? lastOnline;
        public int numWars, numSectors, numBest, numDangerous, numActive, offensiveUnits, defensiveUnits;
    }

    public class Applicant : UserProfile
    {
        public string message { get; set; } = "";
        public DateTime dt { get; set; }
        public int offensiveUnits { get; set; }
        public int defensiveUnits { get; set; }
    }

    public sealed class GroupAchievement : Achievement
    {
        public int progress;
    }

    public sealed class GroupWarRegistration
    {
        public IUserProfile? member;
        public DateTime dt;
    }

    public sealed class GroupWar
    {
        public int warID;
        public DateTime dtStart;
        public IGroupProfile? opponent;
        public int points, opponentPoints;
        public Sector[] sectors = [];

        /// <summary>
        /// Worked out from the start and the configured duration in seconds, and kept out of the
        /// JSON. Without constants it equals dtStart.
        /// </summary>
        [JsonIgnore] public DateTime dtEnd => dtStart.AddSeconds(Models.con?.game.groupWarMaxDuration ?? 0);

        public sealed class Sector
        {
            public int sectorID;
            public IProfile? owner;
            public string skin = "";
            public int points;
            public Dictionary<string, int> units = new(StringComparer.Ordinal);
            public Dictionary<string, int> positions = new(StringComparer.Ordinal);
            public DateTime? dtBattleEnd;
            public DateTime dtConquer;

            /// <summary>
            /// No end means no battle, and an end equal to the server's time is already over.
            /// </summary>
            public bool IsBattleActive() => dtBattleEnd is { } end && end > Clock.ServerNow;
        }
    }

    public bool Exists() => groupID > 0;

    /// <summary>
    /// Asks for all bits of the argument. With userRights 6, QueueWar passes (6 &amp; 2 = 2),
    /// EditMember fails (6 &amp; 8 = 0), and both together fail (6 &amp; 10 = 2, not 10).
    /// </summary>
    public bool HasUserRight(Rights right) => (userRights & right) == right;

    public bool CanEditRank(Rank rank)
    {
        Rights needed;
        switch (rank)
        {
            case Rank.None or Rank.Member or Rank.Prospect: needed = Rights.EditMember; break;
            case Rank.President or Rank.VicePresident: needed = Rights.EditLeader; break;
            case Rank.Secretary or Rank.Treasurer or Rank.RoadCaptain or Rank.SgtAtArms: needed = Rights.EditOfficer; break;
            default:
                // An unknown rank is logged and still gets an answer, by the right needed for
                // leaders.
                Debug.LogWarning("Can't find rank " + rank);
                needed = Rights.EditLeader;
                break;
        }
        return HasUserRight(needed);
    }

    public bool CanMyUserRegisterForGroupWar() => HasUserRight(Rights.QueueWar);
    public bool CanMyUserUnregisterFromGroupWar() => HasUserRight(Rights.UnqueueWar);
    /// <summary>
    /// Without constants the minimum is int.MaxValue, so the answer is no.
    /// </summary>
    public bool IsGroupReadyForGroupWar() => numMembers >= (Models.con?.game.groupWarMinMembers ?? int.MaxValue);

    /// <summary>
    /// Maps each trained effect to level times value, so level 3 at 0.5 gives 1.5.
    /// </summary>
    public Dictionary<string, float> GetTrainingEffectValues(Constants constants)
    {
        var result = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (t, lvl) in training)
        {
            // A training unknown to the constants throws here, and a second one with the same
            // effect throws in Add.
            var rec = constants.groupTrainings[t];
            result.Add(rec.effect, lvl * (float)rec.effectValue);
        }
        return result;
    }

    /// <summary>
    /// A public field cannot implement an interface property, so each one needs this explicit
    /// forwarding.
    /// </summary>
    int IGroupProfileable.rankPoints => rankPoints;
    int IGroupProfileable.level => level;
    int IGroupProfileable.xp => xp;
    Dictionary<int, Member> IGroupProfileable.members => members;
    string IGroupProfileable.profileText => profileText;
    bool IGroupProfileable.applying => applying;
    bool IGroupProfileable.searching => searching;
    /// <summary>
    /// The array handed out is still a GroupAchievement[]; storing a plain Achievement in it would
    /// throw.
    /// </summary>
    Achievement[] IGroupProfileable.achievements => achievements;
    int IGroupProfileable.groupWarsTotal => groupWarsTotal;
    int IGroupProfileable.groupWarsWon => groupWarsWon;
    int IGroupProfileable.happeningWins => happeningWins;
    int IGroupProfile.groupID => groupID;
    string IGroupProfile.bossName => bossName;
    int IGroupProfile.numMembers => numMembers;
    GroupImageData? IGroupProfile.image => image;
    string IProfile.name => name;
    /// <summary>
    /// Passing this typed as Group lets the compiler choose the matching Visit overload, sparing
    /// the view a type test.
    /// </summary>
    public void Accept(IProfileView view) => view.Visit(this);
}
